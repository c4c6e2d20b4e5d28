/*
 * Runs the affix reroll as two phases: a draw that leaves a candidate on the item, then a choice
 * between old and new. Whether a candidate waits is read from the item itself, and that one
 * question decides what both buttons say and do. Select picks the item, SelectRow the affix, and
 * Sync, called at each redraw, notes the revision that the next draw sends. The list of possible
 * affixes is a side view, opened by the second button while no candidate waits.
 */
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Affix reroll: one random affix of an item is drawn again; the candidate waits on the item (saved)
/// until the player keeps the old affix or takes the new one. Taking it is held back for a moment
/// after the draw, so a double tap on the button cannot take a candidate nobody has read.
/// </summary>
public sealed class WorkshopRerollModel
{
    public const double ResolveDelaySeconds = 0.4;
    public const string PendingInfo = "费用已消耗，保留原词条不退款。\n退出后仍保留当前候选结果。\n处理结果前，该装备暂停其他改造与转移。";
    public const string NoOptionsText = "当前词条暂无可洗炼结果";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;
    private readonly Func<double> _realtime;

    /// <param name="realtime">Real seconds since start-up.</param>
    public WorkshopRerollModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback, Func<double> realtime)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
        _realtime = realtime ?? throw new ArgumentNullException(nameof(realtime));
    }

    public string? ItemId { get; private set; }

    /// <summary>
    /// -1 until an item is selected. The value may also fall outside the item's list, so go through
    /// HasValidRow or Row before using it.
    /// </summary>
    public int Index { get; private set; } = -1;

    /// <summary>
    /// A snapshot taken by Sync, not a live value. A second draw without a redraw between would
    /// send the old number.
    /// </summary>
    public int Revision { get; private set; }

    public bool Busy { get; private set; }

    /// <summary>Real time from which the candidate of the last draw may be taken; 0 until a draw.</summary>
    public double ResolveAfter { get; private set; }

    public bool PoolShown { get; private set; }

    /// <summary>
    /// Built when the list is opened and kept after it closes, so PoolShown alone tells whether it
    /// is current.
    /// </summary>
    public string PoolText { get; private set; } = string.Empty;

    public EquipmentInstanceState? Item => _game.FindOwnedEquipment(ItemId, out _);

    public bool IsPending => EquipmentRerollService.IsPending(Item);

    public bool CanSelect(string? id) => _frame.Mode == WorkshopMode.Reroll && _game.CanSelectRerollEquipment(id);

    public bool Select(string? id)
    {
        if (Busy || !CanSelect(id))
        {
            return false;
        }

        ItemId = id;
        // CanSelect has just accepted this id, which is why the item is taken as found.
        var item = Item!;
        // A waiting candidate brings its own row; otherwise the first row is preselected. On an
        // item without affixes, 0 is out of range and HasValidRow turns false.
        Index = EquipmentRerollService.IsPending(item) ? item.PendingReroll!.Index : 0;
        PoolShown = false;
        _feedback.Text = string.Empty;
        return true;
    }

    /// <summary>The redraw's check: a pending draw pins its row, and the revision drawn goes with the next request.</summary>
    public void Sync()
    {
        var item = Item;
        if (EquipmentRerollService.IsPending(item))
        {
            Index = item!.PendingReroll!.Index;
        }

        // No item counts as revision 0.
        Revision = item?.RerollRevision ?? 0;
    }

    /// <summary>
    /// Locked while a candidate waits, since the comparison and the choice belong to the row that
    /// was drawn. The index is stored unchecked, and HasValidRow judges it later.
    /// </summary>
    public bool SelectRow(int index)
    {
        if (Busy || IsPending)
        {
            return false;
        }

        Index = index;
        // The open list was made for the previous row, so it closes and is built anew on the next
        // request.
        PoolShown = false;
        _feedback.Text = string.Empty;
        return true;
    }

    public bool HasValidRow => Item is { } item && Index >= 0 && Index < item.RolledModifiers.Count;

    private EquipmentModifierState? Row => HasValidRow ? Item!.RolledModifiers[Index] : null;

    private EquipmentModifierState? Candidate => Item?.PendingReroll?.Candidate;

    public string Label(EquipmentModifierState? modifier) => modifier is null || string.IsNullOrEmpty(modifier.StatId)
        ? "无有效词条"
        : WorkshopStatText.AffixName(_game.Database, modifier.StatId) + " +" + WorkshopStatText.Format(modifier.Amount, "0.#") + WorkshopStatText.Unit(_game.Database, modifier.StatId);

    public string ItemLabel
    {
        get
        {
            if (Item is not { } item)
            {
                return "点击选择装备";
            }

            return Shell.UiText.Name(item.DisplayName) + " · " + EquipmentBalance.GetRarityDisplayName(item.Rarity) + (item.IsEquipped ? " · 已穿戴" : string.Empty)
                + (EquipmentRerollService.IsPending(item) ? " · 待选择结果" : string.Empty);
        }
    }

    public bool IsRowShown(int row) => Item is { } item && row < item.RolledModifiers.Count;

    public bool IsRowInteractable(int row) => IsRowShown(row) && !IsPending && !Busy;

    /// <summary>
    /// Indexes the list directly, so call it for rows that IsRowShown accepts.
    /// </summary>
    public string RowLabel(int row)
    {
        var modifier = Item!.RolledModifiers[row];
        return (row == Index ? "◆ " : "○ ") + Label(modifier)
            + (modifier is { EnhancementCount: > 0 } ? "\n强化命中 " + modifier.EnhancementCount + " 次" : string.Empty);
    }

    public string ComparisonText
    {
        get
        {
            var row = Row;
            if (!IsPending)
            {
                return HasValidRow ? "当前：" + Label(row) + "\n类型和基础数值重新随机，强化命中次数保留" : "选择装备，再点击一条随机词条";
            }

            var candidate = Candidate;
            // The row can be gone while its candidate still waits; the old side then advises
            // keeping the original.
            var text = "原：" + (HasValidRow ? Label(row) : "词条已变化，请保留原词条") + "\n新：<color=#91DF7F>" + Label(candidate) + "</color>";
            // Amounts are subtracted only for the same stat, as a difference between two kinds of
            // stat means nothing.
            if (HasValidRow && row is not null && candidate is not null && string.Equals(candidate.StatId, row.StatId, StringComparison.Ordinal))
            {
                var change = candidate.Amount - row.Amount;
                // A plus is added by hand for gains, while a loss brings its own minus: 12 against
                // 10 shows +2, and 8 against 10 shows -2.
                text += "  (" + (change > 0 ? "+" : string.Empty) + WorkshopStatText.Format(change, "0.#") + WorkshopStatText.Unit(_game.Database, row.StatId) + ")";
            }

            return text;
        }
    }

    /// <summary>
    /// Shows owned against needed for coins and stones. While a candidate waits the line ends with
    /// a note that the fee has been paid, so it is not read as a second charge.
    /// </summary>
    public string CostText => Item is not { } item
        ? "洗炼石来源：精英、首领宝箱"
        : "金币 " + WorkshopStatText.Thousands(_game.State.Coins) + " / " + WorkshopStatText.Thousands(EquipmentRerollService.CoinCost(item))
            + "\n洗炼石 " + _game.GetMaterialCount(EquipmentRerollService.StoneId) + " / " + EquipmentRerollService.StoneCost(item)
            + (EquipmentRerollService.IsPending(item) ? "（本次已扣费）" : string.Empty);

    public string? BlockReason => _game.GetRerollBlockReason(ItemId, Index);

    /// <summary>
    /// A waiting candidate can be taken without asking BlockReason, which concerns a new draw. The
    /// short delay is not part of this test: Execute checks it at the tap.
    /// </summary>
    public bool CanExecute => !Busy && (IsPending ? HasValidRow && Candidate is not null : BlockReason is null);

    public string ExecuteLabel => IsPending ? "使用新词条" : "洗炼";

    public string SecondaryLabel => IsPending ? "保留原词条" : PoolShown ? "返回词条选择" : "可出现词条";

    /// <summary>
    /// A waiting candidate is enough even without a valid row, so the player can still decline when
    /// the affix has changed underneath.
    /// </summary>
    public bool CanUseSecondary => !Busy && (HasValidRow || IsPending);

    public string InfoText
    {
        get
        {
            var text = IsPending
                ? PendingInfo
                : (BlockReason ?? "每次只改变选中的一条词条，其他词条保持不变。") + "\n可抽到同类型的更高或更低数值。\n不满意可保留原词条；洗炼费用不随次数上涨。";
            return Row is { EnhancementHistoryEstimated: true } ? text + "\n旧装备强化次数已按原数值估算并固定，原属性未改动。" : text;
        }
    }

    /// <summary>Draws a candidate; with one waiting, takes it once the delay after the draw has passed.</summary>
    public void Execute()
    {
        if (Busy)
        {
            return;
        }

        // Tested before Busy is set, because Resolve sets and clears that flag for itself.
        if (IsPending)
        {
            if (_realtime() >= ResolveAfter)
            {
                Resolve(replace: true);
            }

            return;
        }

        Busy = true;
        try
        {
            if (_game.TryBeginEquipmentReroll(ItemId, Index, Revision, out var message))
            {
                // Moves on only after a successful draw. A draw at 12.0 can be taken from 12.4 on;
                // a tap at 12.3 does nothing.
                ResolveAfter = _realtime() + ResolveDelaySeconds;
                Shell.Audio.BrindlemoorAudio.PlayForge();
            }

            _feedback.Text = message;
            PoolShown = false;
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>
    /// Does nothing unless a candidate waits. Keeping the old affix comes here without the delay,
    /// which Execute applies to taking the new one.
    /// </summary>
    public void Resolve(bool replace)
    {
        if (Item is not { } item || !EquipmentRerollService.IsPending(item))
        {
            return;
        }

        Busy = true;
        try
        {
            // The token names the candidate being answered. The returned flag is not needed,
            // because message carries the outcome either way.
            _game.TryResolveEquipmentReroll(ItemId, item.PendingReroll!.Token, replace, out var message);
            _feedback.Text = message;
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>Keeps the old affix while a candidate waits; otherwise opens or closes the list of possible affixes.</summary>
    public void Secondary()
    {
        if (Busy)
        {
            return;
        }

        // Comes before the list toggle, so with a candidate waiting the button declines it even if
        // the list were open.
        if (IsPending)
        {
            Resolve(replace: false);
            return;
        }

        if (PoolShown)
        {
            PoolShown = false;
            return;
        }

        var text = new StringBuilder("可洗出的词条类型\n\n");
        var lines = new List<string>();
        foreach (var option in _game.LootView.GetRerollOptions(Item, Index))
        {
            // An option without skills gives one line under its stat; one with skills gives a line
            // per skill instead. A plain option and one with three skills make four lines.
            if (option.SkillIds.Count == 0)
            {
                lines.Add("• " + WorkshopStatText.AffixName(_game.Database, option.StatId));
            }
            else
            {
                lines.AddRange(option.SkillIds.Select(skill => "• " + WorkshopStatText.AffixName(_game.Database, skill)));
            }
        }

        // The heading stays even when there are no options, followed by the notice in place of the
        // lines.
        PoolText = text.Append(lines.Count == 0 ? NoOptionsText : string.Join('\n', lines)).ToString();
        PoolShown = true;
    }
}
