/*
 * Decides which equipment, socket materials and counted materials the warehouse may offer while it
 * serves as an item picker, and hands a tapped one to the workshop popup. The game, mode and popup
 * are fetched through delegates whenever they are needed, so MaterialType is the one value stored
 * here, and it shapes socket eligibility, titles and hand-over alike. The eligibility methods only
 * ask the popup, while the Select methods act on it and report whether it accepted. A counted
 * material may first need a quantity, which the clamping and text helpers serve.
 */
using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Runtime.Workshop;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Warehouse;

/// <summary>What a tap on a counted material does in the picker.</summary>
public enum InventoryPickOutcome
{
    /// <summary>
    /// No pick took place: there is no popup, the mode takes no counted materials, no unit can be
    /// selected, or the workshop refused.
    /// </summary>
    Nothing,
    /// <summary>
    /// Nothing has been handed over yet; the maximum returned alongside is the most the player may
    /// choose.
    /// </summary>
    OpenQuantity,
    Close,
    /// <summary>
    /// Synthesis took the material. Whether further inputs are still missing is a separate
    /// question, answered by StaysOpenAfterAcceptedPick.
    /// </summary>
    Complete,
}

/// <summary>
/// The warehouse as the workshop's item picker: which items the current mode may pick, the page's
/// title, where the first eligible item is, what a tap hands over, and the quantity popup's clamp.
/// </summary>
public sealed class WarehousePickerModel(Func<BrindlemoorGame?> game, Func<Mode> mode, Func<IWorkshopItemPicker?> workshop)
{
    public Mode Mode => mode();

    public bool IsActive => mode() != Mode.None;

    /// <summary>The socket type the workshop asked for; Decoration outside the socket modes.</summary>
    public EquipmentMaterialType MaterialType { get; set; } = EquipmentMaterialType.Decoration;

    public IWorkshopItemPicker? Workshop => workshop();

    public bool IsWarehouseEquipmentSelectionEligible(EquipmentInstanceState? item)
    {
        if (item is null)
        {
            return false;
        }

        // Mode and popup are read once, so the checks below all judge the same state.
        var current = mode();
        var popup = workshop();
        var id = item.InstanceId ?? string.Empty;
        // This comes before the pending check because a reroll selection must let the popup judge
        // items whose own reroll is pending; after it, they would be refused unasked.
        if (current == Mode.WorkshopEquipment && popup?.IsRerollSelection() == true)
        {
            return popup.CanSelectRerollItem(id);
        }

        // Outside a reroll selection, an item with a pending reroll is refused in every mode.
        if (EquipmentRerollService.IsPending(item))
        {
            return false;
        }

        // Abyss enhancement, refinement and socketing share WorkshopEquipment, so the guarded arms
        // must stand above the plain one. Socketing needs no popup, just a free socket of the
        // chosen type: with two such sockets, one modifier passes (1 < 2) and two fail. The other
        // arms turn a missing popup into false through the comparison with true.
        return current switch
        {
            Mode.WorkshopEquipment when popup?.IsAbyssEnhancementSelection() == true => popup.CanSelectAbyssEnhancementItem(id),
            Mode.WorkshopEquipment when popup?.IsRefinementSelection() == true => popup.CanSelectRefinementItem(id),
            Mode.WorkshopEquipment => item.GetModifiers(MaterialType).Count < EquipmentBalance.GetSocketCount(item.Rarity, MaterialType),
            Mode.WorkshopRemoval => popup?.CanSelectRemovalEquipment(id) == true,
            Mode.WorkshopSynthesis => popup?.CanSelectSynthesisEquipment(id) == true,
            Mode.WorkshopAlchemy => popup?.CanSelectAlchemyEquipment(id) == true,
            _ => false,
        };
    }

    public bool IsWarehouseMaterialSelectionEligible(EquipmentMaterialInstanceState? material)
    {
        if (material is null)
        {
            return false;
        }

        var id = material.InstanceId ?? string.Empty;
        // Socketing compares types and works without a popup; synthesis and alchemy leave the
        // decision to the popup and refuse when it is absent.
        return mode() switch
        {
            Mode.WorkshopMaterial => material.Type == MaterialType,
            Mode.WorkshopSynthesis => workshop()?.CanSelectSynthesisEquipmentMaterial(id) == true,
            Mode.WorkshopAlchemy => workshop()?.CanSelectAlchemyEquipmentMaterial(id) == true,
            _ => false,
        };
    }

