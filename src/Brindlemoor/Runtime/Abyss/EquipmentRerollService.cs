/*
 * Lets a player pay to reroll one random affix of an owned item and decide afterwards which
 * version stays. TryBegin runs BlockReason, has the loot service draw a candidate and parks it in
 * the item's PendingReroll under a new token; TryResolve accepts only that token and then swaps
 * the list slot or leaves it alone. While the token stands, IsPending refuses another begin on the
 * same item. The item's RerollRevision rejects requests made from an outdated view, and a shared
 * busy flag refuses a phase that starts while another is still saving.
 */
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.Runtime.Abyss;

/// <summary>The enhancement history of one random affix, kept so a rolled-back change can put it back.</summary>
public readonly record struct AffixHistory(bool HasEnhancementHistory, int EnhancementCount, bool EnhancementHistoryEstimated);

/// <summary>
/// The affix reroll in two saved phases: begin pays and stores a candidate on the item, resolve
/// keeps the old affix or takes the candidate. Each phase saves at once and a failed save puts
/// back every value the phase changed. Costs are never given back.
/// </summary>
public sealed partial class EquipmentRerollService
{
    public const string StoneName = "洗炼石";
    public const string StoneIcon = "Brindlemoor/Materials/equipment_reroll_stone";
    public const string StoneDescription =
        "用于工坊词条洗炼。精英宝箱有12%机会获得1颗，首领宝箱有20%机会获得2颗（在专属奖励判定后）。保留原词条也消耗本次费用。";

    public const string SelectItemMessage = "请选择拥有随机词条的装备";
    public const string SelectAffixMessage = "请选择一条随机词条";
    public const string CoinsShortMessage = "金币不足";
    public const string StonesShortMessage = "洗炼石不足：可从精英、首领宝箱获得";
    public const string NoOptionsMessage = "没有可变化的合法词条";
    public const string BusyMessage = "洗炼正在保存";
    public const string StaleRevisionMessage = "装备已变化，请重新选择";
    public const string NoChangeMessage = "没有生成有效变化，未扣除资源";
    public const string BegunMessage = "新词条已保存，请选择保留或替换；本次费用已消耗。";
    public const string BeginFailedMessage = "洗炼未完成，金币和洗炼石未消耗，请重试";
    public const string StaleTokenMessage = "待选结果已变化，请刷新后重试";
    public const string ReplacedMessage = "已使用新词条";
    public const string KeptMessage = "已保留原词条，本次洗炼费用不返还";
    public const string ResolveFailedMessage = "保存失败，待选结果已保留，请重试";

    /// <summary>
    /// Indexed by rarity tier minus one: tier 1 costs no stone, tier 10 costs 8. Both tables need
    /// an entry for each tier GetRarityTier can return, or the lookup throws.
    /// </summary>
    private static readonly int[] StoneCosts = [0, 1, 1, 1, 2, 2, 3, 3, 5, 8];
    /// <summary>
    /// The coin price at level 100, in the same tier order as StoneCosts. The 0 of tier 1 still
    /// ends as 500 coins through the floor in CoinCost.
    /// </summary>
    private static readonly long[] CoinBases = [0, 25000, 50000, 100000, 250000, 500000, 1000000, 2000000, 4000000, 7500000];

    private readonly BrindlemoorGame _game;
    private readonly Action _persist;
    private readonly Func<double> _random;
    /// <summary>
    /// True from the start of a phase's changes until its finally block. It stops a call made from
    /// inside _persist from changing an item that may still be rolled back.
    /// </summary>
    private bool _busy;

    /// <param name="persist">Saves the game; called right after each phase changes the item.</param>
    /// <param name="random">Values in [0, 1) for the draw; the game's random source when none.</param>
    internal EquipmentRerollService(BrindlemoorGame game, Action persist, Func<double>? random = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(persist);
        _game = game;
        _persist = persist;
        // The integer draw is scaled to a fraction, so 250000 becomes 0.25 and the finest step is
        // one millionth.
        _random = random ?? (() => game.Random.Range(0, 1000000) / 1000000d);
    }

    /// <summary>Adds the reroll stone to the materials, replacing any entry of that id.</summary>
    public static void Register(GameDatabase? database)
    {
        if (database == null)
        {
            return;
        }

        database.Materials[StoneId] = new MaterialConfig
        {
            Id = StoneId,
            DisplayName = StoneName,
            Category = MaterialCategory.EquipmentRefining,
            Quality = EquipmentRarity.Rare,
            Icon = StoneIcon,
            Description = StoneDescription,
        };
    }

