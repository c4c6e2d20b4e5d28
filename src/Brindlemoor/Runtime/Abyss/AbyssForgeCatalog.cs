/*
 * Defines the abyss sets as index-based tables and answers questions about cost, unlocking and
 * worn pieces from them. Register must run on a database before pieces can be forged or counted,
 * since both look the piece up there by id. A set index and a slot index lead to an id, a name and
 * an equipment slot, so the tables here and the key arrays behind Sets and SlotKeys must keep the
 * same order. Worn-piece counts feed PassiveBonus, and the replacement preview reuses the same
 * count on a temporary mercenary.
 */
using System.Collections.ObjectModel;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Runtime.Abyss;

/// <summary>
/// The four abyss sets of eight non-weapon pieces: names, slots, forge costs, the unlock rule, worn
/// piece counts with the two-piece bonus, and the registration of their items and materials.
/// </summary>
public static partial class AbyssForgeCatalog
{
    /// <summary>
    /// One value serves several rules: the unlock, the level gate on worn pieces, the level of
    /// registered items and the template search.
    /// </summary>
    public const int RequiredLevel = 100;
    public const string CrystalId = "abyss_crystal";
    public const string CoreId = "abyss_core";
    /// <summary>
    /// Joined with a set key to form the material id, so set 2 uses abyss_essence_rift.
    /// </summary>
    public const string EssencePrefix = "abyss_essence_";
    public const int CrystalCost = 100;
    public const int EssenceCost = 20;
    public const int CoreCost = 4;

    /// <summary>
    /// Display text given to each registered material; the rates and stack size written in it are
    /// not read by the code here.
    /// </summary>
    public const string MaterialDescription =
        "深渊锻造专用材料，单格最多堆叠9999。仅深渊远征普通箱/精英箱产出；首领箱与正常关卡不产出。\n"
        + "材料类别概率：普通40%、精英60%；抽中后残晶70%×5、对应精粹25%×2、核心5%×1。精粹对应工坊深渊锻造当前选择的套装。";

    /// <summary>
    /// Begins with a full stop because Register appends it directly to the set name.
    /// </summary>
    public const string ItemDescriptionSuffix = "。深渊锻造专属，100级、无限品质；同一角色穿戴2/4/6件激活对应套装效果。";

    /// <summary>
    /// Indexed like Sets, as are Prefixes and PlannedEffects; reordering one alone would mix the
    /// names and texts of different sets.
    /// </summary>
    public static readonly ReadOnlyCollection<string> SetNames = Array.AsReadOnly(new[] { "黑垒誓约", "逐影猎装", "裂隙法衣", "长夜祷歌" });

    public static readonly ReadOnlyCollection<string> Prefixes = Array.AsReadOnly(new[] { "黑垒", "逐影", "裂隙", "长夜" });

    /// <summary>
    /// Text only. PassiveBonus holds the matching two-piece amounts, 8 for the first set and 10 for
    /// the rest, so the two must be changed together.
    /// </summary>
    public static readonly ReadOnlyCollection<string> PlannedEffects = Array.AsReadOnly(new[]
    {
        "2件：最大生命+8%。\n"
        + "4件：承受4次直击后获得6%最大生命护盾，每秒最多计数1次，冷却10秒。\n"
        + "6件：护盾提高至8%；对最近3名敌人各追加80%攻击力物理伤害，单敌时为160%。",
        "2件：普攻伤害+10个百分点。\n"
        + "4件：同目标5次普攻主段命中后追加120%攻击力伤害，冷却6秒。\n"
        + "6件：改为4次，触发4秒追猎：普攻伤害再加15个百分点，并每秒最多对另一名敌人追加30%攻击力伤害。",
        "2件：攻击技能伤害+10个百分点。\n"
        + "4件：3次攻击技能命中后追加150%攻击力伤害，每次施法最多计数1次，冷却8秒。\n"
        + "6件：对主目标最近的2名敌人各追加100%攻击力伤害；单敌时主目标提高至220%。",
        "2件：技能治疗+10个百分点。\n"
        + "4件：有效治疗提供受疗最多目标最大生命5%的护盾，冷却10秒。\n"
        + "6件：提高至7%，并为另一名生命比例最低队友提供4%护盾。群疗每次施法只触发1次。",
    });

    public static readonly ReadOnlyCollection<string> SlotNames = Array.AsReadOnly(new[] { "头盔", "胸甲", "手套", "鞋子", "项链", "耳环", "戒指", "护腕" });

