/*
 * Holds the picks and the two-tap confirmation for raising a set item's level at the cost of a
 * matching +0 copy and coins. BeginSelection decides which slot a pick is for, CanSelect filters
 * candidates for that slot, and Select stores the accepted id. Items, level and block reason are
 * looked up in the game on each access, so the labels follow its current state. Execute refuses,
 * asks or attempts, and Confirmed carries the question from one tap to the next.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Abyss enhancement: a set item and a same-name +0 copy. The copy and the coins go on a miss too,
/// so an attempt takes two taps: the first only asks, the second spends.
/// </summary>
public sealed class WorkshopAbyssEnhancementModel
{
    public const string ClearedMessage = "已清空强化槽";
    public const string MainFirstMessage = "请先选择左侧强化装备";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;

    public WorkshopAbyssEnhancementModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
    }

    public string? MainId { get; private set; }

    public string? FodderId { get; private set; }

    /// <summary>
    /// Which slot the next pick fills: CanSelect, Select and SelectionTitle all branch on it.
    /// BeginSelection has to set it before candidates are filtered.
    /// </summary>
    public bool SelectingFodder { get; private set; }

    /// <summary>
    /// Set by the first accepted tap of Execute. A new pick, a clear, a reset, a dropped copy or a
    /// finished attempt takes it back, so consent given for one pair of items is not spent on
    /// another.
    /// </summary>
    public bool Confirmed { get; private set; }

    public bool Busy { get; private set; }

    /// <summary>A fresh service each use: it reads the game as it is now.</summary>
    public EquipmentInstanceState? Main => _game.FindOwnedEquipment(MainId, out _);

    public EquipmentInstanceState? Fodder => _game.FindOwnedEquipment(FodderId, out _);

    /// <summary>
    /// Depends on the main item alone. It picks the wording and the empty slot's frame here, while
    /// the game itself decides in CanSelect whether a copy really fits.
    /// </summary>
    public bool NeedsVoidFodder => AbyssEnhancementService.RequiresVoidFodder(Main);

    public string SelectionTitle => !SelectingFodder ? "选择深渊强化装备" : NeedsVoidFodder ? "选择同名虚无+0强化胚子" : "选择同名无限+0强化胚子";

    public bool CanSelect(string? id)
    {
        if (_frame.Mode != WorkshopMode.AbyssEnhance)
        {
            return false;
        }

        return SelectingFodder ? _game.CanSelectAbyssEnhancementFodder(MainId, id) : _game.CanSelectAbyssEnhancementMain(id);
    }

    public bool Select(string? id)
    {
        if (!CanSelect(id))
        {
            return false;
        }

        if (SelectingFodder)
        {
            FodderId = id;
        }
        else
        {
            MainId = id;
            // A copy has to match its main item, so a new main item empties the second slot.
            FodderId = null;
        }

        Confirmed = false;
        _feedback.Text = string.Empty;
        return true;
    }

    /// <summary>The slot tapped: true when the picker should open for it.</summary>
    public bool BeginSelection(int slot)
    {
        // Slot 1 is the copy; any other number counts as the main slot. The main item is checked
        // for eligibility again, so one that no longer qualifies is refused just like an empty
        // slot, and SelectingFodder keeps its value.
        if (slot == 1 && !_game.CanSelectAbyssEnhancementMain(MainId))
        {
            _feedback.Text = MainFirstMessage;
            return false;
        }

        SelectingFodder = slot == 1;
        return true;
    }

    public void Clear()
    {
        MainId = null;
        FodderId = null;
        Confirmed = false;
        _feedback.Text = ClearedMessage;
    }

    public void ClearConfirmation() => Confirmed = false;

    /// <summary>
    /// Quiet counterpart of Clear: the feedback text stays as it is, and the next pick goes to the
    /// main slot again.
    /// </summary>
    public void Reset()
    {
        MainId = null;
        FodderId = null;
        Confirmed = false;
        SelectingFodder = false;
    }

    /// <summary>The redraw's check: a copy that stopped fitting the main item leaves its slot.</summary>
    public void Normalize()
    {
        if (FodderId is not null && Fodder is not null && !_game.CanSelectAbyssEnhancementFodder(MainId, FodderId))
        {
            FodderId = null;
            // The question was asked about the copy just removed, so its answer no longer counts.
            Confirmed = false;
        }
    }

    public int Level => AbyssEnhancementService.Level(Main);

    /// <summary>
    /// The ceiling comes from the item itself, and an empty main slot is never at maximum.
    /// </summary>
    public bool AtMaximum => Main is { } main && Level >= AbyssEnhancementService.MaximumLevel(main);

    /// <summary>
    /// Null means the attempt is allowed. CanExecute, InfoText and Execute all rest on this one
    /// answer.
    /// </summary>
    public string? BlockReason => _game.GetAbyssEnhancementBlockReason(MainId, FodderId);

    public bool CanExecute => !Busy && BlockReason is null;

    /// <summary>
    /// The first true state wins: busy hides the maximum, the maximum hides a pending confirmation,
    /// and that hides the kind of enhancement.
    /// </summary>
    public string ExecuteLabel =>
        Busy ? "保存中…" : AtMaximum ? "已达上限" : Confirmed ? "确认消耗并强化" : NeedsVoidFodder ? "虚无强化" : "强化";

    public string SlotLabel(int slot)
    {
        var item = slot == 0 ? Main : Fodder;
        var title = slot == 0 ? "强化装备" : NeedsVoidFodder ? "虚无+0胚子" : "无限+0胚子";
        // A main item at level 3 gives the title, a line break, then its name and "+3"; an empty
        // slot gives the tap prompt on the second line.
        return title + "\n" + (item is null ? "点击选择" : ItemName(item) + " +" + AbyssEnhancementService.Level(item));
    }

    /// <summary>
    /// An empty slot has no rarity of its own, so its frame takes the quality of the copy that is
    /// needed.
    /// </summary>
    public EquipmentRarity SlotRarity(int slot) =>
        (slot == 0 ? Main : Fodder)?.Rarity ?? (NeedsVoidFodder ? EquipmentRarity.Void : EquipmentRarity.Infinite);

    private string ItemName(EquipmentInstanceState item) =>
        _game.Database.Equipment.TryGetValue(item.ConfigId, out var config) && config is not null ? config.DisplayName : Shell.UiText.Name(item.DisplayName);

    public string InfoText
    {
        get
        {
            if (Main is null)
            {
                return "左侧选择主装备，右侧选择同名+0胚子。\n无限最高+10；升华为虚无后最高+20。";
            }

            // Read once, because each read asks the game again. At maximum there is no next level
            // to price, so only the reason is shown.
            var reason = BlockReason;
            if (AtMaximum)
            {
                return reason ?? string.Empty;
            }

            return "金币：" + WorkshopStatText.Thousands(_game.State.Coins) + " / 消耗：" + WorkshopStatText.Thousands(AbyssEnhancementService.Cost(Level))
                + "\n" + (reason ?? "条件满足，可强化");
        }
    }

    /// <summary>
    /// Chance is asked with the current level, not the target: at level 3 the text reads "+3 → +4"
    /// with Chance(3). The colour tag needs a text control with rich text on.
    /// </summary>
    public string ChanceText => Main is null
        ? "选择装备后显示本次成功率"
        : AtMaximum
            ? "已达强化上限 +" + Level
            : "+" + Level + " → +" + (Level + 1) + "    本次成功率 <color=#A9E98B>" + AbyssEnhancementService.Chance(Level) + "%</color>";

    public string RulesText
    {
        get
        {
            if (Main is not { } main)
            {
                return "基础主属性：+1～+10每级+10%，+11～+20每级+20%。\n虚无阶段成功时，随机1条词条数值+30%，可重复命中。";
            }

            var level = Level;
            if (AtMaximum)
            {
                return "基础主属性强化加成：+" + AbyssEnhancementService.BaseBonusPercent(level) + "%。\n"
                    + (main.Rarity == EquipmentRarity.Void ? "已完成10次随机词条提升。" : "淬炼升华至虚无后，可继续强化至+20。");
            }

            // Compares this level with the next: at +4 it shows BaseBonusPercent(4) and
            // BaseBonusPercent(5).
            return "基础主属性：+" + AbyssEnhancementService.BaseBonusPercent(level) + "% → +" + AbyssEnhancementService.BaseBonusPercent(level + 1) + "%\n"
                + (NeedsVoidFodder
                    ? "成功：随机1条词条数值+30%，可重复命中；按词条精度取整。\n消耗同名虚无+0胚子×1；失败也消耗，不掉级，无保底。"
                    : "消耗同名未淬炼无限+0胚子×1；失败也消耗，不掉级。\n升至虚无后，+11～+20成功时额外提升随机词条。");
        }
    }

    public string ConfirmPrompt =>
        "再次点击确认：消耗同名" + (NeedsVoidFodder ? "虚无" : "无限") + "+0胚子及金币，失败也消耗；胚子词条与镶嵌不转移。";

    /// <summary>A refusal shows its reason, the first tap asks, the second makes the attempt.</summary>
    public WorkshopEnhanceStep Execute()
    {
        if (Busy)
        {
            return WorkshopEnhanceStep.Ignored;
        }

        // Checked on the confirming tap too, since coins or items may have changed after the
        // question was asked.
        if (BlockReason is { } reason)
        {
            _feedback.Text = reason;
            return WorkshopEnhanceStep.Refused;
        }

        if (!Confirmed)
        {
            Confirmed = true;
            _feedback.Text = ConfirmPrompt;
            return WorkshopEnhanceStep.Asked;
        }

        Busy = true;
        try
        {
            // The message is shown for either result, and the step returned is Attempted both
            // times, so success can't be read from the return value.
            if (_game.TryEnhanceAbyssEquipment(MainId, FodderId, out _, out var message))
            {
                FodderId = null;
            }

            _feedback.Text = message;
            return WorkshopEnhanceStep.Attempted;
        }
        finally
        {
            // Runs on an exception as well. The button does not stay busy, and another attempt has
            // to be confirmed afresh.
            Confirmed = false;
            Busy = false;
        }
    }
}

/// <summary>
/// The outcome of one tap on the execute button. Ignored leaves the feedback alone, while the other
/// three have written a text to it.
/// </summary>
public enum WorkshopEnhanceStep
{
    Ignored,
    Refused,
    Asked,
    Attempted,
}
