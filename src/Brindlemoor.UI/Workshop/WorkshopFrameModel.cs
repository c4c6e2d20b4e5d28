using System.Collections.ObjectModel;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.UI.Workshop;

/// <summary>The workshop's modes; the values are stored and compared, so they never move.</summary>
public enum WorkshopMode
{
    Synthesis = 0,
    Craft = 1,
    Decoration = 2,
    Engraving = 3,
    Enchant = 4,
    Remove = 5,
    Alchemy = 6,
    AbyssForge = 7,
    AbyssEnhance = 8,
    Refinement = 9,
    Reroll = 10,
    GemExchange = 11,
}

/// <summary>The dropdowns of the popup; at most one is open.</summary>
public enum WorkshopDropdown
{
    None,
    Mode,
    Level,
    AbyssSet,
    SynthesisFill,
    AlchemyFill,
    GemExchangeOutput,
}

/// <summary>What the auto-fill button does in a mode.</summary>
public enum WorkshopSecondaryAction
{
    ToggleSynthesisFill,
    NotNeeded,
    ToggleAlchemyFill,
    SwitchAbyssView,
    ClearEnhancement,
    RefinementTarget,
    RerollSecondary,
    GemExchangeAutoFill,
}

/// <summary>What the clear button does in a mode.</summary>
public enum WorkshopClearAction
{
    Synthesis,
    Alchemy,
    GemExchange,
}

/// <summary>
/// The workshop frame's rules without any view: the modes and when they open, the level ranges of
/// synthesis and craft, which dropdown is open, and what each shared button means in a mode.
/// </summary>
public sealed class WorkshopFrameModel
{
    public const float FontScale = 1.5f;
    public const string NotNeededMessage = "当前功能不需要自动填充";

    public static readonly ReadOnlyCollection<WorkshopLevelRange> LevelRanges = WorkshopLevelRange.All;

    public static readonly ReadOnlyCollection<string> ModeNames = Array.AsReadOnly(new[]
    {
        "合成", "制作", "装饰", "雕刻", "附魔", "移除", "炼金", "深渊锻造", "深渊强化", "套装淬炼", "词条洗炼", "宝石置换",
    });

    /// <summary>The order the mode list shows its options in, each still standing for its own mode.</summary>
    public static readonly ReadOnlyCollection<WorkshopMode> ModeVisualOrder = Array.AsReadOnly(new[]
    {
        WorkshopMode.Synthesis, WorkshopMode.GemExchange, WorkshopMode.Craft, WorkshopMode.Decoration, WorkshopMode.Engraving,
        WorkshopMode.Enchant, WorkshopMode.Remove, WorkshopMode.Alchemy, WorkshopMode.Reroll, WorkshopMode.AbyssForge,
        WorkshopMode.AbyssEnhance, WorkshopMode.Refinement,
    });

    public static readonly ReadOnlyCollection<string> CraftNames = Array.AsReadOnly(new[] { "主武器", "副武器", "头盔", "护甲", "手套", "鞋子", "首饰" });

    public static readonly ReadOnlyCollection<string> SynthesisFillNames = Array.AsReadOnly(new[] { "装备", "附魔材料", "雕刻材料", "装饰材料", "锻造材料", "饰品" });

    public static readonly ReadOnlyCollection<string> AlchemyFillNames =
        Array.AsReadOnly(new[] { "装备", "附魔材料", "雕刻材料", "装饰材料", "锻造材料", "饰品", "酿造材料", "深渊材料" });

    public static readonly ReadOnlyCollection<EquipmentMaterialType> GemExchangeTypes =
        Array.AsReadOnly(new[] { EquipmentMaterialType.Decoration, EquipmentMaterialType.Engraving, EquipmentMaterialType.Enchant });

    private readonly Func<GameState?> _state;

    public WorkshopFrameModel(Func<GameState?> state) => _state = state ?? throw new ArgumentNullException(nameof(state));

    public WorkshopMode Mode { get; private set; } = WorkshopMode.Synthesis;

    public int SelectedRangeIndex { get; private set; }

    public WorkshopDropdown OpenDropdown { get; private set; }

    public WorkshopLevelRange SelectedRange => WorkshopLevelRange.At(SelectedRangeIndex);

    public int WorkshopLevel => Math.Clamp(_state()?.WorkshopLevel ?? 1, 1, 100);

    public bool IsModeUnlocked(WorkshopMode mode) =>
        mode is not (WorkshopMode.AbyssForge or WorkshopMode.AbyssEnhance or WorkshopMode.Refinement) || AbyssForgeCatalog.IsUnlocked(_state());

