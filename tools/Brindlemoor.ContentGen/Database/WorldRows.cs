/*
 * Holds the hand-written enemy and map table and turns it into the config objects of
 * Brindlemoor.Data. Maps is the single source: each Map row nests its Slime rows, so a slime
 * belongs to a map only by its place in the table. BuildMaps and BuildEnemies are independent
 * projections of that table and can be called in either order. They take enemy ids from the same
 * rows, which keeps the id lists of the maps and the enemy configs in step.
 */
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// The three maps and their slimes. Each map lists six Normal slimes in the order they join the
/// stages (the n-th one from stage n, bringing its first drop row with it), then its Elite (the
/// final enemy of stages 1..9) and its Boss (stage 10). Base numbers are for level 1; the battle
/// scales them by level, difficulty and wave, so later maps only raise them gently.
/// </summary>
public static class WorldRows
{
    /// <summary>
    /// These constants forward to ContentIds, whose members must themselves be compile-time
    /// constants for this to build. The table below uses them as map ids, so a change of id belongs
    /// in ContentIds.
    /// </summary>
    public const string GreenMeadow = ContentIds.GreenMeadow;
    public const string BluePond = ContentIds.BluePond;
    public const string AmberCave = ContentIds.AmberCave;

    /// <summary>
    /// One enemy row. The parameters up to Drops must be given for each row; the rest default to a
    /// plain physical attacker with no defense, special attack or summon, and the table sets them
    /// by name. For example, green_slime takes all the defaults, while thick_green_slime overrides
    /// only Defense (2) and DefenseGrowth (0.1). DefenseGrowth defaults to 0.05 even where Defense
    /// is 0. Record equality compares the Drops array by reference, so two rows with equal contents
    /// still count as different.
    /// </summary>
    public sealed record Slime(
        string Id,
        string Name,
        EnemyRank Rank,
        int Hp,
        int Attack,
        float Interval,
        AttackPattern Pattern,
        string AttackText,
        int Experience,
        (string Material, int Min, int Max, float Chance)[] Drops,
        DamageElement Element = DamageElement.Physical,
        int Defense = 0,
        float DefenseGrowth = 0.05f,
        int SpecialEvery = 0,
        float SpecialMultiplier = 1f,
        string SummonId = "",
        int SummonCount = 0);

    /// <summary>
    /// One map row. Order does not sort anything here: BuildMaps copies it into RecommendedPower,
    /// and the maps keep the order in which they are written. The order of Slimes carries meaning
    /// and passes unchanged into EnemyIds.
    /// </summary>
    public sealed record Map(string Id, string Name, int Order, IReadOnlyList<Slime> Slimes);

