using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Warehouse;

/// <summary>
/// How much the warehouse holds: open pages of 35 slots, the void pages from slot 245, the slots
/// current possessions take and how many units of a material still fit. Materials, socket
/// materials and unequipped equipment share it; drinks and worn items do not use it.
/// </summary>
public static class WarehouseCapacity
{
    public const int SlotsPerPage = 35;
    public const int OrdinaryPageLimit = 7;

    /// <summary>First void slot: seven ordinary pages come first.</summary>
    public const int VoidSlotOffset = OrdinaryPageLimit * SlotsPerPage;

    public const int MinimumVoidPageCount = 2;
    public const int MaximumVoidPageCount = 8;
    public const int MaximumTotalPageCount = 15;

    /// <summary>Every ordinary and void slot: 525.</summary>
    public const int MaximumSlotCount = MaximumTotalPageCount * SlotsPerPage;
    public const int MaterialStackLimit = 99;
    public const int AbyssMaterialStackLimit = 9999;
    public const string FullMessage = "仓库已满，请清理仓库。";

    /// <summary>Ordinary pages 1..7: one, plus the page talents, plus the merchant's page rewards.</summary>
    public static int GetPageCount(GameDatabase? database, GameState? state)
    {
        var pages = 1;
        if (database != null && state != null)
        {
            var talent = TalentService.CalculateModifierTotal(database, state, TalentService.WarehousePageCapacityModifier);
            var bought = float.IsNaN(talent) ? 0d : Math.Clamp(Math.Floor(talent), 0d, OrdinaryPageLimit);
            pages += (int)bought;
        }

        pages += TravelingMerchantRewardCatalog.GetWarehousePageBonus(state);
        return Math.Clamp(pages, 1, OrdinaryPageLimit);
    }

    /// <summary>Void pages: 0 unless the privilege is owned and the void warehouse open; then 2..8.</summary>
    public static int GetVoidPageCount(GameState? state) =>
        IsVoidPageUnlocked(state) ? Math.Clamp(state!.VoidWarehousePageCount, MinimumVoidPageCount, MaximumVoidPageCount) : 0;

    public static bool IsVoidPageUnlocked(GameState? state) =>
        state != null
        && state.TravelingMerchantPrivilegeClaimed
        && (state.VoidWarehouseUnlocked || state.VoidWarehousePageCount > 0);

    /// <summary>The stored void page count: 0 while closed, else 2..8.</summary>
    public static int NormalizeVoidPageCount(int pages, bool legacyUnlocked) =>
        pages <= 0 && !legacyUnlocked ? 0 : Math.Clamp(pages, MinimumVoidPageCount, MaximumVoidPageCount);

    public static int GetSlotCapacity(GameDatabase? database, GameState? state) =>
        (GetPageCount(database, state) + GetVoidPageCount(state)) * SlotsPerPage;

    /// <summary>Exclusive upper bound of usable slot indexes.</summary>
    public static int GetSlotIndexLimit(GameDatabase? database, GameState? state)
    {
        var voidPages = GetVoidPageCount(state);
        return voidPages > 0
            ? VoidSlotOffset + SlotsPerPage * voidPages
            : SlotsPerPage * GetPageCount(database, state);
    }

    /// <summary>Open slots: the ordinary pages, then the void pages from 245; the gap between them is closed.</summary>
    public static bool IsSlotUnlocked(GameDatabase? database, GameState? state, int index) =>
        index >= 0 && GetOpenSlots(database, state).Contains(index);

    /// <summary>The open slots worked out once, for a pass that asks about every cell.</summary>
    public static OpenSlots GetOpenSlots(GameDatabase? database, GameState? state)
    {
        var voidPages = GetVoidPageCount(state);
        return new OpenSlots(SlotsPerPage * GetPageCount(database, state), voidPages > 0 ? VoidSlotOffset + SlotsPerPage * voidPages : 0);
    }

    public static bool IsMaterialStackable(MaterialCategory category) =>
        category is MaterialCategory.Brewing or MaterialCategory.AbyssCrafting or MaterialCategory.EquipmentRefining;

    public static int GetMaterialStackLimit(MaterialCategory category, GameState? state) =>
        GetMaterialStackLimit(category, GetMaterialStackLimit(state));

