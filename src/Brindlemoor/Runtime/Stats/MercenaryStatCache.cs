namespace Brindlemoor.Runtime.Stats;

/// <summary>
/// One mercenary's computed stats, valid while nothing they are computed from has changed: the
/// talent levels, the equipped pet, the items worn or changed (<see cref="GameState.EquipmentRevision"/>),
/// the mercenary's level, points and skills (<see cref="MercenaryState.StatsRevision"/>) and its
/// legendary nodes. The list sizes, the item list's own revision and the wear stamp of every item
/// are part of the check as well, so an entry added or an item put on straight in the state is seen too.
/// </summary>
internal sealed class MercenaryStatCache
{
    private readonly Dictionary<string, (float Value, float Base)> _values = new(StringComparer.Ordinal);
    private Stamp _stamp;

    public void Validate(GameState state, MercenaryState mercenary)
    {
        var stamp = new Stamp(state, mercenary);
        if (!stamp.Equals(_stamp))
        {
            _values.Clear();
            _stamp = stamp;
        }
    }

    public bool TryGet(string statId, out (float Value, float Base) entry) => _values.TryGetValue(statId, out entry);

    public void Set(string statId, (float Value, float Base) entry) => _values[statId] = entry;

    private readonly record struct Stamp
    {
        public Stamp(GameState state, MercenaryState mercenary)
        {
            Talents = state.TalentNodeLevels;
            TalentRevision = state.TalentNodeLevels.Revision;
            Pet = state.EquippedPetIndex;
            EquipmentRevision = state.EquipmentRevision;
            StatsRevision = mercenary.StatsRevision;
            LegendaryRevision = mercenary.LegendaryAllocationRevision;
            Legendary = mercenary.LegendaryNodes;
            LegendaryCount = mercenary.LegendaryNodes?.Count ?? -1;
            LegendaryLevel = mercenary.LegendaryLevel;
            Level = mercenary.Level;
            ClassId = mercenary.ClassId;
            Equipment = mercenary.Equipment;
            EquipmentListRevision = mercenary.Equipment?.Revision ?? -1;
            Wear = EquipmentInstanceState.WearStamp;
            SkillCount = mercenary.UnlockedSkillIds?.Count ?? -1;
            RankCount = mercenary.SkillRanks?.Count ?? -1;
            PointCount = mercenary.StatAllocations?.Count ?? -1;
        }

        public object? Talents { get; }

        public int TalentRevision { get; }

        public int Pet { get; }

        public int EquipmentRevision { get; }

        public int StatsRevision { get; }

        public int LegendaryRevision { get; }

        public object? Legendary { get; }

        public int LegendaryCount { get; }

        public int LegendaryLevel { get; }

        public int Level { get; }

        public string? ClassId { get; }

        public object? Equipment { get; }

        public int EquipmentListRevision { get; }

        public int Wear { get; }

        public int SkillCount { get; }

        public int RankCount { get; }

        public int PointCount { get; }
    }
}