    /// <summary>
    /// Runs parallel to SlotKeys and SlotNames. A swapped entry would give an id ending in helmet
    /// the stats and slot of another piece.
    /// </summary>
    public static readonly ReadOnlyCollection<EquipmentSlot> Slots = Array.AsReadOnly(new[]
    {
        EquipmentSlot.Helmet,
        EquipmentSlot.Armor,
        EquipmentSlot.Gloves,
        EquipmentSlot.Boots,
        EquipmentSlot.Necklace,
        EquipmentSlot.Earrings,
        EquipmentSlot.Ring,
        EquipmentSlot.Bracer,
    });

    /// <summary>The item id of a set and slot index; none outside the tables.</summary>
    public static string? GetId(int set, int slot) =>
        set >= 0 && set < Sets.Count && slot >= 0 && slot < SlotKeys.Count ? GetEquipmentId(set, slot) : null;

    /// <summary>The essence of a set index; the caller keeps the index inside 0..3.</summary>
    public static string GetEssenceId(int set) => EssencePrefix + Sets[set];

    /// <summary>One piece of a set costs 100 crystals, 20 of the set's essence and 4 cores; empty outside 0..3.</summary>
    public static List<ResourceAmount> GetCosts(int set)
    {
        // An empty list means there is no such set, not a free piece; the check also keeps
        // GetEssenceId from indexing outside Sets.
        if (set < 0 || set >= Sets.Count)
        {
            return [];
        }

        return
        [
            new ResourceAmount(CrystalId, CrystalCost),
            new ResourceAmount(GetEssenceId(set), EssenceCost),
            new ResourceAmount(CoreId, CoreCost),
        ];
    }

