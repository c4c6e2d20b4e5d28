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

    public void HideResult()
    {
        ResultVisible = false;
        ResultLabel = string.Empty;
    }

    public static WorkshopCraftPart GetPart(int index) => index switch
    {
        0 => WorkshopCraftPart.MainWeapon,
        1 => WorkshopCraftPart.OffWeapon,
        2 or 3 or 4 or 5 => WorkshopCraftPart.Armor,
        _ => WorkshopCraftPart.Accessory,
    };

    public static bool MatchesCategory(EquipmentSlot slot, int index) => index switch
    {
        0 => slot == EquipmentSlot.MainWeapon,
        1 => slot == EquipmentSlot.OffWeapon,
        2 => slot == EquipmentSlot.Helmet,
        3 => slot == EquipmentSlot.Armor,
        4 => slot == EquipmentSlot.Gloves,
        5 => slot == EquipmentSlot.Boots,
        _ => WorkshopSynthesisService.IsAccessory(slot),
    };

    public WorkshopCraftMaterialDefinition?[] Requirements =>
        DetailOpen ? WorkshopCraftMaterialCatalog.GetRecipe(GetPart(SelectedIndex), _frame.SelectedRangeIndex) : [];

    public int Owned(WorkshopCraftMaterialDefinition entry) => _game.Inventory.GetMaterial(entry.InventoryId);

    public bool CanCraft
    {
        get
        {
            var entries = Requirements.Where(e => e is not null).ToArray();
            return entries.Length > 0 && entries.All(e => Owned(e!) >= 1);
        }
    }

    public string Info => DetailOpen
        ? "制作所需材料：\n" + string.Join("\n", Requirements.Where(e => e is not null).Select(e => "- " + e!.DisplayName + " ×1（拥有 " + Owned(e) + "）"))
        : ChooseInfo;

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

        var costs = Requirements.Where(e => e is not null).Select(e => new ResourceAmount { Id = e!.InventoryId, Amount = 1 }).ToList();
        if (costs.Count == 0 || !_game.Inventory.CanAfford(costs))
        {
            _feedback.Text = ShortMessage;
            return false;
        }

        if (CreateEquipment() is not { } item)
        {
            _feedback.Text = NoTemplateMessage;
            return false;
        }

        if (!_game.Inventory.ConsumeMaterials(costs))
        {
            _feedback.Text = ShortMessage;
            return false;
        }

        if (!_game.TryStoreEquipment(item))
        {
            // The player's own materials come back whole, past the limit that would cut a drop.
            new WorkshopSynthesisService(_game).RestoreMaterials(costs);
            _feedback.Text = FullMessage;
            return false;
        }

        Shell.Audio.BrindlemoorAudio.PlayForge();
        ResultVisible = true;
        ResultRarity = item.Rarity;
        ResultLabel = "Lv." + item.Level + "\n" + WorkshopFeedback.ShortText(item.DisplayName, 7);
        _feedback.Text = "制作完成：" + EquipmentQualityGradientView.ColorizeEquipmentName(item.DisplayName, item.Rarity);
        _game.Save();
        return true;
    }

    public EquipmentInstanceState? CreateEquipment()
    {
        var range = _frame.SelectedRange;
        var random = _game.Random;
        var level = EquipmentBalance.GetNearestEquipmentLevel(random.Range(range.Minimum, range.Maximum + 1));
        var rarity = TreasureLootService.RollCraftedEquipmentRarity(level, random);
        var classId = _game.State.StarterMercenary.ClassId;
        var candidates = _game.Database.Equipment.Values.Where(c =>
            c.IsLootTemplate && c.RequiredLevel == level && c.Rarity == rarity
            && (string.IsNullOrEmpty(c.RequiredClassId) || c.RequiredClassId == EquipmentConfig.AllClasses || c.RequiredClassId == classId)
            && MatchesCategory(c.Slot, SelectedIndex)).ToArray();
        if (candidates.Length == 0)
        {
            return null;
        }

        var template = candidates[random.Range(0, candidates.Length)];
        var item = new EquipmentInstanceState(
            "workshop_" + Guid.NewGuid().ToString("N"),
            template.Id,
            template.DisplayName,
            template.Slot,
            template.RequiredLevel,
            template.Rarity);
        _game.Loot.EnsureEquipmentAffixes(item, template, classId, TreasureChestType.Common);
        return item;
    }
}