    /// <summary>
    /// Built once, when the class is initialized, and then shared by both build methods. Ids are
    /// plain strings that nothing here checks: a SummonId must match the Id of another row, and in
    /// the present rows it names a Normal slime of the same map, such as green_slime for
    /// sprout_mother_slime. Renaming a slime therefore means searching for its id in the SummonId
    /// values too. Within a map, each Normal slime leads with a different material at the highest
    /// chance of its row. The Elite drops only materials that its map's Normal slimes also drop,
    /// and the Boss leads with one found on no other row.
    /// </summary>
    public static IReadOnlyList<Map> Maps { get; } =
    [
        new(GreenMeadow, "绿意草地", 10,
        [
            new("green_slime", "青草史莱姆", EnemyRank.Normal, 24, 3, 2.4f, AttackPattern.Melee, "黏糊冲撞", 40,
                [("meadow_clover", 1, 3, 0.85f), ("elastic_gel", 1, 1, 0.15f)]),
            new("green_bouncy_slime", "弹跳青叶史莱姆", EnemyRank.Normal, 20, 4, 2f, AttackPattern.Melee, "弹跳压扁", 42,
                [("elastic_gel", 1, 3, 0.85f), ("meadow_clover", 1, 1, 0.3f)]),
            new("nectar_slime", "花蜜史莱姆", EnemyRank.Normal, 18, 3, 2.6f, AttackPattern.Projectile, "喷吐花蜜", 42,
                [("meadow_nectar", 1, 2, 0.75f), ("meadow_clover", 1, 2, 0.3f)]),
            new("dew_sprout_slime", "露芽史莱姆", EnemyRank.Normal, 22, 3, 2.8f, AttackPattern.Area, "洒落露水", 44,
                [("dew_leaf_sap", 1, 3, 0.85f)]),
            new("thick_green_slime", "苔甲史莱姆", EnemyRank.Normal, 40, 3, 2.8f, AttackPattern.Melee, "苔甲顶撞", 48,
                [("mossy_hide_gel", 1, 2, 0.75f), ("dew_leaf_sap", 1, 1, 0.2f)], Defense: 2, DefenseGrowth: 0.1f),
            new("sprout_mother_slime", "芽母史莱姆", EnemyRank.Normal, 30, 3, 3f, AttackPattern.Summon, "呼唤幼苗", 50,
                [("sweet_grass_seed", 1, 3, 0.85f)], SpecialEvery: 4, SpecialMultiplier: 1.2f, SummonId: "green_slime", SummonCount: 1),
            new("elite_green_slime", "草原精英史莱姆", EnemyRank.Elite, 70, 6, 2.2f, AttackPattern.Melee, "重重一压", 60,
                [("mossy_hide_gel", 1, 2, 0.6f), ("meadow_nectar", 1, 2, 0.6f), ("elastic_gel", 2, 3, 0.5f)],
                Defense: 3, DefenseGrowth: 0.1f, SpecialEvery: 3, SpecialMultiplier: 1.6f),
            new("boss_king_slime", "青草史莱姆王", EnemyRank.Boss, 220, 9, 2.6f, AttackPattern.Area, "王冠震地", 110,
                [("grass_crown_core", 1, 1, 0.8f), ("mossy_hide_gel", 2, 4, 0.6f), ("meadow_nectar", 2, 3, 0.6f)],
                Defense: 5, DefenseGrowth: 0.15f, SpecialEvery: 4, SpecialMultiplier: 1.8f),
        ]),
        new(BluePond, "蓝泡池塘", 20,
        [
            new("blue_bubble_slime", "泡泡蓝露史莱姆", EnemyRank.Normal, 28, 3, 2.3f, AttackPattern.Melee, "泡泡冲撞", 48,
                [("blue_essence", 1, 3, 0.85f), ("lotus_leaf", 1, 1, 0.2f)]),
            new("mist_slime", "雾泡史莱姆", EnemyRank.Normal, 22, 4, 2.6f, AttackPattern.Projectile, "吐雾泡泡", 50,
                [("mist_pearl", 1, 2, 0.75f), ("blue_essence", 1, 1, 0.3f)]),
            new("tide_slime", "潮汐史莱姆", EnemyRank.Normal, 26, 4, 2.8f, AttackPattern.Area, "潮水拍打", 52,
                [("tidal_salt", 1, 2, 0.75f)]),
            new("frost_drop_slime", "霜滴史莱姆", EnemyRank.Normal, 24, 4, 2.6f, AttackPattern.Projectile, "冰滴飞射", 52,
                [("ice_crystal_drop", 1, 2, 0.75f), ("mist_pearl", 1, 1, 0.2f)], Element: DamageElement.Ice),
            new("lotus_slime", "睡莲史莱姆", EnemyRank.Normal, 32, 3, 3f, AttackPattern.Summon, "唤来小泡泡", 56,
                [("lotus_leaf", 1, 3, 0.85f)], SpecialEvery: 3, SpecialMultiplier: 1.2f, SummonId: "blue_bubble_slime", SummonCount: 2),
            new("pearl_shell_slime", "贝壳史莱姆", EnemyRank.Normal, 46, 4, 2.8f, AttackPattern.SingleTarget, "贝壳夹击", 58,
                [("blue_bubble_essence", 1, 2, 0.75f), ("tidal_salt", 1, 1, 0.2f)], Defense: 4, DefenseGrowth: 0.15f),
            new("elite_pond_slime", "深潭精英史莱姆", EnemyRank.Elite, 84, 7, 2.2f, AttackPattern.Projectile, "深潭水炮", 72,
                [("blue_bubble_essence", 1, 2, 0.6f), ("mist_pearl", 1, 2, 0.6f), ("ice_crystal_drop", 1, 2, 0.5f)],
                Element: DamageElement.Ice, Defense: 4, DefenseGrowth: 0.15f, SpecialEvery: 3, SpecialMultiplier: 1.6f),
            new("boss_pond_queen", "泡泡女王", EnemyRank.Boss, 260, 10, 2.6f, AttackPattern.Summon, "泡泡风暴", 130,
                [("moonlotus_dew", 1, 1, 0.8f), ("blue_bubble_essence", 2, 3, 0.6f), ("tidal_salt", 2, 3, 0.6f)],
                Element: DamageElement.Ice, Defense: 6, DefenseGrowth: 0.2f, SpecialEvery: 3, SpecialMultiplier: 1.5f,
                SummonId: "mist_slime", SummonCount: 3),
        ]),
        new(AmberCave, "琥珀洞窟", 30,
        [
            new("amber_slime", "琥珀史莱姆", EnemyRank.Normal, 32, 4, 2.3f, AttackPattern.Melee, "琥珀硬撞", 56,
                [("cracked_amber_shell", 1, 2, 0.8f), ("cave_mushroom", 1, 1, 0.2f)], Defense: 2, DefenseGrowth: 0.1f),
            new("ember_slime", "余烬史莱姆", EnemyRank.Normal, 26, 5, 2.6f, AttackPattern.Projectile, "喷吐火星", 58,
                [("ember_yeast", 1, 2, 0.8f)], Element: DamageElement.Fire),
            new("molten_slime", "熔岩史莱姆", EnemyRank.Normal, 30, 5, 2.8f, AttackPattern.Area, "熔岩飞溅", 60,
                [("molten_gel", 1, 2, 0.75f), ("ember_yeast", 1, 1, 0.2f)], Element: DamageElement.Fire),
            new("thunder_amber_slime", "雷核琥珀史莱姆", EnemyRank.Normal, 28, 5, 2.5f, AttackPattern.Projectile, "雷核电击", 62,
                [("thunder_resin", 1, 1, 0.7f), ("cracked_amber_shell", 1, 1, 0.3f)], Element: DamageElement.Lightning),
            new("cave_mother_slime", "洞窟母巢史莱姆", EnemyRank.Normal, 36, 4, 3f, AttackPattern.Summon, "召唤琥珀幼崽", 64,
                [("cave_mushroom", 1, 3, 0.85f)], SpecialEvery: 3, SpecialMultiplier: 1.2f, SummonId: "amber_slime", SummonCount: 2),
            new("obsidian_slime", "黑曜史莱姆", EnemyRank.Normal, 52, 5, 2.8f, AttackPattern.SingleTarget, "黑曜重锤", 66,
                [("obsidian_powder", 1, 1, 0.7f), ("molten_gel", 1, 1, 0.2f)], Defense: 6, DefenseGrowth: 0.2f),
            new("elite_amber_slime", "琥珀精英史莱姆", EnemyRank.Elite, 96, 8, 2.2f, AttackPattern.Melee, "琥珀冲锋", 84,
                [("molten_gel", 1, 2, 0.6f), ("obsidian_powder", 1, 1, 0.5f), ("thunder_resin", 1, 1, 0.5f)],
                Defense: 6, DefenseGrowth: 0.2f, SpecialEvery: 3, SpecialMultiplier: 1.6f),
            new("boss_amber_golem", "琥珀巨像史莱姆", EnemyRank.Boss, 300, 12, 2.8f, AttackPattern.Area, "巨像践踏", 150,
                [("amber_core", 1, 1, 0.8f), ("obsidian_powder", 1, 2, 0.6f), ("thunder_resin", 1, 2, 0.6f)],
                Element: DamageElement.Fire, Defense: 8, DefenseGrowth: 0.25f, SpecialEvery: 4, SpecialMultiplier: 1.8f),
        ]),
    ];