    /// <summary>Open once the starter or any roster mercenary reaches level 100.</summary>
    public static bool IsUnlocked(GameState? state)
    {
        if (state == null)
        {
            return false;
        }

        // The starter is held apart from the roster list, so it needs its own check.
        if (state.StarterMercenary != null && state.StarterMercenary.Level >= RequiredLevel)
        {
            return true;
        }

        foreach (var mercenary in state.Mercenaries)
        {
            if (mercenary != null && mercenary.Level >= RequiredLevel)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Distinct slots worn with pieces of the set; 0 below level 100.</summary>
    public static int GetEquippedCount(GameDatabase? database, MercenaryState? hero, int set)
    {
        if (database == null || hero == null || set < 0 || set >= Sets.Count || hero.Level < RequiredLevel)
        {
            return 0;
        }

        // One bit per slot makes repeated slots count once: a helmet and two rings of the set give
        // 2, not 3. This needs slot values that are distinct within 0 to 31, as an int shift wraps
        // at 32.
        var mask = 0;
        foreach (var item in hero.Equipment)
        {
            // The slot is known only from the database config, so a worn item without one is not
            // counted.
            if (item != null && item.IsEquipped && GetSetIndex(item.ConfigId) == set
                && database.Equipment.TryGetValue(item.ConfigId, out var config) && config != null)
            {
                mask |= 1 << (int)config.Slot;
            }
        }

        return System.Numerics.BitOperations.PopCount((uint)mask);
    }

    /// <summary>The count as it would be with the replacement worn in its slot; the mercenary is not changed.</summary>
    public static int GetEquippedCountAfterReplacement(GameDatabase? database, MercenaryState? hero, EquipmentConfig? replacement, int set)
    {
        if (database == null || hero == null || replacement == null)
        {
            // With no replacement the answer is the present count, and a missing database or
            // mercenary still gives 0.
            return GetEquippedCount(database, hero, set);
        }

        // The level is carried over because GetEquippedCount returns 0 for a mercenary below the
        // required level.
        var preview = new MercenaryState { Id = hero.Id, ClassId = hero.ClassId, Level = hero.Level };
        foreach (var item in hero.Equipment)
        {
            // Whatever is worn in the replacement's slot is left out. With four pieces of a set
            // worn, putting another set's helmet over one of its helmets gives 3.
            if (item != null && item.IsEquipped
                && database.Equipment.TryGetValue(item.ConfigId, out var config) && config != null
                && config.Slot != replacement.Slot)
            {
                preview.Equipment.Add(item);
            }
        }

        var worn = EquipmentItemFactory.Create(string.Empty, replacement, RequiredLevel, replacement.Rarity);
        // The count skips items that are not worn, so the new piece has to be marked before it is
        // added.
        worn.IsEquipped = true;
        preview.Equipment.Add(worn);
        return GetEquippedCount(database, preview, set);
    }

    /// <summary>The two-piece bonus: 8 (percent hit points) for set 0, 10 percentage points for the others.</summary>
    public static float PassiveBonus(GameDatabase? database, MercenaryState? hero, int set)
    {
        // The bonus is a threshold, not a sum: 2, 4 and 6 pieces return the same amount.
        if (GetEquippedCount(database, hero, set) < 2)
        {
            return 0f;
        }

        return set == 0 ? 8f : 10f;
    }

    /// <summary>
    /// Adds the set items that have a level-100 Infinite all-class loot template of their slot to copy
    /// stats from, then the six materials. Existing records are never replaced.
    /// </summary>
    internal static void Register(GameDatabase? database)
    {
        if (database == null)
        {
            return;
        }

        for (var set = 0; set < Sets.Count; set++)
        {
            for (var slot = 0; slot < SlotKeys.Count; slot++)
            {
                var id = GetEquipmentId(set, slot);
                // Makes a repeated call harmless to records already present, including ones
                // defined elsewhere under the same id.
                if (database.Equipment.ContainsKey(id))
                {
                    continue;
                }

                var template = FindTemplate(database, Slots[slot]);
                if (template == null)
                {
                    // A piece without a template stays unregistered, and forging it then reports
                    // the missing recipe.
                    continue;
                }

                var config = new EquipmentConfig
                {
                    Id = id,
                    DisplayName = Prefixes[set] + SlotNames[slot],
                    Description = SetNames[set] + ItemDescriptionSuffix,
                    Rarity = EquipmentRarity.Infinite,
                    RequiredLevel = RequiredLevel,
                    Slot = Slots[slot],
                    RequiredClassId = EquipmentConfig.AllClasses,
                    IsLootTemplate = false,
                    UsesExplicitProgressionValues = true,
                };
                // These copied stats are the starting point from which refinement moves an item
                // toward its Void template.
                Copy(template.BaseStatModifiers, config.BaseStatModifiers);
                Copy(template.StatModifiers, config.StatModifiers);
                database.Equipment[id] = config;
            }
        }

        // Materials are registered whether or not any piece found a template.
        RegisterMaterial(database, CrystalId, "深渊残晶");
        RegisterMaterial(database, CoreId, "凝渊核心");
        for (var set = 0; set < Sets.Count; set++)
        {
            RegisterMaterial(database, GetEssenceId(set), Prefixes[set] + "精粹");
        }
    }

    /// <summary>Appends new records with the same stat ids and amounts; absent entries are skipped.</summary>
    internal static void Copy(IReadOnlyList<StatModifier?>? source, ContentList<StatModifier> target)
    {
        // The target is checked first, so a null target throws even when there is nothing to copy.
        ArgumentNullException.ThrowIfNull(target);
        if (source == null)
        {
            return;
        }

        foreach (var modifier in source)
        {
            if (modifier != null)
            {
                // A new record is built for each entry, so a registered piece and its template do
                // not share modifiers.
                target.Add(new StatModifier(modifier.StatId, modifier.Amount));
            }
        }
    }

    public static void RegisterMaterial(GameDatabase? database, string id, string name)
    {
        // A null database, a blank id or an id already present is passed over silently.
        if (database == null || string.IsNullOrEmpty(id) || database.Materials.ContainsKey(id))
        {
            return;
        }

        database.Materials[id] = new MaterialConfig
        {
            Id = id,
            DisplayName = name,
            Description = MaterialDescription,
            Category = MaterialCategory.AbyssCrafting,
        };
    }

    private static EquipmentConfig? FindTemplate(GameDatabase database, EquipmentSlot slot)
    {
        // The first match in the collection's order wins. Registered abyss pieces are not loot
        // templates, so they cannot be picked as the source for later ones.
        foreach (var config in database.Equipment.Values)
        {
            if (config != null
                && config.IsLootTemplate
                && !config.IsMerchantExclusive
                && config.RequiredLevel == RequiredLevel
                && config.Rarity == EquipmentRarity.Infinite
                && config.Slot == slot
                && string.Equals(config.RequiredClassId, EquipmentConfig.AllClasses, StringComparison.Ordinal))
            {
                return config;
            }
        }

        return null;
    }
}
