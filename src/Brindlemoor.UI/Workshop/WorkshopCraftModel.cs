/*
 * Holds the state of the craft screen and runs the craft. Open picks a category and moves to the
 * detail page, Close returns to the category page, and in between the recipe, the owned counts and
 * the texts are computed on each read from the game and the frame's selected range. Execute lets
 * the game do the crafting, then turns the outcome into a feedback message or a visible result.
 * The result stays until Open, Close or HideResult removes it.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Craft: a category, its recipe for the selected range and the owned amounts, and making the
/// piece itself from a loot template of the drawn level, rolled rarity, class and category.
/// </summary>
public sealed class WorkshopCraftModel
{
    public const string ChooseInfo = "选择主武器、副武器、头盔、护甲、手套、鞋子或首饰后，进入对应制作页面。";
    public const string ShortMessage = "制作材料不足";
    public const string NoTemplateMessage = "当前职业没有可制作的该类型装备";
    public const string FullMessage = "仓库已满，请清理仓库。";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;

    public WorkshopCraftModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
    }

    /// <summary>
    /// An index into WorkshopFrameModel.CraftNames, or -1 while no category is open. Open stores
    /// what it is given without a range check, which is why CategoryName checks both bounds.
    /// </summary>
    public int SelectedIndex { get; private set; } = -1;

    public bool DetailOpen { get; private set; }

    public bool ResultVisible { get; private set; }

    public string ResultLabel { get; private set; } = string.Empty;

    public EquipmentRarity ResultRarity { get; private set; }

    public string CategoryName => SelectedIndex >= 0 && SelectedIndex < WorkshopFrameModel.CraftNames.Count ? WorkshopFrameModel.CraftNames[SelectedIndex] : string.Empty;

    public void Open(int index)
    {
        SelectedIndex = index;
        DetailOpen = true;
        HideResult();
    }

    /// <summary>Back to the category page; also what a mode switch and the reset do.</summary>
    public void Close()
    {
        DetailOpen = false;
        SelectedIndex = -1;
        HideResult();
        ResultRarity = EquipmentRarity.Common;
    }

    /// <summary>
    /// Leaves ResultRarity alone, so that value only means something while ResultVisible is true.
    /// </summary>
    public void HideResult()
    {
        ResultVisible = false;
        ResultLabel = string.Empty;
    }

    /// <summary>
    /// Asks for the recipe again on each read, so a change of range shows at once. Entries may be
    /// null, and callers have to skip those.
    /// </summary>
    public WorkshopCraftMaterialDefinition?[] Requirements =>
        DetailOpen ? WorkshopCraftService.GetRecipe(SelectedIndex, _frame.SelectedRangeIndex) : [];

    public int Owned(WorkshopCraftMaterialDefinition entry) => _game.GetMaterialCount(entry.InventoryId);

    public bool CanCraft
    {
        get
        {
            var entries = Requirements.Where(e => e is not null).ToArray();
            // The length check matters because All is true for an empty sequence; without it a
            // closed page or an empty recipe would count as craftable. One of each material is
            // enough.
            return entries.Length > 0 && entries.All(e => Owned(e!) >= 1);
        }
    }

    public string Info => DetailOpen
        ? "制作所需材料：\n" + string.Join("\n", Requirements.Where(e => e is not null).Select(e => "- " + e!.DisplayName + " ×1（拥有 " + Owned(e) + "）"))
        : ChooseInfo;

    /// <summary>
    /// Order decides here: the category prompt comes first, then a finished result, and only then
    /// the range and category.
    /// </summary>
    public string StatusLine => !DetailOpen ? "选择要制作的装备类型"
        : ResultVisible ? "制作完成，成品已显示在中央"
        : _frame.SelectedRange.DisplayName + " · " + CategoryName;

    public bool Execute()
    {
        if (!DetailOpen)
        {
            _feedback.Text = "请先选择要制作的装备类型";
            return false;
        }

        var result = _game.CraftEquipment(SelectedIndex, _frame.SelectedRangeIndex);
        // No item means the craft failed. Missing template and full warehouse have their own
        // messages, and any other outcome is reported as missing materials.
        if (result.Item is not { } item)
        {
            _feedback.Text = result.Outcome switch
            {
                WorkshopCraftOutcome.NoTemplate => NoTemplateMessage,
                WorkshopCraftOutcome.WarehouseFull => FullMessage,
                _ => ShortMessage,
            };
            return false;
        }

        Shell.Audio.BrindlemoorAudio.PlayForge();
        ResultVisible = true;
        ResultRarity = item.Rarity;
        ResultLabel = "Lv." + item.Level + "\n" + Shell.UiText.ShortName(item.DisplayName, 7);
        _feedback.Text = "制作完成：" + EquipmentQualityGradientView.ColorizeEquipmentName(item.DisplayName, item.Rarity);
        // Reached only after a successful craft; the failure paths return earlier without saving.
        _game.Save();
        return true;
    }
}