    /// <summary>
    /// Returns a new list on each call, one config per map in table order. The slimes are reduced
    /// to their ids, in the order the stages rely on, so moving a row in the table changes which
    /// enemy joins when. For example, the AmberCave row gives a RecommendedPower of 30 and eight
    /// ids, from amber_slime to boss_amber_golem.
    /// </summary>
    public static List<MapConfig> BuildMaps() =>
        [.. Maps.Select(m => new MapConfig
        {
            Id = m.Id,
            DisplayName = m.Name,
            RecommendedPower = m.Order,
            EnemyIds = [.. m.Slimes.Select(s => s.Id)],
        })];

    /// <summary>
    /// Flattens the maps into one list, map by map, with a new config and new drop entries on each
    /// call. The config gets no map id, so the link from enemy to map survives only in the EnemyIds
    /// made by BuildMaps. Nothing removes duplicates: a slime listed under two maps would come out
    /// twice with the same Id. AttackRange is 0 for each row, Projectile ones included, because the
    /// table has no column for it. As an example, sprout_mother_slime comes out with
    /// SpecialAttackEvery 4, a multiplier of 1.2, and one green_slime to summon.
    /// </summary>
    public static List<EnemyConfig> BuildEnemies() =>
        [.. Maps.SelectMany(m => m.Slimes).Select(s => new EnemyConfig
        {
            Id = s.Id,
            DisplayName = s.Name,
            Rank = s.Rank,
            MaxHp = s.Hp,
            AttackDamage = s.Attack,
            Defense = s.Defense,
            DefenseGrowth = s.DefenseGrowth,
            AttackInterval = s.Interval,
            DamageElement = s.Element,
            AttackPattern = s.Pattern,
            AttackRange = 0f,
            SpecialAttackEvery = s.SpecialEvery,
            SpecialAttackDamageMultiplier = s.SpecialMultiplier,
            SummonEnemyId = s.SummonId,
            SummonCount = s.SummonCount,
            AttackDescription = s.AttackText,
            Experience = s.Experience,
            Drops = [.. s.Drops.Select(d => new DropEntry { MaterialId = d.Material, MinAmount = d.Min, MaxAmount = d.Max, Chance = d.Chance })],
        })];
}
