using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Inventory;

namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// The treasure-chest economy: chests dropped by kills, their store and automatic opening, the
/// reward protocol of an opening and every roll made inside a chest (equipment, affixes, socket
/// materials, crafting materials, boss tokens, reroll stones and abyss materials). Chests live in
/// the state and are saved; everything else here is run-time only and starts empty after a load.
/// </summary>
public sealed partial class TreasureLootService : ILootView
{
    public const int InitialCommonChestCapacity = 3;
    public const int InitialEliteChestCapacity = 2;
    public const int InitialBossChestCapacity = 1;
    public const int MaximumChestCapacity = 20;
    public const float BaseAutoOpenIntervalSeconds = 30f;
    public const float MinimumAutoOpenIntervalSeconds = 1f;
    public const int MaximumAutoOpenAttemptsPerType = 2;
    public const float BossTokenChanceMultiplier = 1.4f;
    public const int MaximumQueuedNotices = 64;
    public const string ChestIdPrefix = "chest_";
    public const string LogTag = "[TreasureLoot]";

    private const int ChestTypeCount = 3;

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly IRandomSource _random;
    private readonly InventoryService _inventory;
    private readonly List<EquipmentConfig> _equipmentBuffer = [];
    private readonly int[] _equipmentSlotCandidateCounts = new int[10];
    private readonly List<EquipmentMaterialEffectDefinition> _enchantEffectBuffer = [];
    private readonly List<string> _skillLevelStatBuffer = [];
    private readonly float[] _autoOpenElapsedSeconds = new float[ChestTypeCount];
    private readonly int[] _autoOpenScanOffsets = new int[ChestTypeCount];
    private readonly float[] _chestDropCooldownRemainingSeconds = new float[ChestTypeCount];
    private readonly Queue<TreasureChestRewardNotice> _pendingOpenRewards = new();
    private readonly HashSet<string> _manualOpenReservations = new(StringComparer.Ordinal);
    private readonly List<TreasureChestInstanceState> _autoOpenPlan = new(ChestTypeCount);
    private readonly List<TreasureChestInstanceState> _savingRewards = new(ChestTypeCount);
    private Task? _lockedRewardSave;
    private bool _warehouseFullOpenNoticePending;

    /// <param name="random">Every draw of a drop, an opening and a roll comes from here.</param>
    internal TreasureLootService(GameDatabase database, GameState state, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(random);
        _database = database;
        _state = state;
        _random = random;
        _inventory = new InventoryService(database, state);
    }

    /// <summary>Raised after a chest's reward was granted; the game saves and uploads on it.</summary>
    internal event Action? ChestOpened;

    /// <summary>
    /// Raised after a reward was rolled onto a chest, before anything is granted. The game saves on
    /// it; a handler that throws keeps the reward locked on the chest.
    /// </summary>
    internal event Action? ChestRewardPrepared;

    /// <summary>
    /// When set, automatic openings lock their rewards with this save in place of
    /// <see cref="ChestRewardPrepared"/>: it takes the state as it is at the call and writes it off the
    /// main thread, and its task completes once that state (or a newer one) is on disk. The rewards
    /// are granted on the first frame after that, so a frame never waits for the disk; a failed
    /// task leaves them locked and unsaved for the next try.
    /// </summary>
    internal Func<Task>? SaveLockedRewardsInBackground { get; set; }

    /// <summary>An automatic opening's rewards are locked and waiting for their save to reach the disk.</summary>
    internal bool IsWaitingForLockedRewardSave => _lockedRewardSave != null;

    /// <summary>Summary line of the last successful opening.</summary>
    internal string LastOpenSummary { get; private set; } = string.Empty;

    /// <summary>"自动开启" and the summary of the last automatic opening.</summary>
    internal string LastAutoOpenSummary { get; private set; } = string.Empty;

    /// <summary>Chests opened automatically since the service was created.</summary>
    public int AutoOpenedChestCount { get; private set; }

    /// <summary>The last drop attempt passed its chance but the type's store was full.</summary>
    internal bool LastChestDropBlockedByCapacity { get; private set; }

    internal TreasureChestType LastBlockedChestType { get; private set; }

    public static string GetChestDisplayName(TreasureChestType type) => type switch
    {
        TreasureChestType.Elite => "精英宝箱",
        TreasureChestType.Boss => "首领宝箱",
        _ => "普通宝箱",
    };

    private static bool IsKnownType(TreasureChestType type) => (int)type is >= 0 and < ChestTypeCount;

    private static string NewInstanceId(string prefix) => EquipmentItemFactory.NewInstanceId(prefix);
}