    private static int GetMaterialStackLimit(MaterialCategory category, int brewingLimit) =>
        category is MaterialCategory.AbyssCrafting or MaterialCategory.EquipmentRefining ? AbyssMaterialStackLimit : brewingLimit;

    /// <summary>The brewing stack limit the merchant upgrades have reached.</summary>
    public static int GetMaterialStackLimit(GameState? state) => TravelingMerchantBrewingCapacity.GetStackLimit(state);

    public static int GetMaterialSlotCount(MaterialCategory category, int amount, GameState? state) =>
        GetMaterialSlotCount(category, amount, GetMaterialStackLimit(category, state));

    public static int GetMaterialSlotCount(MaterialCategory category, int amount, int stackLimit)
    {
        if (amount <= 0)
        {
            return 0;
        }

        if (!IsMaterialStackable(category))
        {
            return amount;
        }

        var limit = Math.Max(1, stackLimit);
        return (amount - 1) / limit + 1;
    }

    /// <summary>The same with the base limits: 99 for brewing materials, 9999 for abyss ones.</summary>
    public static int GetMaterialSlotCount(MaterialCategory category, int amount) =>
        GetMaterialSlotCount(category, amount, category == MaterialCategory.Brewing ? MaterialStackLimit : AbyssMaterialStackLimit);

    /// <summary>
    /// Socket materials, counted materials with a config, and unequipped items with a template. The
    /// items are counted by the warehouse list as they come and go, and the owned material kinds
    /// are few, so this never walks the stored items.
    /// </summary>
    public static int GetOccupiedSlotCount(GameDatabase? database, GameState? state)
    {
        if (database == null || state == null)
        {
            return 0;
        }

        long occupied = state.EquipmentMaterials?.Count ?? 0;
        if (state.Materials != null && state.Materials.Count > 0)
        {
            var brewingLimit = GetMaterialStackLimit(state);
            foreach (var (id, count) in state.Materials)
            {
                if (count > 0 && !string.IsNullOrEmpty(id)
                    && database.Materials.TryGetValue(id, out var config) && config != null)
                {
                    occupied += GetMaterialSlotCount(config.Category, count, GetMaterialStackLimit(config.Category, brewingLimit));
                }
            }
        }

        var warehouse = state.StarterMercenary?.Equipment;
        if (warehouse != null)
        {
            occupied += warehouse.CountUnwornWithTemplate(database);
        }

        return (int)Math.Min(occupied, int.MaxValue);
    }

    public static int GetRemainingSlotCount(GameDatabase? database, GameState? state) =>
        Math.Max(0, GetSlotCapacity(database, state) - GetOccupiedSlotCount(database, state));

    public static bool IsFull(GameDatabase? database, GameState? state) =>
        GetOccupiedSlotCount(database, state) >= GetSlotCapacity(database, state);

    /// <summary>
    /// Units of a material that fit: the free slots, plus what the partly filled last stack of a
    /// stackable material still takes, never beyond the largest 32-bit count.
    /// </summary>
    public static int GetAcceptableMaterialAmount(GameDatabase? database, GameState? state, string? materialId, int requestedAmount)
    {
        if (database == null || state == null || requestedAmount <= 0 || string.IsNullOrEmpty(materialId)
            || !database.Materials.TryGetValue(materialId, out var config) || config == null)
        {
            return 0;
        }

        var owned = state.Materials != null && state.Materials.TryGetValue(materialId, out var stored) ? Math.Max(0, stored) : 0;
        long free = Math.Max(0, GetSlotCapacity(database, state) - GetOccupiedSlotCount(database, state));
        long room;
        if (IsMaterialStackable(config.Category))
        {
            long limit = GetMaterialStackLimit(config.Category, state);
            var partial = owned % limit;
            room = free * limit + (partial > 0 ? limit - partial : 0);
        }
        else
        {
            room = free;
        }

        return (int)Math.Min(Math.Min(requestedAmount, (long)int.MaxValue - owned), room);
    }
}

/// <summary>The open slots: the ordinary ones below <see cref="OrdinaryEnd"/>, the void ones from the void offset below <see cref="VoidEnd"/>.</summary>
public readonly record struct OpenSlots(int OrdinaryEnd, int VoidEnd)
{
    public bool Contains(int index) =>
        index >= 0 && (index < OrdinaryEnd || (index >= WarehouseCapacity.VoidSlotOffset && index < VoidEnd));
}