    public static int StoneCost(EquipmentInstanceState? item) =>
        item == null ? 0 : StoneCosts[EquipmentBalance.GetRarityTier(item.Rarity) - 1];

    /// <summary>The rarity's coin base scaled by level, never below 500.</summary>
    public static long CoinCost(EquipmentInstanceState? item)
    {
        if (item == null)
        {
            return 0;
        }

        var coinBase = CoinBases[EquipmentBalance.GetRarityTier(item.Rarity) - 1];
        // Multiplies before dividing, because level / 100 alone would truncate to 0 below level
        // 100. Tier 5 at level 40 gives 250000 * 40 / 100 = 100000; tier 2 at level 1 gives 250,
        // which the floor lifts to 500.
        return Math.Max(500L, coinBase * Math.Clamp(item.Level, 1, 100) / 100);
    }

    /// <summary>One history triple per random affix, in list order.</summary>
    public static List<AffixHistory> CaptureHistories(EquipmentInstanceState? item)
    {
        var snapshot = new List<AffixHistory>();
        if (item == null)
        {
            return snapshot;
        }

        foreach (var modifier in item.RolledModifiers)
        {
            // An empty slot still adds a default triple, so that snapshot index and affix index
            // stay aligned for RestoreHistories.
            snapshot.Add(modifier == null
                ? default
                : new AffixHistory(modifier.HasEnhancementHistory, modifier.EnhancementCount, modifier.EnhancementHistoryEstimated));
        }

        return snapshot;
    }

    /// <summary>Writes each triple back into the affix at its index.</summary>
    public static void RestoreHistories(EquipmentInstanceState? item, IReadOnlyList<AffixHistory>? snapshot)
    {
        if (item == null || snapshot == null)
        {
            return;
        }

        // Stops at the shorter of the two lists, so a list that changed length since the capture
        // cannot cause an index error.
        for (var i = 0; i < snapshot.Count && i < item.RolledModifiers.Count; i++)
        {
            var modifier = item.RolledModifiers[i];
            if (modifier == null)
            {
                continue;
            }

            modifier.HasEnhancementHistory = snapshot[i].HasEnhancementHistory;
            modifier.EnhancementCount = snapshot[i].EnhancementCount;
            modifier.EnhancementHistoryEstimated = snapshot[i].EnhancementHistoryEstimated;
        }
    }

    internal EquipmentInstanceState? Find(string? id) => _game.Equipment.FindOwnedInstance(id, out _);

    internal bool CanSelect(string? id)
    {
        var item = Find(id);
        return item != null && item.RolledModifiers.Count > 0 && _game.Database.Equipment.ContainsKey(item.ConfigId ?? string.Empty);
    }

    /// <summary>Why the affix cannot be rerolled now; none when it can.</summary>
    internal string? BlockReason(string? id, int index)
    {
        // The order of the checks carries weight: CanSelect proves that Find returns an item, and
        // the index test must pass before the loot service is asked about that affix.
        if (!CanSelect(id))
        {
            return SelectItemMessage;
        }

        var item = Find(id)!;
        if (IsPending(item))
        {
            return PendingMessage;
        }

        if (index < 0 || index >= item.RolledModifiers.Count || item.RolledModifiers[index] == null)
        {
            return SelectAffixMessage;
        }

        if (_game.State.Coins < CoinCost(item))
        {
            return CoinsShortMessage;
        }

        if (_game.Inventory.GetMaterial(StoneId) < StoneCost(item))
        {
            return StonesShortMessage;
        }

        return _game.Loot.GetRerollOptions(item, index).Count == 0 ? NoOptionsMessage : null;
    }

