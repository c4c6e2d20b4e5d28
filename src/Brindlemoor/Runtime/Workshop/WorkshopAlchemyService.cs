/*
 * Prices items in gold and exchanges them for coins, either by hand through WorkshopAlchemyService
 * or on arrival through AutoAlchemy. TryTransmute checks a whole batch of selections against the
 * game state, gathering what to take and the total, and only then removes the items and pays.
 * AutoAlchemy decides by two bit masks in the state whether an item is wanted; Process then sends
 * it through TryTransmute as a batch of one, while QuoteIncoming prices it with the same static
 * gold methods and leaves the state alone. The gold sums saturate instead of overflowing.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Inventory;

namespace Brindlemoor.Runtime.Workshop;

public enum WorkshopAlchemyItemKind
{
    Equipment = 0,
    EquipmentMaterial = 1,
    InventoryMaterial = 2,
}

/// <summary>One alchemy slot: an item or socket material by instance id, or a quantity of a counted material.</summary>
public sealed class WorkshopAlchemySelection
{
    /// <summary>
    /// Gives the quantity 1, which is the only one TryTransmute accepts for equipment and socket
    /// materials.
    /// </summary>
    public WorkshopAlchemySelection(WorkshopAlchemyItemKind kind, string itemId)
        : this(kind, itemId, 1)
    {
    }

    public WorkshopAlchemySelection(WorkshopAlchemyItemKind kind, string itemId, int quantity)
    {
        Kind = kind;
        // A null id becomes empty, so later code need not test for null; TryTransmute refuses an
        // empty id with ChangedMessage.
        ItemId = itemId ?? string.Empty;
        // Kept as given, even zero or negative. TryTransmute refuses such a quantity, and
        // GetSelectionGoldValue prices a counted material with it at 0.
        Quantity = quantity;
    }

    public WorkshopAlchemyItemKind Kind { get; }

    public string ItemId { get; }

    public int Quantity { get; }
}

/// <summary>
/// Starts out as a failure with nothing paid. TryTransmute fills in either ErrorMessage or, once
/// the state has changed, the other three values, so a refused batch reports 0 coins and 0 items.
/// </summary>
public sealed class WorkshopAlchemyResult
{
    public bool Succeeded { get; internal set; }

    /// <summary>
    /// Units, not slots: a selection of 5 of one material together with one ring gives 6.
    /// </summary>
    public int ConsumedItemCount { get; internal set; }

    public long AwardedCoins { get; internal set; }

    public string ErrorMessage { get; internal set; } = string.Empty;
}

/// <summary>
/// Turns unwanted equipment, socket materials and counted materials into coins by their gold
/// value. Callers save after a successful transmutation.
/// </summary>
public sealed partial class WorkshopAlchemyService : IWorkshopAlchemyView
{
    /// <summary>
    /// Limits the selections in one batch, not the units in them: one selection may hold any
    /// quantity the player owns. TooManyMessage spells the number out, so the two must change
    /// together.
    /// </summary>
    public const int MaximumInputCount = 9;
    /// <summary>
    /// Equals the highest product the tables can give: a necklace (x4) of tier 10 (600) at level
    /// 100 (x20) is 4 x 600 x 20 = 48000. Raising a table entry without raising this cap flattens
    /// the top prices.
    /// </summary>
    public const long MaximumEquipmentGoldValue = 48000;
    /// <summary>
    /// Scales are per mille, so 1000 means x1. It applies to each slot that GetEquipmentSlotScale
    /// does not list.
    /// </summary>
    public const int GearItemTypeScale = 1000;
    /// <summary>
    /// Per mille as well: a counted material outside the special categories is worth x2 the base
    /// gold of its quality.
    /// </summary>
    public const int WorkshopMaterialItemTypeScale = 2000;

    public const string EmptyMessage = "请先放入要炼金的物品";
    public const string TooManyMessage = "炼金槽最多放入9组物品";
    public const string ChangedMessage = "炼金物品已变化，请重新选择";
    public const string MaterialShortMessage = "材料数量已变化，请重新选择";
    public const string InvalidMaterialMessage = "首领信物或无效材料不能用于炼金";
    public const string EquipmentQuantityMessage = "装备炼金数量无效，请重新选择";
    public const string EquipmentUnavailableMessage = "装备已变化或正在使用，无法炼金";
    public const string SocketQuantityMessage = "装备材料炼金数量无效，请重新选择";
    public const string SocketUnavailableMessage = "装备材料已变化，请重新选择";
    public const string UnknownKindMessage = "存在无法识别的炼金物品";

    /// <summary>
    /// Indexed by rarity tier minus 1, so the ten entries serve tiers 1 to 10; a tier outside that
    /// range would throw in GetEquipmentBaseGold.
    /// </summary>
    private static readonly long[] EquipmentBaseGoldByRarityTier = [10, 18, 32, 55, 90, 140, 210, 300, 430, 600];
    /// <summary>
    /// Indexed like the equipment table, by tier minus 1. Socket materials are paid this amount
    /// directly, and counted materials of the ordinary categories twice as much.
    /// </summary>
    private static readonly long[] MaterialBaseGoldByRarityTier = [10, 30, 90, 270, 810, 2592, 8294, 29029, 101602, 355607];
    /// <summary>
    /// Paired by index with LevelScales, so both need the same length. GetLevelScale also relies on
    /// the levels rising and on the first and last being 1 and 100, the bounds it clamps to.
    /// </summary>
    private static readonly int[] LevelScaleLevels = [1, 5, 10, 15, 20, 25, 30, 35, 40, 45, 50, 55, 60, 65, 70, 75, 80, 85, 90, 95, 100];
    private static readonly int[] LevelScales = [1000, 1200, 1500, 2000, 2700, 3500, 4300, 5200, 6200, 7300, 8500, 9700, 11000, 12300, 13600, 14800, 16000, 17100, 18100, 19100, 20000];

    private readonly GameDatabase _database;
    private readonly GameState _state;

    internal WorkshopAlchemyService(GameDatabase database, GameState state, InventoryService inventory)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        _database = database;
        _state = state;
    }

    /// <summary>
    /// A read-only view over the private array, not a copy. Static initializers run in textual
    /// order, so the array has to stay declared above this property; otherwise AsReadOnly would be
    /// handed null and throw.
    /// </summary>
    public static ReadOnlyCollection<long> EquipmentBaseGold { get; } = Array.AsReadOnly(EquipmentBaseGoldByRarityTier);

    public static ReadOnlyCollection<long> MaterialBaseGold { get; } = Array.AsReadOnly(MaterialBaseGoldByRarityTier);

    /// <summary>An unworn, unlocked warehouse item with a template and no reroll waiting.</summary>
    public bool CanAlchemyEquipment(EquipmentInstanceState? equipment) =>
        equipment != null
        && !equipment.IsEquipped
        && !equipment.IsLocked
        && !EquipmentRerollService.IsPending(equipment)
        && _state.StarterMercenary.Equipment.Contains(equipment)
        && !string.IsNullOrEmpty(equipment.ConfigId)
        && _database.Equipment.ContainsKey(equipment.ConfigId);

    /// <summary>
    /// Being in the state's list is the whole test, so type and quality do not matter. A reference
    /// kept from before the material was used up fails here.
    /// </summary>
    public bool CanAlchemyEquipmentMaterial(EquipmentMaterialInstanceState? material) =>
        material != null && _state.EquipmentMaterials.Contains(material);

    /// <summary>Boss tokens and refining materials are never turned into coins.</summary>
    public bool CanAlchemyInventoryMaterial(string? materialId) =>
        !string.IsNullOrEmpty(materialId)
        && _database.Materials.TryGetValue(materialId, out var config) && config != null
        && config.Category != MaterialCategory.Boss && config.Category != MaterialCategory.EquipmentRefining
        && InventoryService.GetCount(_state.Materials, materialId) >= 1;

    /// <summary>A warehouse item by instance id, or null.</summary>
    public EquipmentInstanceState? FindEquipment(string? instanceId) =>
        EquipmentService.FindInstance(_state.StarterMercenary, instanceId);

    public EquipmentMaterialInstanceState? FindEquipmentMaterial(string? instanceId) =>
        EquipmentService.FindMaterial(_state, instanceId);

    /// <summary>Slot scale x base gold of the rarity x level scale, at most 48000.</summary>
    public static long GetEquipmentGoldValue(EquipmentInstanceState? equipment)
    {
        if (equipment == null)
        {
            return 0;
        }

        // Dividing by 1000d keeps the fractions until ToGold rounds down once at the end. A tier 3
        // ring at level 10 gives 3 x 32 x 1.5 = 144; a tier 1 pair of boots at level 1 gives 0.7 x
        // 10 x 1 = 7.
        var value = GetEquipmentSlotScale(equipment.Slot) / 1000d
            * GetEquipmentBaseGold(equipment.Rarity)
            * GetLevelScale(equipment.Level) / 1000d;
        return Math.Min(MaximumEquipmentGoldValue, ToGold(value));
    }

    public static long GetEquipmentMaterialGoldValue(EquipmentMaterialInstanceState? material) =>
        material == null ? 0 : GetMaterialBaseGold(material.Quality);

    /// <summary>Gold of one unit: 1 for abyss materials, the tier for brewing ones, twice the socket base otherwise.</summary>
    internal long GetInventoryMaterialGoldValue(string? materialId) => GetInventoryMaterialGoldValue(_database, materialId);

    /// <summary>
    /// Static so that QuoteIncoming can price a material without building a service. An unknown or
    /// empty id is worth 0.
    /// </summary>
    internal static long GetInventoryMaterialGoldValue(GameDatabase database, string? materialId)
    {
        if (string.IsNullOrEmpty(materialId) || !database.Materials.TryGetValue(materialId, out var config) || config == null)
        {
            return 0;
        }

        // A price here does not mean that the material is accepted. Refining materials fall into
        // the last case and get a value, yet CanAlchemyInventoryMaterial refuses them and
        // GetInventoryMaterialType gives them -1. An ordinary material of tier 3 is worth 2 x 90 =
        // 180, a brewing one of tier 3 only 3.
        return config.Category switch
        {
            MaterialCategory.Boss => 0,
            MaterialCategory.AbyssCrafting => 1,
            MaterialCategory.Brewing => EquipmentBalance.GetRarityTier(config.Quality),
            _ => ToGold(WorkshopMaterialItemTypeScale / 1000d * GetMaterialBaseGold(config.Quality)),
        };
    }

    /// <summary>
    /// Looks items up afresh by id and prices them without asking whether they may be transmuted,
    /// so a worn item still shows its value. An id that is no longer found gives 0. Quantity counts
    /// only for inventory materials.
    /// </summary>
    public long GetSelectionGoldValue(WorkshopAlchemySelection? selection)
    {
        if (selection == null)
        {
            return 0;
        }

        return selection.Kind switch
        {
            WorkshopAlchemyItemKind.Equipment => GetEquipmentGoldValue(FindEquipment(selection.ItemId)),
            WorkshopAlchemyItemKind.EquipmentMaterial => GetEquipmentMaterialGoldValue(FindEquipmentMaterial(selection.ItemId)),
            WorkshopAlchemyItemKind.InventoryMaterial => SaturatingMultiply(GetInventoryMaterialGoldValue(selection.ItemId), Math.Max(0, selection.Quantity)),
            _ => 0,
        };
    }

    public static long GetEquipmentBaseGold(EquipmentRarity rarity) => EquipmentBaseGoldByRarityTier[EquipmentBalance.GetRarityTier(rarity) - 1];

    public static long GetMaterialBaseGold(EquipmentRarity rarity) => MaterialBaseGoldByRarityTier[EquipmentBalance.GetRarityTier(rarity) - 1];

    /// <summary>Per mille value scale of a slot; jewellery and off-hands are worth more than body armour.</summary>
    public static int GetEquipmentSlotScale(EquipmentSlot slot) => slot switch
    {
        EquipmentSlot.Necklace => 4000,
        EquipmentSlot.Ring => 3000,
        EquipmentSlot.OffWeapon => 2000,
        EquipmentSlot.Helmet => 800,
        EquipmentSlot.Gloves => 750,
        EquipmentSlot.Boots => 700,
        EquipmentSlot.Earrings => 3000,
        EquipmentSlot.Bracer => 3000,
        _ => GearItemTypeScale,
    };

    /// <summary>Per mille level scale, linear between the points.</summary>
    public static int GetLevelScale(int level)
    {
        // Levels below 1 are priced as level 1 and those above 100 as level 100, so the loop below
        // finds a point for each clamped level.
        var clamped = Math.Clamp(level, 1, 100);
        if (clamped <= LevelScaleLevels[0])
        {
            return LevelScales[0];
        }

        for (var i = 1; i < LevelScaleLevels.Length; i++)
        {
            // The first point at or above the level ends its segment, and the point before it
            // starts the segment.
            if (LevelScaleLevels[i] >= clamped)
            {
                // The float cast matters: integer division would give 0 for each level inside a
                // segment. Level 7 lies between 5 (1200) and 10 (1500), so t is 2 / 5 = 0.4 and
                // the scale is 1200 + 0.4 x 300 = 1320. A level exactly on a point has t = 1 and
                // gets that point's scale.
                var t = Math.Clamp((clamped - LevelScaleLevels[i - 1]) / (float)(LevelScaleLevels[i] - LevelScaleLevels[i - 1]), 0f, 1f);
                return (int)MathF.Round(LevelScales[i - 1] + t * (LevelScales[i] - LevelScales[i - 1]), MidpointRounding.ToEven);
            }
        }

        return LevelScales[^1];
    }

    /// <summary>
    /// Rounds down, but pays at least 1 for a positive value: 7.9 becomes 7 and 0.4 becomes 1.
    /// Zero, negative values and NaN become 0.
    /// </summary>
    public static long ToGold(double value)
    {
        if (double.IsNaN(value) || value <= 0d)
        {
            return 0;
        }

        // The bound is 2 to the 63rd, one more than long.MaxValue, which a double cannot hold
        // exactly. Values from there up must be caught before the cast to long, which could not
        // represent them.
        if (value >= 9223372036854775808d)
        {
            return long.MaxValue;
        }

        return Math.Max(1L, (long)Math.Floor(value));
    }

    /// <summary>
    /// One entry in any of the three lists is enough, and null counts as having none.
    /// CanAlchemyEquipment does not ask this and the gold value does not depend on it.
    /// </summary>
    public static bool HasInstalledMaterials(EquipmentInstanceState? equipment) =>
        equipment != null
        && (equipment.DecorationModifiers.Count > 0 || equipment.EngravingModifiers.Count > 0 || equipment.EnchantModifiers.Count > 0);

    /// <summary>
    /// Negative operands count as 0. The sum is made in long, where two ints cannot overflow, and
    /// then cut to int.MaxValue.
    /// </summary>
    public static int SaturatingAdd(int left, int right) => (int)Math.Min(int.MaxValue, (long)Math.Max(0, left) + Math.Max(0, right));

    public static long SaturatingAdd(long left, long right)
    {
        var a = Math.Max(0L, left);
        var b = Math.Max(0L, right);
        // Compares against the room left before adding, since no wider integer is used here to
        // hold an overflowing sum.
        return a > long.MaxValue - b ? long.MaxValue : a + b;
    }

    public static long SaturatingMultiply(long value, long multiplier)
    {
        var a = Math.Max(0L, value);
        var b = Math.Max(0L, multiplier);
        // Leaving early on zero also keeps the division below from dividing by zero.
        if (a == 0 || b == 0)
        {
            return 0;
        }

        // If a is greater than the whole quotient, the product would pass long.MaxValue; otherwise
        // the multiplication fits.
        return a > long.MaxValue / b ? long.MaxValue : a * b;
    }

    // A piece of equipment or a socket material goes in whole: one of it, found, allowed, and chosen once.
    private static bool TakeWhole<T>(WorkshopAlchemySelection selection, T? found, Func<T, bool> allowed, string kindKey, string quantityMessage, string unavailableMessage,
        HashSet<string> seen, List<T> taken, WorkshopAlchemyResult result)
        where T : class
    {
        if (selection.Quantity != 1)
        {
            result.ErrorMessage = quantityMessage;
            return false;
        }

        // The order matters: seen.Add comes last, so an id is recorded only for an item that was
        // found and allowed. Choosing the same item twice makes Add return false and fails with
        // the unavailable message. The kind key keeps equal ids of equipment and socket materials
        // apart in the shared set.
        if (found == null || !allowed(found) || !seen.Add(kindKey + selection.ItemId))
        {
            result.ErrorMessage = unavailableMessage;
            return false;
        }

        // The caller prices the last entry of this list right after a true result, so the item has
        // to be appended before returning.
        taken.Add(found);
        return true;
    }

    /// <summary>All the selections at once for the sum of their gold, or nothing with the reason.</summary>
    internal bool TryTransmute(IReadOnlyList<WorkshopAlchemySelection?>? selections, out WorkshopAlchemyResult result)
    {
        result = new WorkshopAlchemyResult();
        if (selections == null || selections.Count == 0)
        {
            result.ErrorMessage = EmptyMessage;
            return false;
        }

        if (selections.Count > MaximumInputCount)
        {
            result.ErrorMessage = TooManyMessage;
            return false;
        }

        // Until the removals further down, the batch lives only in these locals, so each early
        // return leaves the state as it was.
        long total = 0;
        var units = 0;
        // Units claimed so far for each material id, because several selections may name the same
        // material.
        var reserved = new Dictionary<string, int>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var equipment = new List<EquipmentInstanceState>();
        var materials = new List<EquipmentMaterialInstanceState>();
        foreach (var selection in selections)
        {
            if (selection == null || string.IsNullOrEmpty(selection.ItemId))
            {
                result.ErrorMessage = ChangedMessage;
                return false;
            }

            switch (selection.Kind)
            {
                case WorkshopAlchemyItemKind.InventoryMaterial:
                    if (selection.Quantity <= 0 || !CanAlchemyInventoryMaterial(selection.ItemId))
                    {
                        result.ErrorMessage = InvalidMaterialMessage;
                        return false;
                    }

                    var already = reserved.TryGetValue(selection.ItemId, out var r) ? r : 0;
                    // Tests the running sum, not this selection alone: with 10 in stock,
                    // selections of 6 and 5 pass one by one, but the second makes 11 and is
                    // refused. The sum is made in long so that two large quantities cannot wrap
                    // around.
                    if ((long)already + selection.Quantity > InventoryService.GetCount(_state.Materials, selection.ItemId))
                    {
                        result.ErrorMessage = MaterialShortMessage;
                        return false;
                    }

                    reserved[selection.ItemId] = already + selection.Quantity;
                    total = SaturatingAdd(total, SaturatingMultiply(GetInventoryMaterialGoldValue(selection.ItemId), selection.Quantity));
                    units = SaturatingAdd(units, selection.Quantity);
                    break;
                case WorkshopAlchemyItemKind.Equipment:
                    if (!TakeWhole(selection, FindEquipment(selection.ItemId), CanAlchemyEquipment, "equipment|", EquipmentQuantityMessage, EquipmentUnavailableMessage, seen, equipment, result))
                    {
                        return false;
                    }

                    // The last entry is the item TakeWhole has just appended.
                    total = SaturatingAdd(total, GetEquipmentGoldValue(equipment[^1]));
                    units = SaturatingAdd(units, 1);
                    break;
                case WorkshopAlchemyItemKind.EquipmentMaterial:
                    if (!TakeWhole(selection, FindEquipmentMaterial(selection.ItemId), CanAlchemyEquipmentMaterial, "equipment-material|", SocketQuantityMessage, SocketUnavailableMessage, seen, materials, result))
                    {
                        return false;
                    }

                    total = SaturatingAdd(total, GetEquipmentMaterialGoldValue(materials[^1]));
                    units = SaturatingAdd(units, 1);
                    break;
                default:
                    result.ErrorMessage = UnknownKindMessage;
                    return false;
            }
        }

        // The last place where the batch can still be refused. Removal starts below and has no
        // rollback, so a new check belongs above that point.
        foreach (var (id, count) in reserved)
        {
            if (InventoryService.GetCount(_state.Materials, id) < count)
            {
                result.ErrorMessage = MaterialShortMessage;
                return false;
            }
        }

        foreach (var item in equipment)
        {
            _state.StarterMercenary.Equipment.Remove(item);
        }

        foreach (var material in materials)
        {
            _state.EquipmentMaterials.Remove(material);
        }

        foreach (var (id, count) in reserved)
        {
            var left = InventoryService.GetCount(_state.Materials, id) - count;
            // A material used up loses its entry instead of staying at 0: 5 owned and 5 taken
            // removes the id, 7 owned and 5 taken stores 2. The loop runs over reserved, so
            // changing the state's materials does not disturb it.
            if (left <= 0)
            {
                _state.Materials.Remove(id);
            }
            else
            {
                _state.Materials[id] = left;
            }
        }

        // Paid after all removals, in one sum. A balance that would pass long.MaxValue stops
        // there.
        _state.Coins = SaturatingAdd(_state.Coins, total);
        result.Succeeded = true;
        result.AwardedCoins = total;
        result.ConsumedItemCount = units;
        return true;
    }
}

/// <summary>
/// Automatic alchemy: items of the types and rarity tiers the player marked become coins the
/// moment they arrive instead of being stored.
/// </summary>
public static class AutoAlchemy
{
    /// <summary>
    /// Bounds the type numbers that Matches accepts; it has to agree with the length of TypeNames.
    /// </summary>
    public const int TypeCount = 9;

    /// <summary>
    /// The position is the type number returned by the three Get...Type methods and also the bit
    /// number in AutoAlchemyTypes. Reordering the names would label the player's saved marks
    /// wrongly.
    /// </summary>
    public static readonly ReadOnlyCollection<string> TypeNames = Array.AsReadOnly(new[]
    {
        "武器/副手", "防具", "首饰", "附魔材料", "装饰材料", "雕刻材料", "制作材料", "酿造材料", "深渊材料",
    });

    public static bool Matches(GameState? state, int type, EquipmentRarity quality)
    {
        var tier = EquipmentBalance.GetRarityTier(quality);
        // The ranges are tested before the shifts, because C# wraps a shift count: 1 << -1 would
        // pick bit 31 instead of failing. Types use their number as the bit and tiers their number
        // minus 1, so tier 3 jewellery (type 2) needs the bit of value 4 in both masks.
        return state != null && type is >= 0 and < TypeCount && tier is >= 1 and <= 10
            && (state.AutoAlchemyTypes & (1 << type)) != 0
            && (state.AutoAlchemyRarities & (1 << (tier - 1))) != 0;
    }

    /// <summary>
    /// Slots not named here count as armour, type 1, so a newly added slot joins that group unless
    /// it gets its own case.
    /// </summary>
    public static int GetEquipmentType(EquipmentSlot slot) => slot switch
    {
        EquipmentSlot.MainWeapon or EquipmentSlot.OffWeapon => 0,
        EquipmentSlot.Necklace or EquipmentSlot.Ring or EquipmentSlot.Earrings or EquipmentSlot.Bracer => 2,
        _ => 1,
    };

    /// <summary>
    /// Types other than enchant and engraving count as decoration, type 4.
    /// </summary>
    public static int GetSocketMaterialType(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Enchant => 3,
        EquipmentMaterialType.Engraving => 5,
        _ => 4,
    };

    /// <summary>The type of a counted material; -1 for boss tokens and refining materials.</summary>
    public static int GetInventoryMaterialType(MaterialCategory category) => category switch
    {
        MaterialCategory.EquipmentCrafting => 6,
        MaterialCategory.Brewing => 7,
        MaterialCategory.AbyssCrafting => 8,
        _ => -1,
    };

    /// <summary>Converts one item that is already stored in the state; returns the coins paid.</summary>
    public static long Process(
        GameDatabase? database,
        GameState? state,
        EquipmentInstanceState? equipment,
        EquipmentMaterialInstanceState? material,
        string? materialId,
        int quantity)
    {
        // Converts is the cheap test of the player's marks, made before any service is built. Most
        // of the item's own conditions are tested again by TryTransmute.
        if (database == null || state == null || !Converts(database, state, equipment, material, materialId, quantity, out var kind))
        {
            return 0;
        }

        // Converts sets the kind from the argument that was not null, which is what the
        // null-forgiving marks rely on. Only a counted material carries the quantity on.
        var selection = kind switch
        {
            WorkshopAlchemyItemKind.Equipment => new WorkshopAlchemySelection(kind, equipment!.InstanceId),
            WorkshopAlchemyItemKind.EquipmentMaterial => new WorkshopAlchemySelection(kind, material!.InstanceId),
            _ => new WorkshopAlchemySelection(kind, materialId!, quantity),
        };
        var service = new WorkshopAlchemyService(database, state, new InventoryService(database, state));
        // TryTransmute finds the item by id in the state, so one that is not stored there yet is
        // refused. A refusal pays 0 and leaves the item where it is.
        return service.TryTransmute([selection], out var result) ? result.AwardedCoins : 0;
    }

    /// <summary>
    /// The coins <see cref="Process"/> would pay for an item not stored yet; the state is not touched.
    /// Worked out from the item alone, as a transmute of just that item would pay it, so a chest
    /// grant builds nothing to ask.
    /// </summary>
    public static long QuoteIncoming(
        GameDatabase? database,
        GameState? state,
        EquipmentInstanceState? equipment,
        EquipmentMaterialInstanceState? material,
        string? materialId,
        int quantity)
    {
        if (database == null || state == null || !Converts(database, state, equipment, material, materialId, quantity, out var kind))
        {
            return 0;
        }

        // Repeats by hand the TryTransmute conditions that depend on the item alone: a usable id
        // and, for equipment, a known template. Whether it is stored is left out, as it has not
        // arrived. A change to the prices or conditions there has to be matched here, or the quote
        // and the payment drift apart.
        return kind switch
        {
            WorkshopAlchemyItemKind.Equipment =>
                !string.IsNullOrEmpty(equipment!.InstanceId) && !string.IsNullOrEmpty(equipment.ConfigId) && database.Equipment.ContainsKey(equipment.ConfigId)
                    ? WorkshopAlchemyService.GetEquipmentGoldValue(equipment)
                    : 0,
            WorkshopAlchemyItemKind.EquipmentMaterial =>
                !string.IsNullOrEmpty(material!.InstanceId) ? WorkshopAlchemyService.GetEquipmentMaterialGoldValue(material) : 0,
            _ => WorkshopAlchemyService.SaturatingMultiply(WorkshopAlchemyService.GetInventoryMaterialGoldValue(database, materialId), quantity),
        };
    }

    /// <summary>Whether the marked types and tiers take this item, and as which kind of selection.</summary>
    private static bool Converts(
        GameDatabase database,
        GameState state,
        EquipmentInstanceState? equipment,
        EquipmentMaterialInstanceState? material,
        string? materialId,
        int quantity,
        out WorkshopAlchemyItemKind kind)
    {
        // The out value has to be set before the first return; the branches for equipment and
        // socket materials replace it.
        kind = WorkshopAlchemyItemKind.InventoryMaterial;
        // With no type or no tier marked nothing can match, so the item is not looked at.
        if (state.AutoAlchemyTypes == 0 || state.AutoAlchemyRarities == 0)
        {
            return false;
        }

        int type;
        EquipmentRarity quality;
        // If several arguments are given, equipment wins over the socket material, and that over
        // the material id.
        if (equipment != null)
        {
            // The catalog test belongs to automatic alchemy alone; CanAlchemyEquipment does not
            // make it, so a manual selection is not refused on that ground.
            if (equipment.IsEquipped || equipment.IsLocked || EquipmentRerollService.IsPending(equipment)
                || AbyssForgeCatalog.IsEquipment(equipment.ConfigId))
            {
                return false;
            }

            kind = WorkshopAlchemyItemKind.Equipment;
            type = GetEquipmentType(equipment.Slot);
            quality = equipment.Rarity;
        }
        else if (material != null)
        {
            kind = WorkshopAlchemyItemKind.EquipmentMaterial;
            type = GetSocketMaterialType(material.Type);
            quality = material.Quality;
        }
        else
        {
            if (string.IsNullOrEmpty(materialId) || quantity <= 0
                || !database.Materials.TryGetValue(materialId, out var config) || config == null)
            {
                return false;
            }

            type = GetInventoryMaterialType(config.Category);
            quality = config.Quality;
            // Categories without a type number, such as boss tokens, stop here.
            if (type < 0)
            {
                return false;
            }
        }

        return Matches(state, type, quality);
    }

    /// <summary>"（自动炼金 +1,234金币）" for a positive amount; empty otherwise.</summary>
    public static string Notice(long coins) =>
        coins > 0 ? "（自动炼金 +" + coins.ToString("N0", CultureInfo.InvariantCulture) + "金币）" : string.Empty;
}
