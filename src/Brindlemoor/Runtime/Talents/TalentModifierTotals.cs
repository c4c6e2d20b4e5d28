namespace Brindlemoor.Runtime.Talents;

/// <summary>
/// Every modifier's talent total for one set of levels over one database, kept on the levels and
/// rebuilt when they change: the tavern, the chests and the stats read these every frame.
/// </summary>
internal sealed class TalentModifierTotals
{
    private readonly Dictionary<string, float> _totals = new(StringComparer.Ordinal);
    private GameDatabase? _database;
    private int _revision;
    private int _shape;

    public static TalentModifierTotals For(GameDatabase database, TalentLevelDictionary levels)
    {
        var totals = levels.DerivedTotals ??= new TalentModifierTotals();
        var shape = Shape(database);
        if (!ReferenceEquals(totals._database, database) || totals._revision != levels.Revision || totals._shape != shape)
        {
            totals.Rebuild(database, levels, shape);
        }

        return totals;
    }

    /// <summary>Moves on every rebuild, so what is derived from the totals can tell it is still current.</summary>
    public int Version { get; private set; }

    public float Get(string modifierId) => _totals.TryGetValue(modifierId, out var total) ? total : 0f;

    // Trees are built once, but tests and tools add nodes to them afterwards.
    private static int Shape(GameDatabase database)
    {
        var shape = database.TalentTrees.Count;
        foreach (var tree in database.TalentTrees.Values)
        {
            shape = unchecked((shape * 31) + (tree?.Nodes?.Count ?? -1));
        }

        return shape;
    }

    // Each total adds its terms in tree, node and modifier order, as a walk for that one modifier would.
    private void Rebuild(GameDatabase database, TalentLevelDictionary levels, int shape)
    {
        _totals.Clear();
        foreach (var tree in database.TalentTrees.Values)
        {
            if (tree?.Nodes == null)
            {
                continue;
            }

            foreach (var node in tree.Nodes)
            {
                if (node == null || string.IsNullOrEmpty(node.Id) || node.Modifiers == null
                    || !levels.TryGetValue(node.Id, out var level) || level <= 0)
                {
                    continue;
                }

                var counted = (float)Math.Min(Math.Max(1, node.MaxLevel), level);
                foreach (var modifier in node.Modifiers)
                {
                    if (modifier != null && !string.IsNullOrEmpty(modifier.StatId))
                    {
                        _totals[modifier.StatId] = _totals.GetValueOrDefault(modifier.StatId) + (modifier.Amount * counted);
                    }
                }
            }
        }

        _database = database;
        _revision = levels.Revision;
        _shape = shape;
        Version++;
    }
}