    public bool IsRangeUnlocked(int index) => index >= 0 && index < LevelRanges.Count && WorkshopLevel >= LevelRanges[index].Minimum;

    public int GetHighestUnlockedRangeIndex()
    {
        for (var i = LevelRanges.Count - 1; i >= 0; i--)
        {
            if (IsRangeUnlocked(i))
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>The redraw's corrections: a locked mode becomes reroll, a locked or invalid range the highest open one.</summary>
    public void Normalize()
    {
        if (!IsModeUnlocked(Mode))
        {
            Mode = WorkshopMode.Reroll;
        }

        if (!IsRangeUnlocked(SelectedRangeIndex))
        {
            SelectedRangeIndex = GetHighestUnlockedRangeIndex();
        }
    }

    public bool TrySelectMode(WorkshopMode mode)
    {
        if (!IsModeUnlocked(mode))
        {
            return false;
        }

        Mode = mode;
        OpenDropdown = WorkshopDropdown.None;
        return true;
    }

    public bool TrySelectRange(int index)
    {
        if (!IsRangeUnlocked(index))
        {
            return false;
        }

        SelectedRangeIndex = index;
        OpenDropdown = WorkshopDropdown.None;
        return true;
    }

    public void Reset()
    {
        Mode = WorkshopMode.Synthesis;
        SelectedRangeIndex = GetHighestUnlockedRangeIndex();
        OpenDropdown = WorkshopDropdown.None;
    }

    /// <summary>Closes everything, then opens the dropdown unless it was the open one, so a second tap closes it.</summary>
    public void Toggle(WorkshopDropdown dropdown)
    {
        var wasOpen = OpenDropdown == dropdown;
        OpenDropdown = wasOpen ? WorkshopDropdown.None : dropdown;
    }

    public void CloseDropdowns() => OpenDropdown = WorkshopDropdown.None;

    /// <summary>The level selector: the abyss set list in the forge, the range list where ranges apply, else it only closes.</summary>
    public void ToggleLevelSelector()
    {
        if (Mode == WorkshopMode.AbyssForge)
        {
            Toggle(WorkshopDropdown.AbyssSet);
        }
        else if (UsesLevelRanges(Mode))
        {
            Toggle(WorkshopDropdown.Level);
        }
        else
        {
            CloseDropdowns();
        }
    }

    public static bool UsesLevelRanges(WorkshopMode mode) => mode is WorkshopMode.Synthesis or WorkshopMode.Craft;

    public static bool ShowsLevelButton(WorkshopMode mode) => UsesLevelRanges(mode) || mode == WorkshopMode.AbyssForge;

    public static bool ShowsClearButton(WorkshopMode mode) => mode is WorkshopMode.Synthesis or WorkshopMode.Alchemy or WorkshopMode.GemExchange;

    /// <summary>Synthesis and alchemy open a list above the button, which the arrow says.</summary>
    public static string AutoFillLabel(WorkshopMode mode) =>
        mode is WorkshopMode.Synthesis or WorkshopMode.Alchemy ? "自动填充  ▲" : "自动填充";

    public static WorkshopSecondaryAction GetSecondaryAction(WorkshopMode mode) => mode switch
    {
        WorkshopMode.Synthesis => WorkshopSecondaryAction.ToggleSynthesisFill,
        WorkshopMode.Alchemy => WorkshopSecondaryAction.ToggleAlchemyFill,
        WorkshopMode.AbyssForge => WorkshopSecondaryAction.SwitchAbyssView,
        WorkshopMode.AbyssEnhance => WorkshopSecondaryAction.ClearEnhancement,
        WorkshopMode.Refinement => WorkshopSecondaryAction.RefinementTarget,
        WorkshopMode.Reroll => WorkshopSecondaryAction.RerollSecondary,
        WorkshopMode.GemExchange => WorkshopSecondaryAction.GemExchangeAutoFill,
        _ => WorkshopSecondaryAction.NotNeeded,
    };

    public static WorkshopClearAction GetClearAction(WorkshopMode mode) => mode switch
    {
        WorkshopMode.Alchemy => WorkshopClearAction.Alchemy,
        WorkshopMode.GemExchange => WorkshopClearAction.GemExchange,
        _ => WorkshopClearAction.Synthesis,
    };

    /// <summary>Modes whose execute keeps the action's message over the redraw that follows; the others redraw themselves.</summary>
    public static bool ExecuteKeepsFeedback(WorkshopMode mode) => mode <= WorkshopMode.Alchemy;

    /// <summary>A size times the workshop scale, to the nearest whole size with ties to the even one, never below 1.</summary>
    public static int ScaleFontSize(int size) => Math.Max(1, (int)Math.Round(size * (double)FontScale, MidpointRounding.ToEven));
}
