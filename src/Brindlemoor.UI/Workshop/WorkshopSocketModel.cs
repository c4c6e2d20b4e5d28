/*
 * Keeps what the player has picked in the socket and removal modes and turns it into install and
 * remove calls on the game. Picks are stored as ids and looked up again on every use, so an item
 * that has gone reads as null instead of lingering as a stale object. Installing goes from
 * TrySelect or Cycle methods to Apply; removing goes from TrySelectRemovalEquipment through
 * RefreshRemoval, which lists the modifiers, to SelectRemovalEntry and Remove. Both jobs share
 * SelectedEquipmentId, and Reset clears the picks together. Outcomes are written to the shared
 * feedback text.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// ModifierIndex counts within the modifiers of its own Type, not within the flat removal list.
/// With two decorations and one engraving, the third entry is Engraving with index 0.
/// </summary>
public sealed record RemovalEntry(EquipmentMaterialType Type, int ModifierIndex, EquipmentModifierState Modifier);

/// <summary>
/// The socket modes (one material into a free socket of its type) and removal (one installed
/// modifier off an item, its material destroyed), over the game's own install and remove.
/// </summary>
public sealed class WorkshopSocketModel
{
    /// <summary>
    /// The cap is shared by the three modifier types together, not applied to each.
    /// </summary>
    public const int MaximumRemovalEntries = 8;
    public const string NeedBothMessage = "请先选择装备和材料";
    public const string ApplyRefusedMessage = "无法安装：槽位已满、装备职业不匹配或材料不适用";

    private readonly BrindlemoorGame _game;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback;
    private readonly List<RemovalEntry> _removalEntries = [];

    public WorkshopSocketModel(BrindlemoorGame game, WorkshopFrameModel frame, WorkshopFeedback feedback)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
    }

    /// <summary>
    /// Raised after an install has succeeded, with the item looked up before the install and the
    /// type of the material that went in.
    /// </summary>
    public event Action<EquipmentInstanceState, EquipmentMaterialType>? MaterialApplied;

    public string? SelectedEquipmentId { get; private set; }

    public string? SelectedMaterialId { get; private set; }

    /// <summary>
    /// Index into RemovalEntries, with -1 for no choice. It has meaning for the list built by the
    /// last RefreshRemoval, so a change of item sets it back to -1.
    /// </summary>
    public int SelectedRemovalEntryIndex { get; private set; } = -1;

    public IReadOnlyList<RemovalEntry> RemovalEntries => _removalEntries;

    public static bool IsSocketMode(WorkshopMode mode) => mode is WorkshopMode.Decoration or WorkshopMode.Engraving or WorkshopMode.Enchant;

    /// <summary>
    /// Modes other than Engraving and Enchant fall through to Decoration, Remove included, so the
    /// select methods test IsSocketMode before they trust this value.
    /// </summary>
    public EquipmentMaterialType CurrentType => _frame.Mode switch
    {
        WorkshopMode.Engraving => EquipmentMaterialType.Engraving,
        WorkshopMode.Enchant => EquipmentMaterialType.Enchant,
        _ => EquipmentMaterialType.Decoration,
    };

    public string TypeName => WorkshopSynthesisModel.GetTypeName(CurrentType);

    /// <summary>
    /// Leaves the feedback text as it is; the caller's message survives a reset.
    /// </summary>
    public void Reset()
    {
        SelectedEquipmentId = null;
        SelectedMaterialId = null;
        SelectedRemovalEntryIndex = -1;
        _removalEntries.Clear();
    }

    /// <summary>The socket modes reach items worn by any mercenary; the other modes only the warehouse.</summary>
    public EquipmentInstanceState? FindEquipment(string? id) =>
        IsSocketMode(_frame.Mode) ? _game.FindOwnedEquipment(id, out _) : EquipmentService.FindInstance(_game.State.StarterMercenary, id);

    public EquipmentMaterialInstanceState? FindMaterial(string? id) => string.IsNullOrEmpty(id) ? null : EquipmentService.FindMaterial(_game.State, id);

    /// <summary>
    /// The count must be strictly below the socket count for the item's rarity: with 2 sockets, 1
    /// modifier leaves room and 2 do not. A null item has no free socket.
    /// </summary>
    public static bool HasFreeSocket(EquipmentInstanceState? item, EquipmentMaterialType type) =>
        item is not null && item.GetModifiers(type).Count < EquipmentBalance.GetSocketCount(item.Rarity, type);

    /// <summary>
    /// The type is the one the pick was requested for. Comparing it with CurrentType refuses a pick
    /// that arrives after the mode has moved on, and a refusal leaves the former selection and
    /// message untouched.
    /// </summary>
    public bool TrySelectEquipment(string? id, EquipmentMaterialType type)
    {
        if (!IsSocketMode(_frame.Mode) || type != CurrentType || FindEquipment(id) is not { } item || !HasFreeSocket(item, type))
        {
            return false;
        }

        SelectedEquipmentId = item.InstanceId;
        _feedback.Text = "已放入装备：" + EquipmentQualityGradientView.ColorizeEquipmentName(item.DisplayName, item.Rarity);
        return true;
    }

    /// <summary>
    /// Checks the type twice: the request must match the current mode, and the material found must
    /// really be of that type.
    /// </summary>
    public bool TrySelectMaterial(string? id, EquipmentMaterialType type)
    {
        if (!IsSocketMode(_frame.Mode) || type != CurrentType || FindMaterial(id) is not { } material || material.Type != type)
        {
            return false;
        }

        SelectedMaterialId = material.InstanceId;
        _feedback.Text = "已放入" + TypeName + "材料：" + Shell.UiText.Name(material.DisplayName);
        return true;
    }

    /// <summary>Without a picker, the item slot steps through every owner's items with a free socket of the type.</summary>
    public void CycleEquipment()
    {
        // The same instance id can turn up under more than one owner; the set keeps it from
        // becoming two stops in the cycle.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var candidates = new List<string>();
        var owners = _game.State.Mercenaries.Where(m => m is not null).ToList();
        // The starter mercenary is appended when the roster lacks it, so its warehouse is searched
        // either way, and listed once.
        if (!owners.Contains(_game.State.StarterMercenary))
        {
            owners.Add(_game.State.StarterMercenary);
        }

        foreach (var item in owners.SelectMany(m => m.Equipment))
        {
            if (item is not null && !string.IsNullOrEmpty(item.InstanceId) && seen.Add(item.InstanceId) && HasFreeSocket(item, CurrentType))
            {
                candidates.Add(item.InstanceId);
            }
        }

        // No candidates gives null, which empties the slot.
        SelectedEquipmentId = Next(candidates, SelectedEquipmentId);
    }

    public void CycleMaterial() =>
        SelectedMaterialId = Next(_game.State.EquipmentMaterials.Where(m => m is not null && m.Type == CurrentType).Select(m => m.InstanceId).ToList(), SelectedMaterialId);

    /// <summary>
    /// Steps to the id after the current one and wraps round. For a, b, c with c selected, (2 + 1)
    /// % 3 is 0, so a comes next. A null or vanished current id starts at the first, and an empty
    /// list gives null.
    /// </summary>
    private static string? Next(List<string> ids, string? current)
    {
        if (ids.Count == 0)
        {
            return null;
        }

        var index = current is null ? -1 : ids.IndexOf(current);
        return index < 0 ? ids[0] : ids[(index + 1) % ids.Count];
    }

    /// <summary>
    /// Looks both ids up afresh, so it turns false by itself once the item or material is gone or
    /// the last socket is filled.
    /// </summary>
    public bool CanApply => FindEquipment(SelectedEquipmentId) is { } item && FindMaterial(SelectedMaterialId) is not null && HasFreeSocket(item, CurrentType);

    public bool Apply()
    {
        var item = FindEquipment(SelectedEquipmentId);
        var material = FindMaterial(SelectedMaterialId);
        if (item is null || material is null)
        {
            _feedback.Text = NeedBothMessage;
            return false;
        }

        // Name and type are read before the install because the install uses the material up, and
        // both are still needed for the message and the event.
        var name = Shell.UiText.Name(material.DisplayName);
        var type = material.Type;
        if (!_game.ApplyEquipmentMaterial(item.InstanceId, material.InstanceId))
        {
            _feedback.Text = ApplyRefusedMessage;
            return false;
        }

        Shell.Audio.BrindlemoorAudio.PlayForge();
        _feedback.Text = WorkshopSynthesisModel.GetTypeName(type) + "成功：" + name;
        // The material is spent, so its slot empties; the equipment stays selected and can take
        // another material if a socket is left.
        SelectedMaterialId = null;

        // The socketed item is revealed even when the save after it failed.
        try
        {
            // A failing save is not swallowed: the handlers run in the finally block, then the
            // exception goes on to the caller and true is not returned.
            _game.Save();
        }
        finally
        {
            MaterialApplied?.Invoke(item, type);
        }

        return true;
    }

    /// <summary>
    /// Searches owned equipment whatever the mode. FindEquipment would look no further than the
    /// starter mercenary here, since Remove is not a socket mode.
    /// </summary>
    public EquipmentInstanceState? FindRemovalEquipment(string? id) => _game.FindOwnedEquipment(id, out _);

    /// <summary>
    /// An item with a reroll waiting is refused even when it carries modifiers; otherwise one
    /// modifier of any of the three types is enough.
    /// </summary>
    public static bool IsRemovalCandidate(EquipmentInstanceState? item) =>
        item is not null && !EquipmentRerollService.IsPending(item)
        && (item.DecorationModifiers.Count > 0 || item.EngravingModifiers.Count > 0 || item.EnchantModifiers.Count > 0);

    /// <summary>
    /// The starter mercenary's items may be visited twice when it is also in the roster, which does
    /// not matter to a yes-or-no answer.
    /// </summary>
    public bool HasRemovalCandidates =>
        _game.State.StarterMercenary.Equipment.Concat(_game.State.Mercenaries.Where(m => m is not null).SelectMany(m => m.Equipment))
            .Any(i => i is not null && !string.IsNullOrEmpty(i.InstanceId) && IsRemovalCandidate(i));

    public bool CanSelectRemovalEquipment(string? id) => _frame.Mode == WorkshopMode.Remove && IsRemovalCandidate(FindRemovalEquipment(id));

    public bool TrySelectRemovalEquipment(string? id)
    {
        if (!CanSelectRemovalEquipment(id))
        {
            return false;
        }

        // CanSelectRemovalEquipment has just found this id and rejected null, hence the
        // null-forgiving mark.
        var item = FindRemovalEquipment(id)!;
        SelectedEquipmentId = item.InstanceId;
        // The old index pointed into the previous item's modifiers and must not carry over to this
        // one.
        SelectedRemovalEntryIndex = -1;
        _feedback.Text = "已选择待移除装备：" + EquipmentQualityGradientView.ColorizeEquipmentName(item.DisplayName, item.Rarity);
        return true;
    }

    /// <summary>The removal redraw's state: a chosen item that lost its last modifier leaves, the entries are rebuilt.</summary>
    public EquipmentInstanceState? RefreshRemoval()
    {
        var item = FindRemovalEquipment(SelectedEquipmentId);
        if (!IsRemovalCandidate(item))
        {
            SelectedEquipmentId = null;
            SelectedRemovalEntryIndex = -1;
            item = null;
        }

        _removalEntries.Clear();
        if (item is not null)
        {
            foreach (var type in new[] { EquipmentMaterialType.Decoration, EquipmentMaterialType.Engraving, EquipmentMaterialType.Enchant })
            {
                var modifiers = item.GetModifiers(type);
                // Stops at the shared cap. An item with 5 decorations, 4 engravings and 1 enchant
                // lists 5, then 3, then none; the rest move up as earlier ones are removed.
                for (var i = 0; i < modifiers.Count && _removalEntries.Count < MaximumRemovalEntries; i++)
                {
                    _removalEntries.Add(new RemovalEntry(type, i, modifiers[i]));
                }
            }
        }

        // The rebuilt list can be shorter than the one the choice was made from, so an index past
        // its end is dropped.
        if (SelectedRemovalEntryIndex >= _removalEntries.Count)
        {
            SelectedRemovalEntryIndex = -1;
        }

        _feedback.Text = item is not null
            ? SelectedRemovalEntryIndex >= 0 ? "已选择要移除的属性" : "请选择后方要移除的属性"
            : HasRemovalCandidates ? "点击装备槽，选择带装饰、雕刻或附魔的装备" : "当前没有带装饰、雕刻或附魔的装备";
        return item;
    }

    /// <summary>
    /// An index outside the list is ignored and the earlier choice stays.
    /// </summary>
    public void SelectRemovalEntry(int index)
    {
        if (index >= 0 && index < _removalEntries.Count)
        {
            SelectedRemovalEntryIndex = index;
        }
    }

    /// <summary>
    /// Acts on the entries built by the last RefreshRemoval, whose ModifierIndex values are
    /// positions in the item's own lists. The list is not rebuilt here; clearing the index
    /// afterwards blocks a second removal until an entry is picked again.
    /// </summary>
    public bool Remove()
    {
        var item = FindRemovalEquipment(SelectedEquipmentId);
        if (item is null || SelectedRemovalEntryIndex < 0 || SelectedRemovalEntryIndex >= _removalEntries.Count)
        {
            _feedback.Text = "请选择要移除的材料属性";
            return false;
        }

        var entry = _removalEntries[SelectedRemovalEntryIndex];
        if (!_game.RemoveEquipmentMaterial(item.InstanceId, entry.Type, entry.ModifierIndex, out _))
        {
            _feedback.Text = "无法移除，请重新选择属性";
            return false;
        }

        Shell.Audio.BrindlemoorAudio.PlayForge();
        _feedback.Text = "已移除" + WorkshopSynthesisModel.GetTypeName(entry.Type) + "属性";
        SelectedRemovalEntryIndex = -1;
        _game.Save();
        return true;
    }

    /// <summary>
    /// Tries the skill-level bonus name first, then the stat's configured display name, then the
    /// raw id. A null id without a bonus name gives an empty string.
    /// </summary>
    public string GetStatName(string? statId)
    {
        var name = SkillLevelBonus.GetDisplayName(_game.Database, statId);
        if (!string.IsNullOrEmpty(name))
        {
            return name;
        }

        return statId is not null && _game.Database.Stats.TryGetValue(statId, out var config) && !string.IsNullOrEmpty(config.DisplayName)
            ? config.DisplayName
            : statId ?? string.Empty;
    }
}