    public bool IsWarehouseInventoryMaterialSelectionEligible(string? materialId)
    {
        if (workshop() is not { } popup)
        {
            return false;
        }

        var id = materialId ?? string.Empty;
        return mode() switch
        {
            Mode.WorkshopSynthesis => popup.CanSelectSynthesisCraftingMaterial(id),
            Mode.WorkshopAlchemy => popup.CanSelectAlchemyInventoryMaterial(id),
            _ => false,
        };
    }

    /// <summary>
    /// The order matters: a socket material is recognised by its instance before the IsMaterial
    /// flag is looked at. Whatever remains is treated as equipment, and an entry without any is
    /// refused there as null.
    /// </summary>
    public bool IsWarehouseStackSelectionEligible(WarehouseStackItem? item) => item switch
    {
        null => false,
        { EquipmentMaterial: { } material } => IsWarehouseMaterialSelectionEligible(material),
        { IsMaterial: true } => IsWarehouseInventoryMaterialSelectionEligible(item.MaterialId),
        _ => IsWarehouseEquipmentSelectionEligible(item.Equipment),
    };

    public string GetWarehouseSelectionTitle()
    {
        var popup = workshop();
        var current = mode();
        var typeName = TreasureLootService.GetMaterialTypeName(MaterialType);
        if (popup?.IsRerollSelection() == true)
        {
            return "选择洗炼装备（无随机词条的装备不可选）";
        }

        // Returning here for a missing popup is what allows the next check to dereference it
        // without a null test.
        if (current == Mode.WorkshopEquipment && popup is null)
        {
            return "选择可" + typeName + "的装备";
        }

        if (current == Mode.WorkshopEquipment && popup!.IsRefinementSelection())
        {
            return "选择套装淬炼装备（虚无可查看）";
        }

        if (popup?.IsAbyssEnhancementSelection() == true)
        {
            return popup.AbyssEnhancementSelectionTitle();
        }

        // The last arm also covers None, so a title comes back even when no picking is under way.
        return current switch
        {
            Mode.WorkshopRemoval => "选择可移除属性的装备",
            Mode.WorkshopSynthesis => popup?.GetSynthesisSelectionTitle() ?? "选择合成物品",
            Mode.WorkshopAlchemy => "选择炼金物品（首领信物不可用）",
            Mode.WorkshopEquipment => "选择可" + typeName + "的装备",
            _ => "选择" + typeName + "材料",
        };
    }

    /// <summary>The 1-based page of the first eligible entry of the picker's list; 1 when none is.</summary>
    public int FindFirstEligiblePage(IReadOnlyList<WarehouseStackItem?> pickerList)
    {
        ArgumentNullException.ThrowIfNull(pickerList);
        for (var i = 0; i < pickerList.Count; i++)
        {
            // Empty entries are ineligible but still count towards the index, so the page matches
            // the list's layout. Integer division does the rest: were a page 20 slots, index 19
            // would give page 1 and index 20 page 2.
            if (IsWarehouseStackSelectionEligible(pickerList[i]))
            {
                return (i / WarehouseCapacity.SlotsPerPage) + 1;
            }
        }

        return 1;
    }

    /// <summary>Hands a tapped equipment item to the workshop; true when it accepted.</summary>
    public bool SelectWorkshopEquipment(string? instanceId)
    {
        if (workshop() is not { } popup)
        {
            return false;
        }

        var id = instanceId ?? string.Empty;
        // Eligibility is not tested again here; the popup's answer decides. Reroll, abyss and
        // refinement picks also go through the socket call, since they share its mode.
        return mode() switch
        {
            Mode.WorkshopEquipment => popup.TrySelectSocketEquipment(id, MaterialType),
            Mode.WorkshopRemoval => popup.TrySelectRemovalEquipment(id),
            Mode.WorkshopSynthesis => popup.TrySelectSynthesisEquipment(id),
            Mode.WorkshopAlchemy => popup.TrySelectAlchemyEquipment(id),
            _ => false,
        };
    }

