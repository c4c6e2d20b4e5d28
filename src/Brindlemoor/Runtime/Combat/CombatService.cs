using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The battle simulation: the formation fights waves of enemies on its own, in a side view or in a
/// top-down arena. Nothing of it is saved; after a load the facade restarts the encounter.
/// </summary>
public sealed partial class CombatService
{
    public const string OpeningEvent = "雇佣兵进入了绿意草地。";
    public const string NoFormationEvent = "先在天赋中激活初始佣兵。";
    public const string InitialMercenaryTalentId = "start_initial_mercenary";

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly InventoryService _inventory;
    private readonly CharacterStatService _stats;
    private readonly MercenaryProgressionService _progression;
    private readonly TreasureLootService? _loot;
    private readonly PetService? _pets;

    // Refilled on every call; callers must not keep it.
    private readonly List<MercenaryState> _formationMemberBuffer = new(3);

    private bool _topDownManualControlPreferred;

    public CombatService(
        GameDatabase database,
        GameState state,
        InventoryService inventory,
        CharacterStatService stats,
        MercenaryProgressionService progression,
        TreasureLootService? loot,
        PetService? pets)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(progression);
        _database = database;
        _state = state;
        _inventory = inventory;
        _stats = stats;
        _progression = progression;
        _loot = loot;
        _pets = pets;
        LastEvent = OpeningEvent;
    }

    /// <summary>The battle log line: the latest notable event as a sentence.</summary>
    public string LastEvent { get; set; }

    /// <summary>Encounter restarts since construction; the first wave spawns on the next tick.</summary>
    public int EncounterResetCount { get; private set; }

    /// <summary>Whether the last restart asked for the first wave at once.</summary>
    public bool LastResetSpawnsImmediately { get; private set; }

    public bool UsesTopDownBattlefield { get; private set; }

    public bool IsTopDownManualControlEnabled => UsesTopDownBattlefield && !_state.AbyssActive && _topDownManualControlPreferred;

    public void Tick(float deltaTime)
    {
        if (GetFormationMembers().Count == 0)
        {
            LastEvent = NoFormationEvent;
        }
    }

    /// <summary>Restarts the battle at the current stage; with <paramref name="spawnImmediately"/> the first wave comes at once.</summary>
    public void ResetEncounter(bool spawnImmediately)
    {
        EncounterResetCount++;
        LastResetSpawnsImmediately = spawnImmediately;
    }

    public void SetTopDownManualControlEnabled(bool enabled) => _topDownManualControlPreferred = enabled;

    /// <summary>The mercenary's id, or its class when the id is empty: the key of every per-member table.</summary>
    public static string GetAttackTimerKey(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return string.Empty;
        }

        return string.IsNullOrEmpty(mercenary.Id) ? mercenary.ClassId ?? string.Empty : mercenary.Id;
    }

    public MercenaryState? FindMercenaryById(string? id) => MercenaryRosterService.FindById(_state, id);

    /// <summary>
    /// The deployed mercenaries in slot order, each once; the starter alone when the formation is
    /// empty but the first mercenary is unlocked. The list is refilled on every call.
    /// </summary>
    public IReadOnlyList<MercenaryState> GetFormationMembers()
    {
        var members = _formationMemberBuffer;
        members.Clear();
        foreach (var id in _state.FormationMercenaryIds)
        {
            var mercenary = FindMercenaryById(id);
            if (mercenary != null && !members.Contains(mercenary))
            {
                members.Add(mercenary);
            }
        }

        if (members.Count == 0
            && _state.TalentNodeLevels.ContainsKey(InitialMercenaryTalentId)
            && FindMercenaryById(_state.StarterMercenary.Id) != null)
        {
            members.Add(_state.StarterMercenary);
        }

        return members;
    }
}