    /// <summary>Pays, draws a candidate and stores it on the item; refused when the item's revision moved on.</summary>
    internal bool TryBegin(string? id, int index, int expectedRevision, out string message)
    {
        // Raised before any check, so refused and failed attempts move it too, and the rollback
        // leaves it raised.
        _game.State.EquipmentRevision++;
        var reason = _busy ? BusyMessage : BlockReason(id, index);
        if (reason != null)
        {
            message = reason;
            return false;
        }

        var item = Find(id)!;
        // A successful begin adds one to the revision. A request made at revision 3 therefore
        // cannot pay twice: after the first success the item stands at 4, even once that reroll
        // has been resolved.
        if (item.RerollRevision != expectedRevision)
        {
            message = StaleRevisionMessage;
            return false;
        }

        _busy = true;
        var coins = _game.State.Coins;
        var stones = _game.Inventory.GetMaterial(StoneId);
        // Must be taken before EnsureEnhancementHistory, which works on the same affixes; both the
        // no-candidate exit and the catch block put these values back.
        var snapshot = CaptureHistories(item);
        try
        {
            TreasureLootService.EnsureEnhancementHistory(item);
            var candidate = _game.Loot.RollRerollCandidate(item, index, _random);
            if (candidate == null)
            {
                // Only the histories need restoring here, since coins, stones, revision and
                // PendingReroll are changed further down.
                RestoreHistories(item, snapshot);
                message = NoChangeMessage;
                return false;
            }

            var current = item.RolledModifiers[index];
            // The stat and amount of the current affix are stored with the candidate, so that
            // TryResolve can tell whether the slot still holds the affix that was paid for.
            item.PendingReroll = new PendingAffixReroll
            {
                Token = Guid.NewGuid().ToString("N"),
                Index = index,
                OriginalStatId = current.StatId,
                OriginalAmount = current.Amount,
                Candidate = candidate,
            };
            item.RerollRevision++;
            _game.State.Coins -= CoinCost(item);
            // Works from the count read before the try block, the same number the catch block
            // writes back.
            _game.State.Materials[StoneId] = stones - StoneCost(item);
            _persist();
            message = BegunMessage;
            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // BlockReason admitted no item with a live token, and the revision was checked against
            // expectedRevision, so null and expectedRevision bring back the state before the
            // begin.
            item.PendingReroll = null;
            item.RerollRevision = expectedRevision;
            _game.State.Coins = coins;
            _game.State.Materials[StoneId] = stones;
            RestoreHistories(item, snapshot);
            message = BeginFailedMessage;
            return false;
        }
        finally
        {
            _busy = false;
        }
    }

    /// <summary>Takes the candidate (replace) or keeps the old affix; either way the pending reroll ends.</summary>
    internal bool TryResolve(string? id, string? token, bool replace, out string message)
    {
        _game.State.EquipmentRevision++;
        // Preset so that each early return below reports a stale choice, a busy service included.
        message = StaleTokenMessage;
        var item = Find(id);
        if (item == null || _busy || !IsPending(item) || !string.Equals(item.PendingReroll!.Token, token, StringComparison.Ordinal))
        {
            return false;
        }

        var pending = item.PendingReroll;
        var index = pending.Index;
        // The list may have changed since the begin, so the stored index is checked again; null
        // means there is no affix to replace.
        var current = index >= 0 && index < item.RolledModifiers.Count ? item.RolledModifiers[index] : null;
        if (replace)
        {
            var candidate = pending.Candidate;
            // A replacement needs the slot to hold the same stat and amount as at the begin. If
            // the amount was 12 and is now 15, the call is refused and the pending reroll stays.
            // The candidate itself must have a stat and a finite amount above zero.
            if (current == null
                || !string.Equals(current.StatId, pending.OriginalStatId, StringComparison.Ordinal)
                || current.Amount != pending.OriginalAmount
                || candidate == null
                || string.IsNullOrEmpty(candidate.StatId)
                || !float.IsFinite(candidate.Amount)
                || candidate.Amount <= 0f)
            {
                return false;
            }

            // Swaps the reference only; the old affix object is not altered, so putting it back in
            // the catch block undoes the swap completely.
            item.RolledModifiers[index] = candidate;
            _busy = true;
        }
        else
        {
            // Keeping skips the affix checks, so a pending reroll whose affix has changed since
            // can still be ended this way.
            _busy = true;
        }

        try
        {
            // Cleared before the save, so that the saved item already shows the reroll as
            // finished.
            item.PendingReroll = null;
            _persist();
            message = replace ? ReplacedMessage : KeptMessage;
            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            if (replace)
            {
                item.RolledModifiers[index] = current!;
            }

            // The same record returns with the same token, so the player can repeat either choice.
            item.PendingReroll = pending;
            message = ResolveFailedMessage;
            return false;
        }
        finally
        {
            _busy = false;
        }
    }
}