    /// <summary>Hands a socket material to the workshop; true when it accepted.</summary>
    public bool SelectWorkshopMaterial(string? instanceId)
    {
        if (workshop() is not { } popup)
        {
            return false;
        }

        var id = instanceId ?? string.Empty;
        return mode() switch
        {
            Mode.WorkshopAlchemy => popup.TrySelectAlchemyEquipmentMaterial(id),
            Mode.WorkshopSynthesis => popup.TrySelectSynthesisEquipmentMaterial(id),
            Mode.WorkshopMaterial => popup.TrySelectSocketMaterial(id, MaterialType),
            _ => false,
        };
    }

    /// <summary>A counted material tapped: alchemy asks for a quantity above one unit, synthesis takes it.</summary>
    public InventoryPickOutcome SelectWorkshopInventoryMaterial(string? materialId, bool quantityPopupExists, out int maximum)
    {
        // Stays 0 on every path except alchemy, which alone asks the popup for a limit.
        maximum = 0;
        if (workshop() is not { } popup)
        {
            return InventoryPickOutcome.Nothing;
        }

        var id = materialId ?? string.Empty;
        switch (mode())
        {
            case Mode.WorkshopAlchemy:
                maximum = popup.GetMaximumSelectableAlchemyInventoryMaterialQuantity(id);
                if (maximum <= 0)
                {
                    return InventoryPickOutcome.Nothing;
                }

                // With a maximum of 5 the quantity popup is requested; with a maximum of 1, or no
                // such popup to show, a single unit is handed over directly.
                if (maximum != 1 && quantityPopupExists)
                {
                    return InventoryPickOutcome.OpenQuantity;
                }

                return popup.TrySelectAlchemyInventoryMaterial(id, 1) ? InventoryPickOutcome.Close : InventoryPickOutcome.Nothing;
            case Mode.WorkshopSynthesis:
                return popup.TrySelectSynthesisCraftingMaterial(id) ? InventoryPickOutcome.Complete : InventoryPickOutcome.Nothing;
            default:
                return InventoryPickOutcome.Nothing;
        }
    }

    /// <summary>A multi-input synthesis keeps the picker open until the workshop says every input is in.</summary>
    public bool StaysOpenAfterAcceptedPick() =>
        mode() == Mode.WorkshopSynthesis && workshop() is { } popup && !popup.IsSynthesisSelectionComplete();

    /// <summary>The slider's top (its maximum, at least 1) and the quantity clamped into 1..top.</summary>
    public static (int Quantity, int Top) ClampQuantity(int quantity, float sliderMaximum)
    {
        // Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, and a slider maximum
        // of 0.4 is lifted to 1. For a top of 5, quantity 7 becomes 5 and quantity 0 becomes 1.
        var top = Math.Max(1, (int)MathF.Round(sliderMaximum, MidpointRounding.ToEven));
        return (quantity <= 0 ? 1 : Math.Min(quantity, top), top);
    }

    public static string FormatQuantityText(int quantity, int top) =>
        "数量：" + quantity.ToString(CultureInfo.InvariantCulture) + " / " + top.ToString(CultureInfo.InvariantCulture);

    public string FormatCoinText(string? materialId, int quantity)
    {
        // Without a game the value shown is 0.
        var coins = game()?.AlchemyView.GetSelectionGoldValue(new WorkshopAlchemySelection(WorkshopAlchemyItemKind.InventoryMaterial, materialId ?? string.Empty, quantity)) ?? 0L;
        return "预计获得：" + coins.ToString("N0", CultureInfo.InvariantCulture) + " 金币";
    }

    public string FormatQuantityTitle(string? materialId)
    {
        var database = game()?.Database;
        // The null test comes first so the lookup is not given a null key; an unknown id or
        // missing database falls back to the generic word.
        var name = materialId is not null && database?.Materials.TryGetValue(materialId, out var config) == true && config is not null
            ? config.DisplayName
            : "材料";
        return "选择“" + name + "”出售数量";
    }

    /// <summary>The confirmed quantity: the slider's value rounded, kept in 1..maximum.</summary>
    public static int ClampConfirmedQuantity(float sliderValue, int maximum) =>
        Math.Clamp((int)MathF.Round(sliderValue, MidpointRounding.ToEven), 1, Math.Max(1, maximum));

    internal static MaterialConfig? FindMaterial(GameDatabase? database, string? id) => WarehouseLayout.FindMaterial(database, id);
}
