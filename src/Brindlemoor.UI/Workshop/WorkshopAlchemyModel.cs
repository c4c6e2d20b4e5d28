/*
 * Collects items into an ordered list of slots and hands that list to the game to be turned into
 * coins. An entry holds a kind, an id and a quantity, not the item itself, so what the player owns
 * can change under it; Prune checks the entries again and drops those that no longer hold. The
 * CanSelect methods are the gate, and the TrySelect methods repeat it before adding. AutoFill
 * replaces the whole list, and Execute empties it only on success.
 */
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Alchemy on the workshop's side: up to nine slots of warehouse equipment, socket materials and
/// counted materials, the fill by category, and the run that turns them into coins.
/// </summary>
public sealed class WorkshopAlchemyModel
{
    public const int SlotCount = WorkshopAlchemyService.MaximumInputCount;
    public const string NothingToFillMessage = "该种类没有可自动填充的物品。";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;
    /// <summary>
    /// The position is the slot number that HandleSlot receives, and Prune favours earlier entries,
    /// so order matters.
    /// </summary>
    private readonly List<WorkshopAlchemySelection> _selections = [];

    public WorkshopAlchemyModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
    }

    public IReadOnlyList<WorkshopAlchemySelection> Selections => _selections;

    public WorkshopAlchemyFillCategory FillCategory { get; set; } = WorkshopAlchemyFillCategory.Equipment;

    /// <summary>
    /// Set when a fill finds nothing, so Info can go on saying so after the shared feedback has
    /// moved on. A pick, a clear, a reset or a run drops it.
    /// </summary>
    public string? FillFeedback { get; set; }

    private IWorkshopAlchemyView Service => _game.AlchemyView;

    private bool Active => _frame.Mode == WorkshopMode.Alchemy;

    /// <summary>
    /// A piece of equipment is a single item, so it can fill only one slot.
    /// </summary>
    public bool CanSelectEquipment(string? id) =>
        Active && _selections.Count < SlotCount && Service.CanAlchemyEquipment(Service.FindEquipment(id)) && !Contains(WorkshopAlchemyItemKind.Equipment, id);

    /// <summary>
    /// The duplicate check compares kind and id together, so equal ids of different kinds don't
    /// block each other.
    /// </summary>
    public bool CanSelectEquipmentMaterial(string? id) =>
        Active && _selections.Count < SlotCount && Service.CanAlchemyEquipmentMaterial(Service.FindEquipmentMaterial(id))
        && !Contains(WorkshopAlchemyItemKind.EquipmentMaterial, id);

    /// <summary>A material already in a slot may still grow when the slots are full, up to what is owned.</summary>
    public bool CanSelectInventoryMaterial(string? id) =>
        Active && (Contains(WorkshopAlchemyItemKind.InventoryMaterial, id) || _selections.Count < SlotCount)
        && Service.CanAlchemyInventoryMaterial(id) && CountSelected(id) < _game.GetMaterialCount(id!);

    /// <summary>
    /// How many more units can be added: 10 owned with 4 already placed gives 6, and a material
    /// that can't be selected gives 0.
    /// </summary>
    public int GetMaximumInventoryQuantity(string? id) =>
        CanSelectInventoryMaterial(id) ? Math.Max(0, _game.GetMaterialCount(id!) - CountSelected(id)) : 0;

    /// <summary>
    /// Append runs only when the check passes and returns true itself, so the result is that of the
    /// check.
    /// </summary>
    public bool TrySelectEquipment(string? id) =>
        CanSelectEquipment(id) && Append(new WorkshopAlchemySelection(WorkshopAlchemyItemKind.Equipment, id!), "已放入装备");

    public bool TrySelectEquipmentMaterial(string? id) =>
        CanSelectEquipmentMaterial(id) && Append(new WorkshopAlchemySelection(WorkshopAlchemyItemKind.EquipmentMaterial, id!), "已放入装备材料");

    public bool TrySelectInventoryMaterial(string? id, int quantity)
    {
        // Too large a quantity is refused as a whole, not trimmed: asking for 7 when 6 are left
        // adds nothing.
        if (quantity <= 0 || GetMaximumInventoryQuantity(id) < quantity)
        {
            return false;
        }

        // Further units join the material's existing entry, so they take no second slot.
        var index = _selections.FindIndex(s => s.Kind == WorkshopAlchemyItemKind.InventoryMaterial && s.ItemId == id);
        if (index >= 0)
        {
            // The check above keeps the sum within the owned count: 4 placed plus 6 more out of 10
            // gives 10.
            _selections[index] = new WorkshopAlchemySelection(WorkshopAlchemyItemKind.InventoryMaterial, id!,
                WorkshopAlchemyService.SaturatingAdd(_selections[index].Quantity, quantity));
        }
        else
        {
            _selections.Add(new WorkshopAlchemySelection(WorkshopAlchemyItemKind.InventoryMaterial, id!, quantity));
        }

        Picked("已放入材料 x" + quantity);
        return true;
    }

    private bool Append(WorkshopAlchemySelection selection, string message)
    {
        _selections.Add(selection);
        Picked(message);
        return true;
    }

    private void Picked(string message)
    {
        // A successful pick makes the notice about an empty fill outdated.
        FillFeedback = null;
        _feedback.Text = message;
    }

    private bool Contains(WorkshopAlchemyItemKind kind, string? id) => _selections.Exists(s => s.Kind == kind && s.ItemId == id);

    private int CountSelected(string? id)
    {
        // Adds up each entry of the material in a long, so large quantities can't wrap; the result
        // is capped to int at the end. Negative quantities count as zero.
        long total = 0;
        foreach (var selection in _selections)
        {
            if (selection.Kind == WorkshopAlchemyItemKind.InventoryMaterial && selection.ItemId == id)
            {
                total += Math.Max(0, selection.Quantity);
            }
        }

        return (int)Math.Min(int.MaxValue, total);
    }

    /// <summary>Keeps what is still there, free and owned; earlier slots of a material claim its units first.</summary>
    public void Prune()
    {
        // Survivors go to a separate list because the original can't be changed while it is being
        // enumerated.
        var kept = new List<WorkshopAlchemySelection>();
        // Units of each material already taken by the entries kept so far.
        var claimed = new Dictionary<string, long>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var selection in _selections)
        {
            if (selection is null || string.IsNullOrEmpty(selection.ItemId))
            {
                continue;
            }

            var id = selection.ItemId;
            switch (selection.Kind)
            {
                case WorkshopAlchemyItemKind.InventoryMaterial:
                    claimed.TryGetValue(id, out var units);
                    // Entries are kept or dropped whole. With 10 owned and entries of 6, 3 and 4,
                    // the first two are kept and claim 9; only 1 unit is left, so the 4 goes.
                    if (selection.Quantity > 0 && _game.GetMaterialCount(id) - units >= selection.Quantity && Service.CanAlchemyInventoryMaterial(id))
                    {
                        claimed[id] = units + selection.Quantity;
                        kept.Add(selection);
                    }

                    break;
                case WorkshopAlchemyItemKind.EquipmentMaterial:
                    // Add comes last so that only usable items are recorded, and it returns false
                    // for a repeat. The prefix keeps the two kinds apart in the one set.
                    if (Service.CanAlchemyEquipmentMaterial(Service.FindEquipmentMaterial(id)) && seen.Add("equipment-material|" + id))
                    {
                        kept.Add(selection);
                    }

                    break;
                case WorkshopAlchemyItemKind.Equipment:
                    if (Service.CanAlchemyEquipment(Service.FindEquipment(id)) && seen.Add("equipment|" + id))
                    {
                        kept.Add(selection);
                    }

                    break;
            }
        }

        // The list is refilled in place, so a caller holding Selections sees the result.
        _selections.Clear();
        _selections.AddRange(kept.Take(SlotCount));
    }

    /// <summary>A filled slot gives its item back; an empty one asks for the picker (true) unless the slots are full.</summary>
    public bool HandleSlot(int index)
    {
        if (!Active)
        {
            return false;
        }

        if (index >= 0 && index < _selections.Count)
        {
            // Later entries move down one slot, so the filled slots stay without gaps.
            _selections.RemoveAt(index);
            _feedback.Text = "已从炼金槽撤回物品";
            return false;
        }

        // Any index outside the list counts as an empty slot.
        if (_selections.Count >= SlotCount)
        {
            _feedback.Text = "炼金槽已满，请先撤回一个物品";
            return false;
        }

        return true;
    }

    /// <summary>Without a picker an empty slot takes the first eligible item of any kind.</summary>
    public void AppendFirstAvailable()
    {
        // Asks for a full set of candidates because the first ones may already be in a slot; the
        // loop goes on until one is accepted.
        foreach (var selection in Service.BuildAutoFillSelection(SlotCount, WorkshopAlchemyFillCategory.All))
        {
            var accepted = selection.Kind switch
            {
                WorkshopAlchemyItemKind.Equipment => TrySelectEquipment(selection.ItemId),
                WorkshopAlchemyItemKind.EquipmentMaterial => TrySelectEquipmentMaterial(selection.ItemId),
                _ => TrySelectInventoryMaterial(selection.ItemId, Math.Max(1, selection.Quantity)),
            };
            if (accepted)
            {
                return;
            }
        }

        // Reached only when every candidate was refused or there were none.
        _feedback.Text = "没有更多可用于炼金的物品";
    }

    public void AutoFill(WorkshopAlchemyFillCategory category)
    {
        FillCategory = category;
        // Earlier picks are thrown away, not topped up.
        _selections.Clear();
        _selections.AddRange(Service.BuildAutoFillSelection(SlotCount, category).Take(SlotCount));
        FillFeedback = _selections.Count == 0 ? NothingToFillMessage : null;
        _feedback.Text = FillFeedback ?? string.Empty;
    }

    public void Clear()
    {
        _selections.Clear();
        FillFeedback = null;
        _feedback.Text = "已清空炼金槽";
    }

    /// <summary>
    /// Like Clear, but leaves the shared feedback untouched.
    /// </summary>
    public void Reset()
    {
        _selections.Clear();
        FillFeedback = null;
    }

    public string Info
    {
        get
        {
            // The clamp keeps an odd category value from throwing: 9 would show the name at index
            // 7. The name list must have at least eight entries.
            var name = WorkshopFrameModel.AlchemyFillNames[Math.Clamp((int)FillCategory, 0, 7)];
            // Filled slots take precedence over the notice of an empty fill; with neither, the
            // text ends after the category.
            var tail = _selections.Count > 0 ? "\n已放入" + _selections.Count + "组，点击炼金后转为金币。"
                : FillFeedback is { } message ? "\n" + message
                : string.Empty;
            return "将不用的装备与材料转为金币。\n自动填充种类：" + name + tail;
        }
    }

    public bool Execute()
    {
        FillFeedback = null;
        // Success needs both the returned true and a result marked as succeeded; anything else
        // goes to the failure text.
        if (_game.TryTransmuteAlchemy(_selections, out var result) && result is { Succeeded: true })
        {
            Shell.Audio.BrindlemoorAudio.PlayForge();
            // Emptied before the save, so the used items leave the slots even if saving throws.
            _selections.Clear();
            _feedback.Text = "炼金完成";
            _game.Save();
            return true;
        }

        // The picks stay in their slots after a failure. The result may be null or carry no
        // message, and then the general text is shown.
        _feedback.Text = string.IsNullOrEmpty(result?.ErrorMessage) ? "炼金失败，请重新选择物品" : result.ErrorMessage;
        return false;
    }
}
