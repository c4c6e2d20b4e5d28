/*
 * Manages the nine synthesis slots: what may enter them, how they are filled automatically, what
 * the preview says and the run itself. Inputs are kept as ids with a parallel list of labels, and
 * Kind tells whether those ids mean equipment, equipment materials or crafting materials. The
 * first input sets Kind, and later ones must match its group. Manual picks pass a CanSelect check
 * before a TrySelect adds them, while AutoFill clears the slots and chooses the best group.
 * Execute runs the synthesis, after which the slots are empty and the result blocks new picks
 * until HideResult is called.
 */
using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Tells how the input ids are to be looked up: equipment and equipment materials by instance id,
/// crafting materials by config id.
/// </summary>
public enum SynthesisInputKind
{
    None = 0,
    Equipment = 1,
    CraftingMaterial = 2,
    EquipmentMaterial = 3,
}

/// <summary>
/// Finer than the input kind: equipment splits into Equipment and Accessory, equipment materials
/// into three types, and ForgingMaterial stands for crafting materials.
/// </summary>
public enum SynthesisCategory
{
    Equipment = 0,
    EnchantMaterial = 1,
    EngravingMaterial = 2,
    DecorationMaterial = 3,
    ForgingMaterial = 4,
    Accessory = 5,
}

/// <summary>
/// Synthesis on the workshop's side: which items may fill the nine slots, the fill by category, the
/// preview lines and the run itself, over the synthesis service.
/// </summary>
public sealed class WorkshopSynthesisModel
{
    /// <summary>
    /// The number comes from the synthesis service, but the player texts here write 9 out by hand,
    /// so a new count means changing them too.
    /// </summary>
    public const int SlotCount = WorkshopSynthesisService.RequiredInputCount;
    public const string InfoText = "同类同品质，9件合成1件。\n装备等级可混合，材料名称不限。\n点击空槽选择，或使用自动填充。";
    public const string PrunedMessage = "锁定或不可用的装备已从合成槽移除";
    public const string ChangedMessage = "合成物品已变化，请重新自动填充";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;
    /// <summary>
    /// Ids in slot order. Instance ids appear once, while a crafting material's config id repeats
    /// for each unit put in. _labels runs parallel, so both lists must change together.
    /// </summary>
    private readonly List<string> _inputs = [];
    private readonly List<string> _labels = [];

    public WorkshopSynthesisModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
    }

    public IReadOnlyList<string> Inputs => _inputs;

    public IReadOnlyList<string> Labels => _labels;

    /// <summary>
    /// None while the slots are empty. It is set by the first pick or by a fill that finds
    /// something, and cleared with the last input.
    /// </summary>
    public SynthesisInputKind Kind { get; private set; }

    /// <summary>
    /// Survives clearing the slots, so the count line can still name the category after a run or a
    /// reset.
    /// </summary>
    public SynthesisCategory Category { get; set; }

    /// <summary>
    /// While true, CanAdd refuses picks and Prune does nothing.
    /// </summary>
    public bool ResultVisible { get; private set; }

    public string ResultLabel { get; private set; } = string.Empty;

    public bool IsComplete => _inputs.Count >= SlotCount;

    private GameState State => _game.State;

    private WorkshopLevelRange Range => _frame.SelectedRange;

    public static string GetCategoryName(SynthesisCategory category) => category switch
    {
        SynthesisCategory.EnchantMaterial => "附魔材料",
        SynthesisCategory.EngravingMaterial => "雕刻材料",
        SynthesisCategory.DecorationMaterial => "装饰材料",
        SynthesisCategory.ForgingMaterial => "锻造材料",
        SynthesisCategory.Accessory => "饰品",
        _ => "装备",
    };

    public static string GetTypeName(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Engraving => "雕刻",
        EquipmentMaterialType.Enchant => "附魔",
        _ => "装饰",
    };

    public string SelectionTitle => _inputs.Count == 0 ? "选择第一件合成物品" : "选择同类型、同品质物品（" + _inputs.Count + "/" + SlotCount + "）";

    /// <summary>
    /// Searches the starter mercenary's equipment, so items held by other mercenaries cannot become
    /// inputs.
    /// </summary>
    public EquipmentInstanceState? FindEquipment(string? id) => EquipmentService.FindInstance(State.StarterMercenary, id);

    public EquipmentMaterialInstanceState? FindMaterial(string? id) => EquipmentService.FindMaterial(State, id);

    /// <summary>
    /// Materials of other categories are treated as not found, which keeps them out of both picks
    /// and fills.
    /// </summary>
    public MaterialConfig? FindCraftingMaterial(string? id) =>
        id is not null && _game.Database.Materials.TryGetValue(id, out var config) && config.Category == MaterialCategory.EquipmentCrafting ? config : null;

    /// <summary>
    /// Conditions shared by the three kinds of pick: right mode, no result on show, a free slot,
    /// and the same kind as the inputs already there. Empty slots accept any kind.
    /// </summary>
    private bool CanAdd(SynthesisInputKind kind) =>
        _frame.Mode == WorkshopMode.Synthesis && !ResultVisible && _inputs.Count < SlotCount && (_inputs.Count == 0 || kind == Kind);

    /// <summary>Free to use as an input at all: in the warehouse, unworn, unlocked, no reroll waiting, no forge piece.</summary>
    private bool IsUsable(EquipmentInstanceState? item) =>
        item is not null && !item.IsEquipped && !item.IsLocked && !EquipmentRerollService.IsPending(item) && !AbyssForgeCatalog.IsEquipment(item.ConfigId)
        && item.Level >= Range.Minimum;

    /// <summary>
    /// The first item sets the group. Later ones need its rarity and must agree on being an
    /// accessory or not; slots and levels may differ, provided the level reaches the range minimum.
    /// An item already in a slot is refused.
    /// </summary>
    public bool CanSelectEquipment(string? id)
    {
        var item = FindEquipment(id);
        if (!CanAdd(SynthesisInputKind.Equipment) || !IsUsable(item) || _inputs.Contains(item!.InstanceId))
        {
            return false;
        }

        if (_inputs.Count == 0)
        {
            return true;
        }

        // When the first input can no longer be found there is nothing to compare with, so the
        // pick is refused.
        var first = FindEquipment(_inputs[0]);
        return first is not null && first.Rarity == item.Rarity && WorkshopSynthesisService.IsAccessory(first.Slot) == WorkshopSynthesisService.IsAccessory(item.Slot);
    }

    /// <summary>
    /// Later materials must share both type and quality with the first; names do not matter. Each
    /// instance can be used once.
    /// </summary>
    public bool CanSelectEquipmentMaterial(string? id)
    {
        var material = FindMaterial(id);
        if (material is null || !CanAdd(SynthesisInputKind.EquipmentMaterial) || _inputs.Contains(material.InstanceId))
        {
            return false;
        }

        return _inputs.Count == 0 || (FindMaterial(_inputs[0]) is { } first && first.Type == material.Type && first.Quality == material.Quality);
    }

    /// <summary>
    /// Units of one id may fill several slots, up to the amount owned: with 3 owned and 3 already
    /// in, 3 &gt;= 3 refuses a fourth. Types may mix as long as the quality matches the first. A
    /// null id stops at the missing config, before the count is read.
    /// </summary>
    public bool CanSelectCraftingMaterial(string? id)
    {
        var config = FindCraftingMaterial(id);
        if (config is null || !CanAdd(SynthesisInputKind.CraftingMaterial) || _inputs.Count(i => i == id) >= _game.GetMaterialCount(id!))
        {
            return false;
        }

        return _inputs.Count == 0 || (FindCraftingMaterial(_inputs[0]) is { } first && first.Quality == config.Quality);
    }

    public bool TrySelectEquipment(string? id)
    {
        if (!CanSelectEquipment(id))
        {
            return false;
        }

        var item = FindEquipment(id)!;
        // Kind and Category are set by the first pick, before it is added; once the list is no
        // longer empty, later picks have been checked against that group.
        if (_inputs.Count == 0)
        {
            Kind = SynthesisInputKind.Equipment;
            Category = WorkshopSynthesisService.IsAccessory(item.Slot) ? SynthesisCategory.Accessory : SynthesisCategory.Equipment;
        }

        AddEquipment(item);
        return Picked();
    }

    public bool TrySelectEquipmentMaterial(string? id)
    {
        if (!CanSelectEquipmentMaterial(id))
        {
            return false;
        }

        var material = FindMaterial(id)!;
        if (_inputs.Count == 0)
        {
            Kind = SynthesisInputKind.EquipmentMaterial;
            Category = GetMaterialCategory(material.Type);
        }

        AddMaterial(material);
        return Picked();
    }

    public bool TrySelectCraftingMaterial(string? id)
    {
        if (!CanSelectCraftingMaterial(id))
        {
            return false;
        }

        if (_inputs.Count == 0)
        {
            Kind = SynthesisInputKind.CraftingMaterial;
            Category = SynthesisCategory.ForgingMaterial;
        }

        AddCrafting(FindCraftingMaterial(id)!);
        return Picked();
    }

    /// <summary>
    /// Returns true so that the TrySelect methods can end with it. The number shown is the count
    /// after the new input was added.
    /// </summary>
    private bool Picked()
    {
        _feedback.Text = _inputs.Count < SlotCount ? "已选择第" + _inputs.Count + "件 · 继续选择同类型、同品质物品" : "已手动填满9个合成物品";
        return true;
    }

    private static SynthesisCategory GetMaterialCategory(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Engraving => SynthesisCategory.EngravingMaterial,
        EquipmentMaterialType.Enchant => SynthesisCategory.EnchantMaterial,
        _ => SynthesisCategory.DecorationMaterial,
    };

    private void AddEquipment(EquipmentInstanceState item) =>
        Add(item.InstanceId, Shell.UiText.ShortName(item.DisplayName, 5) + "\n" + EquipmentBalance.GetRarityDisplayName(item.Rarity));

    private void AddMaterial(EquipmentMaterialInstanceState material) =>
        Add(material.InstanceId, Shell.UiText.ShortName(material.DisplayName, 7) + "\n" + EquipmentBalance.GetRarityDisplayName(material.Quality));

    private void AddCrafting(MaterialConfig config) =>
        Add(config.Id, WorkshopFeedback.ShortText(config.DisplayName, 7) + "\n" + EquipmentBalance.GetRarityDisplayName(config.Quality));

    /// <summary>
    /// Manual picks and automatic fills both add through here, which keeps ids and labels at the
    /// same index.
    /// </summary>
    private void Add(string id, string label)
    {
        _inputs.Add(id);
        _labels.Add(label);
    }

    /// <summary>A tapped slot: a shown result goes first; a filled slot gives its item back; an empty one asks for the picker.</summary>
    /// <returns>True when the picker should open.</returns>
    public bool HandleSlot(int index)
    {
        if (_frame.Mode != WorkshopMode.Synthesis)
        {
            return false;
        }

        // Runs before the index is looked at. After a successful run the inputs are already empty,
        // so a tap on any slot dismisses the result and asks for the picker.
        HideResult();
        if (index >= 0 && index < _inputs.Count)
        {
            RemoveAt(index);
            _feedback.Text = "已移除该合成物品";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Later inputs move down one slot. If the first is removed, the next one becomes the reference
    /// for new picks, which works because the inputs share one group.
    /// </summary>
    private void RemoveAt(int index)
    {
        _inputs.RemoveAt(index);
        _labels.RemoveAt(index);
        if (_inputs.Count == 0)
        {
            Kind = SynthesisInputKind.None;
        }
    }

    public void HideResult()
    {
        ResultVisible = false;
        ResultLabel = string.Empty;
    }

    /// <summary>
    /// Leaves Category and the feedback text alone, so AutoFill can set the category first and
    /// Clear can add its own message.
    /// </summary>
    public void ClearInputs()
    {
        _inputs.Clear();
        _labels.Clear();
        Kind = SynthesisInputKind.None;
        HideResult();
    }

    public void Clear()
    {
        ClearInputs();
        _feedback.Text = "已清空合成槽";
    }

    /// <summary>Drops equipment that went away, got worn or locked, or became a forge piece since it was picked.</summary>
    public void Prune()
    {
        // With a result on show the inputs have already been cleared, and the checks below apply
        // to equipment, not to materials.
        if (ResultVisible || Kind != SynthesisInputKind.Equipment)
        {
            return;
        }

        var removed = false;
        // Goes backwards because RemoveAt shifts later inputs down: dropping index 3 moves index 4
        // into its place, and that one has already been checked.
        for (var i = _inputs.Count - 1; i >= 0; i--)
        {
            var item = FindEquipment(_inputs[i]);
            if (item is null || item.IsEquipped || item.IsLocked || AbyssForgeCatalog.IsEquipment(item.ConfigId))
            {
                RemoveAt(i);
                removed = true;
            }
        }

        // Writes the message when something was dropped, so a prune without effect does not
        // overwrite the current text.
        if (removed)
        {
            _feedback.Text = PrunedMessage;
        }
    }

    /// <summary>
    /// Replaces whatever is in the slots. A group smaller than nine is still put in and its count
    /// reported, and the player can add to it by hand.
    /// </summary>
    public void AutoFill(SynthesisCategory category)
    {
        Category = category;
        ClearInputs();
        switch (category)
        {
            case SynthesisCategory.EnchantMaterial:
                FillMaterials(EquipmentMaterialType.Enchant);
                break;
            case SynthesisCategory.EngravingMaterial:
                FillMaterials(EquipmentMaterialType.Engraving);
                break;
            case SynthesisCategory.DecorationMaterial:
                FillMaterials(EquipmentMaterialType.Decoration);
                break;
            case SynthesisCategory.ForgingMaterial:
                FillCrafting();
                break;
            default:
                // Handles both Equipment and Accessory; the flag picks which of the two is
                // gathered.
                FillEquipment(category == SynthesisCategory.Accessory);
                break;
        }

        var name = GetCategoryName(category);
        if (_inputs.Count < SlotCount)
        {
            _feedback.Text = "仅找到" + _inputs.Count + "个同组的" + name;
        }
        else if (TryGetInputLevelSpan(out _, out var highest) && highest > Range.Maximum)
        {
            // Reached by equipment alone, as the level span is false for other kinds. It warns
            // that levels above the range maximum count as that maximum.
            _feedback.Text = "已自动填满9个" + name + " · 超出部分按Lv." + Range.Maximum + "计入";
        }
        else
        {
            _feedback.Text = "已自动填满9个" + name;
        }
    }

    /// <summary>
    /// Groups the usable items by rarity, picks the best group, then orders it by level before
    /// filling. With no usable item the slots stay empty and Kind stays None.
    /// </summary>
    private void FillEquipment(bool accessory)
    {
        // Groups stand in order of first appearance, and a later group replaces the chosen one
        // when strictly better, so a tie goes to the rarity met first.
        var groups = new List<(EquipmentRarity Rarity, List<EquipmentInstanceState> Items)>();
        foreach (var item in State.StarterMercenary.Equipment)
        {
            if (!IsUsable(item) || WorkshopSynthesisService.IsAccessory(item.Slot) != accessory)
            {
                continue;
            }

            var group = groups.FindIndex(g => g.Rarity == item.Rarity);
            if (group < 0)
            {
                groups.Add((item.Rarity, [item]));
            }
            else
            {
                groups[group].Items.Add(item);
            }
        }

        List<EquipmentInstanceState>? chosen = null;
        var chosenRarity = EquipmentRarity.Common;
        foreach (var (rarity, items) in groups)
        {
            if (chosen is null || IsBetter(rarity, items.Count, InRange(items), chosenRarity, chosen.Count, InRange(chosen)))
            {
                chosen = items;
                chosenRarity = rarity;
            }
        }

        if (chosen is null)
        {
            return;
        }

        var maximum = Range.Maximum;
        // Takes in-range items from the highest level down, then items above the range from the
        // lowest up, so as little level as possible is lost to the cap. With a maximum of 30,
        // levels 25, 40, 30 and 35 are ordered 30, 25, 35, 40.
        var ordered = chosen.Where(i => i.Level <= maximum).OrderByDescending(i => i.Level)
            .Concat(chosen.Where(i => i.Level > maximum).OrderBy(i => i.Level));
        Kind = SynthesisInputKind.Equipment;
        foreach (var item in ordered.Take(SlotCount))
        {
            AddEquipment(item);
        }
    }

    /// <summary>
    /// Tests the upper bound alone; items below the range minimum were already left out by
    /// IsUsable.
    /// </summary>
    private int InRange(List<EquipmentInstanceState> items) => items.Count(i => i.Level <= Range.Maximum);

    /// <summary>A full group beats a short one, then the cheaper rarity, then more items in range, then more items; ties keep the first.</summary>
    private static bool IsBetter(EquipmentRarity rarity, int count, int inRange, EquipmentRarity currentRarity, int currentCount, int currentInRange)
    {
        // Nine items count as full, and more than that brings no gain at this step. Nine of tier 2
        // beat twenty of tier 3, and eight of tier 1 lose to both. Between two short groups the
        // lower tier wins even with fewer items: one of tier 1 beats eight of tier 2.
        var full = count >= SlotCount;
        var currentFull = currentCount >= SlotCount;
        if (full != currentFull)
        {
            return full;
        }

        var tier = EquipmentBalance.GetRarityTier(rarity);
        var currentTier = EquipmentBalance.GetRarityTier(currentRarity);
        if (tier != currentTier)
        {
            return tier < currentTier;
        }

        return inRange != currentInRange ? inRange > currentInRange : count > currentCount;
    }

    /// <summary>
    /// Groups materials of one type by quality and takes the first nine of the best group in the
    /// order the state holds them.
    /// </summary>
    private void FillMaterials(EquipmentMaterialType type)
    {
        var groups = new List<(EquipmentRarity Quality, List<EquipmentMaterialInstanceState> Items)>();
        foreach (var material in State.EquipmentMaterials)
        {
            if (material is null || material.Type != type)
            {
                continue;
            }

            var group = groups.FindIndex(g => g.Quality == material.Quality);
            if (group < 0)
            {
                groups.Add((material.Quality, [material]));
            }
            else
            {
                groups[group].Items.Add(material);
            }
        }

        var best = -1;
        for (var i = 0; i < groups.Count; i++)
        {
            // Materials are not ranked by level range, so both in-range counts are 0 and that
            // comparison ties, leaving fullness, tier and then the number of items to decide.
            if (best < 0 || IsBetter(groups[i].Quality, groups[i].Items.Count, 0, groups[best].Quality, groups[best].Items.Count, 0))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return;
        }

        Kind = SynthesisInputKind.EquipmentMaterial;
        foreach (var material in groups[best].Items.Take(SlotCount))
        {
            AddMaterial(material);
        }
    }

    /// <summary>
    /// Works in two passes: the first adds up units per quality to pick the quality, the second
    /// fills the slots from the stacks of that quality. Units count rather than stacks, so one
    /// stack of nine is a full group.
    /// </summary>
    private void FillCrafting()
    {
        var tallies = new List<(EquipmentRarity Quality, int Units)>();
        foreach (var (id, count) in State.Materials)
        {
            if (count <= 0 || FindCraftingMaterial(id) is not { } config)
            {
                continue;
            }

            var index = tallies.FindIndex(t => t.Quality == config.Quality);
            if (index < 0)
            {
                tallies.Add((config.Quality, count));
            }
            else
            {
                // Adds in long and caps at int.MaxValue, so huge stacks cannot wrap to a negative
                // total and lose the comparison.
                tallies[index] = (config.Quality, (int)Math.Min(int.MaxValue, (long)tallies[index].Units + count));
            }
        }

        var best = -1;
        for (var i = 0; i < tallies.Count; i++)
        {
            if (best < 0 || IsBetter(tallies[i].Quality, tallies[i].Units, 0, tallies[best].Quality, tallies[best].Units, 0))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return;
        }

        Kind = SynthesisInputKind.CraftingMaterial;
        foreach (var (id, count) in State.Materials)
        {
            if (_inputs.Count >= SlotCount)
            {
                break;
            }

            if (count <= 0 || FindCraftingMaterial(id) is not { } config || config.Quality != tallies[best].Quality)
            {
                continue;
            }

            // Each stack gives what it has, up to the free slots. Stacks of 4 and 7 give 4 and
            // then min(7, 9 - 4) = 5, which makes nine.
            for (var n = Math.Min(count, SlotCount - _inputs.Count); n > 0; n--)
            {
                AddCrafting(config);
            }
        }
    }

    /// <summary>
    /// Gives the lowest and highest level among the equipment inputs, counting levels below 1 as 1.
    /// Callers must not use the out values when it returns false, as they may still hold the
    /// starting extremes.
    /// </summary>
    public bool TryGetInputLevelSpan(out int lowest, out int highest)
    {
        lowest = int.MaxValue;
        highest = int.MinValue;
        if (Kind != SynthesisInputKind.Equipment)
        {
            return false;
        }

        foreach (var id in _inputs)
        {
            // Inputs that can no longer be found are passed over.
            if (FindEquipment(id) is { } item)
            {
                var level = Math.Max(1, item.Level);
                lowest = Math.Min(lowest, level);
                highest = Math.Max(highest, level);
            }
        }

        // If no input was found, lowest is still int.MaxValue and highest int.MinValue, so the
        // comparison is false.
        return highest >= lowest;
    }

    /// <summary>
    /// Uses Category rather than Kind, so it has a name to show even with empty slots.
    /// </summary>
    public string CountText => "投入" + GetCategoryName(Category) + "  " + _inputs.Count + "/9";

    public string LevelLine
    {
        get
        {
            if (TryGetInputLevelSpan(out var lowest, out var highest))
            {
                var maximum = Range.Maximum;
                // Both ends are capped at the range maximum and then moved to the nearest
                // equipment level. Inputs from 12 to 45 with a maximum of 30 show the levels
                // nearest 12 and 30, and equal ends collapse into one.
                var a = EquipmentBalance.GetNearestEquipmentLevel(Math.Min(lowest, maximum));
                var b = EquipmentBalance.GetNearestEquipmentLevel(Math.Min(highest, maximum));
                var levels = a == b ? "Lv." + a : "Lv." + a + "-Lv." + b;
                // Compares the uncapped highest level, so the note about the cap appears when at
                // least one input exceeds the maximum.
                return maximum >= highest
                    ? "产出等级 " + levels + "（从投入等级中随机）"
                    : "产出等级 " + levels + "（从投入等级中随机；超出部分按Lv." + maximum + "计入）";
            }

            // Reached when there is no equipment span: for materials, empty slots, or equipment
            // that can no longer be found.
            return Kind switch
            {
                SynthesisInputKind.CraftingMaterial => "锻造材料按同品质合成；产物从目标品质锻造材料池随机",
                SynthesisInputKind.EquipmentMaterial => (FindMaterial(_inputs.FirstOrDefault()) is { } first ? GetTypeName(first.Type) + "材料" : "强化材料")
                    + "按同品质合成；产物从同类型完整材料池随机",
                _ => "产出等级由投入装备决定",
            };
        }
    }

    /// <summary>The rarity of the first input, when it can still be told.</summary>
    public EquipmentRarity? InputRarity
    {
        get
        {
            if (_inputs.Count == 0)
            {
                return null;
            }

            // The first input speaks for them all, since inputs share one quality. If it can no
            // longer be found the result is null, and QualityLine falls back to its general text.
            return Kind switch
            {
                SynthesisInputKind.Equipment => FindEquipment(_inputs[0])?.Rarity,
                SynthesisInputKind.EquipmentMaterial => FindMaterial(_inputs[0])?.Quality,
                SynthesisInputKind.CraftingMaterial => FindCraftingMaterial(_inputs[0])?.Quality,
                _ => null,
            };
        }
    }

    public string QualityLine => InputRarity is not { } rarity
        ? "品质由投入物品决定"
        : FormatChances(rarity, Kind == SynthesisInputKind.CraftingMaterial);

    /// <summary>The output qualities with their chances; crafting materials fold qualities the catalog lacks into the nearest one below.</summary>
    public static string FormatChances(EquipmentRarity rarity, bool craftingMaterial)
    {
        var chances = WorkshopSynthesisQualityRules.GetChances(rarity);
        var pairs = new List<(EquipmentRarity Rarity, int Points)>();
        // Merges for crafting materials alone. If one and two steps up both resolve to the same
        // available quality, their points are summed into a single entry instead of naming that
        // quality twice.
        void AddPair(EquipmentRarity r, int points)
        {
            if (craftingMaterial)
            {
                r = WorkshopCraftMaterialCatalog.ResolveAvailableSynthesisQuality(r);
            }

            var index = craftingMaterial ? pairs.FindIndex(p => p.Rarity == r) : -1;
            if (index >= 0)
            {
                pairs[index] = (r, pairs[index].Points + points);
            }
            else
            {
                pairs.Add((r, points));
            }
        }

        // The order of these calls is the order shown: quality kept, one step up, two steps up.
        // Outcomes with zero points are dropped when the text is joined.
        AddPair(rarity, chances.KeepBasisPoints);
        AddPair(WorkshopSynthesisQualityRules.GetResultRarity(rarity, 1), chances.UpgradeOneBasisPoints);
        AddPair(WorkshopSynthesisQualityRules.GetResultRarity(rarity, 2), chances.UpgradeTwoBasisPoints);
        return string.Join(" · ", pairs.Where(p => p.Points > 0).Select(p => EquipmentBalance.GetRarityDisplayName(p.Rarity) + " " + FormatPercent(p.Points) + "%"));
    }

    /// <summary>
    /// A hundred basis points make one percent: 2500 gives 25, 1250 gives 12.5 and 1255 gives
    /// 12.55. The invariant culture keeps the decimal point the same in every locale.
    /// </summary>
    private static string FormatPercent(int basisPoints) =>
        basisPoints % 100 == 0
            ? (basisPoints / 100).ToString(CultureInfo.InvariantCulture)
            : (basisPoints / 100d).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// A shown result replaces the whole preview, as the inputs it came from are gone and the lines
    /// below would describe empty slots.
    /// </summary>
    public string PreviewText => ResultVisible
        ? "合成完成\n" + ResultLabel
        : Range.DisplayName + "\n投入 " + _inputs.Count + "/9\n" + LevelLine + "\n" + QualityLine + "\n附加效果不会继承";

    /// <summary>Runs the synthesis; on success shows the result, writes the message and saves.</summary>
    public bool Execute()
    {
        if (_inputs.Count < SlotCount)
        {
            _feedback.Text = "需要填满9个物品槽";
            return false;
        }

        // Must be worked out before TryRun, which empties the inputs and resets Kind; afterwards
        // the span would be false and the note about the cap would be lost.
        var capped = TryGetInputLevelSpan(out _, out var highest) && highest > Range.Maximum;
        if (!TryRun(out var label, out var experience))
        {
            // TryRun leaves the slots as they were when it fails, so the player still sees the
            // inputs the message refers to.
            _feedback.Text = ChangedMessage;
            return false;
        }

        Shell.Audio.BrindlemoorAudio.PlayForge();
        ResultVisible = true;
        ResultLabel = label;
        _feedback.Text = capped
            ? "合成成功 · 已按档位上限产出Lv." + Range.Maximum + " · 工坊经验+" + experience
            : "合成成功 · 工坊经验+" + experience;
        // Saving comes last: if it throws, the result and its message are already in place, though
        // the caller gets the exception instead of true.
        _game.Save();
        return true;
    }

    /// <summary>
    /// Calls the game's synthesis for the current Kind and builds the result label. The slots are
    /// emptied on success alone; on failure label is empty and experience is 0.
    /// </summary>
    private bool TryRun(out string label, out int experience)
    {
        label = string.Empty;
        experience = 0;
        // Asks for exactly nine, where Execute has ruled out fewer.
        if (_inputs.Count != SlotCount)
        {
            return false;
        }

        WorkshopSynthesisResult? result;
        // The synthesis runs inside the when clauses. Kind is matched first, so at most one call
        // is made, and a refused call falls through to default and returns false.
        switch (Kind)
        {
            case SynthesisInputKind.EquipmentMaterial when _game.TrySynthesize(WorkshopSynthesisKind.EquipmentMaterial, _inputs, _frame.SelectedRangeIndex, out result):
                if (result.EquipmentMaterial is { } material)
                {
                    label = "1\n" + EquipmentBalance.GetRarityDisplayName(material.Quality) + "\n" + Shell.UiText.ShortName(material.DisplayName, 6);
                }

                break;
            case SynthesisInputKind.CraftingMaterial when _game.TrySynthesize(WorkshopSynthesisKind.CraftingMaterial, _inputs, _frame.SelectedRangeIndex, out result):
                if (result.CraftingMaterial is { } crafted)
                {
                    label = "1\n" + EquipmentBalance.GetRarityDisplayName(crafted.Quality) + "\n" + Shell.UiText.ShortName(crafted.DisplayName, 6);
                }

                break;
            case SynthesisInputKind.Equipment when _game.TrySynthesize(WorkshopSynthesisKind.Equipment, _inputs, _frame.SelectedRangeIndex, out result):
                if (result.Equipment is { } item)
                {
                    // The name is shortened before it is coloured, so the limit of 6 applies to
                    // the name itself and not to what colouring adds.
                    label = "1\nLv." + item.Level + " · " + EquipmentBalance.GetRarityDisplayName(item.Rarity) + "\n"
                        + Shell.Items.EquipmentQualityGradientView.ColorizeEquipmentName(WorkshopFeedback.ShortText(item.DisplayName, 6), item.Rarity);
                }

                break;
            default:
                return false;
        }

        if (result is null)
        {
            return false;
        }

        // The service has already consumed the inputs; a result without a name still counts as done.
        if (label.Length == 0)
        {
            label = "1";
        }

        experience = result.AwardedExperience;
        // When the output was turned into coins, the coin amount replaces the item label built
        // above.
        if (result.AutoAlchemyCoins > 0)
        {
            label = "已自动炼金\n+" + result.AutoAlchemyCoins.ToString("N0", CultureInfo.InvariantCulture) + "金币";
        }

        // The ids now stand for consumed items and must not be offered again. Category is kept for
        // the count line.
        _inputs.Clear();
        _labels.Clear();
        Kind = SynthesisInputKind.None;
        return true;
    }
}
