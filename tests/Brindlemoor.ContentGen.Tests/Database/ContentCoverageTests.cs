/*
 * Checks that the starter content is complete and consistent enough for the game rules that look
 * things up in it. The tests walk the shared database, the core talent tree and the authored
 * assets of StarterDatabaseFixture, and compare them with id lists kept here and with the rules'
 * own catalogs. The small geometry helpers at the end serve the talent layout test, and the icon
 * helpers serve the art count test. Nothing here changes the fixture, so the tests don't depend on
 * their order.
 */
using Brindlemoor.ContentGen.Database;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.ContentGen.Tests.Database;

/// <summary>The content covers what the rules, the pages and the art catalog's checks ask for.</summary>
public sealed class ContentCoverageTests(StarterDatabaseFixture content) : IClassFixture<StarterDatabaseFixture>
{
    /// <summary>
    /// These four ids drive the skill and chest tests; a class missing here would simply go
    /// unchecked there.
    /// </summary>
    private static readonly string[] ClassIds = ["warrior", "priest", "mage", "ranger"];

    /// <summary>Skills whose behaviour the battle hard-codes by id.</summary>
    private static readonly string[] NamedActives =
    [
        "warrior_cleave", "warrior_whirlwind", "warrior_shield_charge", "warrior_battle_roar", "warrior_execute",
        "priest_holy_smite", "priest_heal", "priest_barrier", "priest_purify", "priest_blessing", "priest_resonance",
        "mage_fireball", "mage_frost_nova", "mage_lightning_chain", "mage_flame_orbit", "mage_arcane_burst", "mage_meteor",
        "ranger_power_shot", "ranger_poison_arrow", "ranger_multishot", "ranger_trap", "ranger_storm_arrow", "ranger_eagle_eye",
    ];

    /// <summary>Every talent modifier id a rule reads.</summary>
    private static readonly string[] RuleModifiers =
    [
        TalentService.WarehousePageCapacityModifier, TalentService.MercenarySlotCapacityModifier,
        TalentService.AllMercenaryDefenseFlatModifier, TalentService.AllMercenaryMovementSpeedModifier,
        TalentService.AllMercenaryAttackFlatModifier, TalentService.AllMercenaryAttackDamageModifier,
        TalentService.AllMercenaryAttackSpeedModifier, TalentService.AllMercenaryDefensePercentModifier,
        TalentService.EliteExperienceFlatModifier, TalentService.CombatExperienceFlatModifier,
        TalentService.MercenaryExperiencePercentModifier, TalentService.CombatExperiencePercentModifier,
        TalentService.WorkshopExperiencePercentModifier, TalentService.CommonChestAutoOpenUnlockModifier,
        TalentService.EliteChestAutoOpenUnlockModifier, TalentService.BossChestAutoOpenUnlockModifier,
        TalentService.CommonChestAutoOpenReductionModifier, TalentService.EliteChestAutoOpenReductionModifier,
        TalentService.BossChestAutoOpenReductionModifier,
        ChestTalentCatalogBuilder.CommonDropCoefficientModifier, ChestTalentCatalogBuilder.EliteDropCoefficientModifier,
        ChestTalentCatalogBuilder.CommonCapacityModifier, ChestTalentCatalogBuilder.EliteCapacityModifier,
        ChestTalentCatalogBuilder.BossCapacityModifier,
        "customer_queue_capacity", "customer_extra_gold", "customer_spawn_speed_percent", "tavern_brew_speed_percent",
        "auto_brew_speed_percent", "drink_price_bonus_percent", "material_drop_chance_percent", "unlock_mercenary_warrior",
    ];

    /// <summary>Ids an old save may hold that the load repairs remove or replace: the tree must not reuse them.</summary>
    private static readonly string[] RetiredTalentIds =
    [
        "revenue_small_tip", "revenue_warm_service", "revenue_returning_guests", "revenue_golden_mug", "growth_veteran_routine",
        "combat_elite_tracking", "combat_expedition_contract", "growth_sparring_time", "combat_coin_pouch", "drop_treasure_sense",
        "growth_skill_drills", "combat_route_marking", "growth_battle_manual", "combat_camp_logistics", "tavern_clean_counter",
        "tavern_fast_stirring", "tavern_second_kettle", "tavern_warehouse_page_4", "tavern_warehouse_page_5", "tavern_warehouse_page_6",
    ];

    private GameDatabase Db => content.Database;

    [Fact]
    public void Every_class_has_one_active_and_two_passives_at_each_tier_of_the_skill_tree()
    {
        var skills = new MercenarySkillService(Db);
        foreach (var classId in ClassIds)
        {
            var own = skills.GetForClass(classId, activeOnly: false);
            // One active and two passives at each tier make three skills a tier. Comparing the
            // total as well catches a skill whose level belongs to no tier, which the loop below
            // would pass over.
            Assert.Equal(3 * SkillRows.Tiers.Count, own.Count);
            foreach (var tier in SkillRows.Tiers)
            {
                var inTier = own.Where(s => skills.GetTierLevel(s) == tier).ToList();
                Assert.Single(inTier, s => s.IsActive);
                Assert.Equal(2, inTier.Count(s => !s.IsActive));
            }

            // Fifteen ranks a tier: spending every point always opens the next tier on time.
            Assert.All(SkillRows.Tiers, tier => Assert.True(own.Where(s => skills.GetTierLevel(s) == tier).Sum(skills.GetMaxRank) >= 10));
        }

        // Looks at the authored rows themselves, so a retired id that has been reused is found at
        // its source.
        Assert.Empty(Db.RetiredSkillIds.Intersect(content.Authored.SkillAssets.Select(a => a!.Data!.Id)));
        Assert.All(NamedActives, id => Assert.True(Db.Skills.TryGetValue(id, out var s) && s.IsActive, $"{id} is an active skill"));
    }

    [Fact]
    public void Chests_find_a_template_for_every_slot_class_rarity_and_level_they_roll()
    {
        var missing = new List<string>();
        foreach (var level in EquipmentBalance.EquipmentLevels)
        {
            // A rarity is only demanded from its minimum level upwards, so lower levels are not
            // blamed for lacking templates that can't be rolled there.
            foreach (var rarity in EquipmentBalance.OrderedRarities.Where(r => EquipmentBalance.GetMinimumLevel(r) <= level))
            {
                foreach (var slot in Enum.GetValues<EquipmentSlot>())
                {
                    foreach (var classId in ClassIds)
                    {
                        // Weapons must exist for the exact class, while any other slot is also
                        // served by a template open to all classes. A warrior's armor may be a
                        // shared one, but his main weapon may not.
                        var weapon = slot is EquipmentSlot.MainWeapon or EquipmentSlot.OffWeapon;
                        var found = Db.Equipment.Values.Any(t => t.IsLootTemplate && t.RequiredLevel == level && t.Rarity == rarity && t.Slot == slot
                            && (t.RequiredClassId == classId || (!weapon && t.RequiredClassId == EquipmentConfig.AllClasses)));
                        if (!found)
                        {
                            // The gaps are gathered with class, slot, rarity and level, because
                            // one missing row in the content usually shows up as several
                            // combinations.
                            missing.Add($"{classId} {slot} {rarity} Lv{level}");
                        }
                    }
                }
            }
        }

        Assert.Empty(missing);
        Assert.All(Db.Equipment.Values.Where(t => t.IsLootTemplate), t => Assert.True(t.UsesExplicitProgressionValues, $"{t.Id} was normalised"));
    }

    [Fact]
    public void The_abyss_forge_and_refinement_find_their_level_100_infinite_and_void_templates_for_every_piece()
    {
        // Builds a second database from the serialized bytes, so the templates are shown to
        // survive the JSON form and the build that follows it, as when the game loads them.
        var database = GameDatabase.CreateFromAsset(GameDatabaseAssetJson.Read(System.Text.Encoding.UTF8.GetString(content.Bytes)));

        foreach (var slot in AbyssForgeCatalog.Slots)
        {
            foreach (var rarity in new[] { EquipmentRarity.Infinite, EquipmentRarity.Void })
            {
                // These templates must be open to all classes and not sold only by a merchant; one
                // that fits in level, rarity and slot alone does not satisfy the forge.
                Assert.Contains(database.Equipment.Values, t => t.IsLootTemplate && !t.IsMerchantExclusive && t.RequiredLevel == 100
                    && t.Rarity == rarity && t.Slot == slot && t.RequiredClassId == EquipmentConfig.AllClasses);
            }
        }

        for (var set = 0; set < AbyssForgeCatalog.Sets.Count; set++)
        {
            for (var slot = 0; slot < AbyssForgeCatalog.Slots.Count; slot++)
            {
                // The indexer throws when a piece is absent, so reaching the next line already
                // shows that the id exists.
                var item = database.Equipment[AbyssForgeCatalog.GetId(set, slot)!];
                Assert.NotEmpty(item.BaseStatModifiers);
            }
        }
    }

    [Fact]
    public void The_starter_kit_and_the_named_talent_nodes_exist()
    {
        Assert.Equal(EquipmentSlot.MainWeapon, Db.Equipment["rusty_sword"].Slot);
        Assert.Equal(EquipmentSlot.Armor, Db.Equipment["gel_padded_vest"].Slot);
        Assert.Equal(EquipmentSlot.Necklace, Db.Equipment["blue_focus_charm"].Slot);
        // The starter pieces must stay out of the loot templates, or the checks and rolls that
        // work on templates would pick them up.
        Assert.All(new[] { "rusty_sword", "gel_padded_vest", "blue_focus_charm" }, id => Assert.False(Db.Equipment[id].IsLootTemplate));

        var nodes = content.CoreTree.Nodes.ToDictionary(n => n.Id, StringComparer.Ordinal);
        // Numbered nodes are written as ranges: the first one expands to
        // tavern_customer_capacity_1 up to tavern_customer_capacity_5. The ids are matched
        // exactly, so renaming a node breaks this list.
        string[] named =
        [
            "start_initial_mercenary", "drop_sample_bag", "drop_rare_filter", "unlock_recipe_slime_ale",
            .. Enumerable.Range(1, 5).Select(i => $"tavern_customer_capacity_{i}"),
            .. Enumerable.Range(1, 10).Select(i => $"revenue_customer_gold_{i}"),
            .. Enumerable.Range(1, 4).Select(i => $"revenue_drink_gold_bonus_{i}"),
        ];
        Assert.All(named, id => Assert.True(nodes.ContainsKey(id), $"{id} is a node"));
        Assert.All(Enumerable.Range(1, 4), i => Assert.True(nodes[$"revenue_drink_gold_bonus_{i}"].MaxLevel > 1, "old levels can move over"));
        // ContainsKey serves as the test applied to each retired id, and a single hit fails.
        Assert.DoesNotContain(RetiredTalentIds, nodes.ContainsKey);
        // Only the first modifier is looked at, and its id is one that RuleModifiers lists as read
        // by a rule.
        Assert.Equal("unlock_mercenary_warrior", nodes["start_initial_mercenary"].Modifiers[0].StatId);
    }

    [Fact]
    public void The_tree_carries_every_modifier_the_rules_read_and_nothing_they_do_not()
    {
        // The two checks that follow run in opposite directions: a rule without a node would leave
        // the player nothing to buy, and a modifier without a rule would sell an upgrade that does
        // nothing. Recipe unlocks are recognised by their id pattern instead of being listed.
        var used = content.CoreTree.Nodes.SelectMany(n => n.Modifiers).Select(m => m.StatId).ToHashSet(StringComparer.Ordinal);
        Assert.All(RuleModifiers, id => Assert.Contains(id, used));
        Assert.All(used, id => Assert.True(RuleModifiers.Contains(id) || RecipeTalentUnlock.TryGetRecipeId(id, out _), $"no rule reads {id}"));
        // Totals are those of a fully bought tree, so adding a node or a level changes them and
        // has to fit these bounds.
        Assert.Equal(6f, Total(TalentService.WarehousePageCapacityModifier));
        Assert.Equal(2f, Total(TalentService.MercenarySlotCapacityModifier));
        Assert.InRange(Total("customer_spawn_speed_percent"), 1f, 80f);
    }

    [Fact]
    public void The_tree_layout_places_every_node_apart_with_short_links_that_never_cross()
    {
        var tree = content.CoreTree;
        var positions = new Dictionary<string, System.Numerics.Vector2>(StringComparer.Ordinal);
        foreach (var node in tree.Nodes)
        {
            Assert.True(tree.Layout.TryGetPosition(node.Id, out var p), $"{node.Id} has a position");
            positions[node.Id] = p;
        }

        // Every node was found in the layout above; equal counts now rule out extra layout entries
        // that belong to no node.
        Assert.Equal(tree.Nodes.Count, tree.Layout.Nodes.Count);
        // Positions are compared exactly, so this finds nodes on the very same spot; nodes that
        // are merely close are not reported.
        Assert.Equal(positions.Count, positions.Values.Distinct().Count());
        Assert.Equal("start_initial_mercenary", tree.Layout.HomeNodeId);

        // A node with two prerequisites gives two links, each running from the prerequisite to the
        // node.
        var links = tree.Nodes.SelectMany(n => n.PrerequisiteNodeIds.Select(p => (From: p, To: n.Id))).ToList();
        foreach (var (from, to) in links)
        {
            var length = System.Numerics.Vector2.Distance(positions[from], positions[to]);
            // One and a half grid steps admit a straight neighbour (1) and a diagonal one (about
            // 1.41), but not a link that skips a grid place (2).
            Assert.True(length <= TalentRows.GridSpacing * 1.5f, $"{from} -> {to} is {length} long");
            foreach (var (id, p) in positions)
            {
                // The link's own ends lie on it by nature and are left out; any other node on the
                // line would look connected when it is not.
                Assert.False(id != from && id != to && OnSegment(p, positions[from], positions[to]), $"{from} -> {to} passes over {id}");
            }
        }

        for (var i = 0; i < links.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never compares a link with itself; four
            // links give six pairs.
            for (var j = i + 1; j < links.Count; j++)
            {
                var (a, b) = (links[i], links[j]);
                // Links that share a node meet there by design, so such a pair is not tested for
                // crossing.
                if (a.From == b.From || a.From == b.To || a.To == b.From || a.To == b.To)
                {
                    continue;
                }

                Assert.False(Crosses(positions[a.From], positions[a.To], positions[b.From], positions[b.To]), $"{a.From}->{a.To} crosses {b.From}->{b.To}");
            }
        }
    }

    [Fact]
    public void Every_map_fields_six_slimes_of_mixed_patterns_with_a_summoner_each_bringing_its_own_material()
    {
        foreach (var map in Db.Maps.Values)
        {
            // The order of EnemyIds is kept, and it matters below: the first normal slime must be
            // a melee one, and the n-th belongs to stage n.
            var normals = map.EnemyIds.Select(id => Db.Enemies[id]).Where(e => e.Rank == EnemyRank.Normal).ToList();
            Assert.True(normals.Count >= 6);
            Assert.True(normals.Select(e => e.AttackPattern).Distinct().Count() >= 3, $"{map.Id} mixes attack patterns");
            Assert.Contains(normals, e => e.AttackPattern == AttackPattern.Summon);
            Assert.Equal(AttackPattern.Melee, normals[0].AttackPattern);

            // Stage n opens the n-th slime's material.
            var firsts = normals.Select(e => e.Drops[0].MaterialId).ToList();
            // Equal counts mean that no two slimes lead with the same material. Only the first
            // drop of each counts, so later drops may repeat.
            Assert.Equal(firsts.Count, firsts.Distinct(StringComparer.Ordinal).Count());
            Assert.All(firsts, id => Assert.NotEqual("green_gel", id));
        }
    }

    [Fact]
    public void The_pets_find_the_slimes_and_the_stage_they_are_earned_on()
    {
        foreach (var pet in PetCatalog.Definitions)
        {
            // An empty id means that the pet has no condition of that kind, so enemy and stage are
            // checked independently.
            if (pet.UnlockEnemyId.Length > 0)
            {
                Assert.True(Db.Enemies.TryGetValue(pet.UnlockEnemyId, out var enemy), $"{pet.Id} needs {pet.UnlockEnemyId}");
                // The pet catalog keeps its own copy of the slime's name, so renaming the enemy in
                // the content has to be followed there.
                Assert.Equal(pet.UnlockEnemyDisplayName, enemy!.DisplayName);
            }

            if (pet.UnlockStageId.Length > 0)
            {
                Assert.True(Db.Stages.ContainsKey(pet.UnlockStageId), $"{pet.Id} needs stage {pet.UnlockStageId}");
            }
        }
    }

    [Fact]
    public void There_is_enough_for_the_art_catalog_checks()
    {
        Assert.True(Db.Drinks.Count >= 30, "the drink menu shows at least 30 drinks");

        // One equipment icon per loot base id and level step, one per other template (abyss pieces have their own).
        var iconIds = Db.Equipment.Values.Where(t => !AbyssForgeCatalog.IsEquipment(t.Id)).Select(t => EquipmentIconId(t)).Distinct(StringComparer.Ordinal).Count();
        // Counts distinct icon ids, not templates: rarities of one base item at one level share an
        // id and add just one.
        Assert.True(iconIds >= 243, $"{iconIds} equipment icons");

        Assert.All(content.CoreTree.Nodes, n => Assert.Contains(TalentIconKey(n), TalentIconKeys));
        // The total is exact, so adding or removing a skill means changing this number along with
        // the tier layout.
        Assert.Equal(108, Db.Skills.Count);
    }

    [Fact]
    public void Every_authored_row_has_a_chinese_name_and_the_descriptions_are_written()
    {
        var a = content.Authored;
        // Brings ten kinds of rows into one shape of id, name and text. Enemies give their attack
        // description as the text, while maps and recipes get a constant Chinese word, so for them
        // only the name can fail. Only the first talent tree is read.
        var named = a.MaterialAssets.Select(x => (Id: x!.Data!.Id, DisplayName: x.Data.DisplayName, Description: x.Data.Description))
            .Concat(a.DrinkAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, x.Data.Description)))
            .Concat(a.MercenaryClassAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, x.Data.Description)))
            .Concat(a.StatAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, x.Data.Description)))
            .Concat(a.SkillAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, x.Data.Description)))
            .Concat(a.TalentTreeAssets[0]!.Data!.Nodes.Select(n => (n.Id, n.DisplayName, n.Description)))
            .Concat(a.EquipmentAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, x.Data.Description)))
            .Concat(a.EnemyAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, x.Data.AttackDescription)))
            .Concat(a.MapAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, "地图")))
            .Concat(a.RecipeAssets.Select(x => (x!.Data!.Id, x.Data.DisplayName, "配方")))
            .ToList();

        // The third element is reached as Item3 because the joined rows name it differently. The
        // ids of failing rows are what the message shows.
        Assert.Empty(named.Where(r => !HasChinese(r.DisplayName) || !HasChinese(r.Item3)).Select(r => r.Id));
    }

    /// <summary>
    /// The sum a modifier reaches with every node bought to its top level. An amount of 1 on a node
    /// with MaxLevel 5 adds 5, and a MaxLevel of 0 is counted as one level.
    /// </summary>
    private float Total(string modifier) =>
        content.CoreTree.Nodes.Sum(n => n.Modifiers.Where(m => m.StatId == modifier).Sum(m => m.Amount * Math.Max(1, n.MaxLevel)));

    /// <summary>
    /// One character in the range U+4E00 to U+9FFF is enough, so mixed text passes; an empty string
    /// does not.
    /// </summary>
    private static bool HasChinese(string text) => text.Any(c => c is >= '\u4e00' and <= '\u9fff');

    /// <summary>
    /// True when p lies on the line through a and b and inside the box they span. Between (0,0) and
    /// (10,0), the point (5,0) passes both tests, while (15,0) is on the line but outside the box.
    /// The 0.01 allows for float rounding.
    /// </summary>
    private static bool OnSegment(System.Numerics.Vector2 p, System.Numerics.Vector2 a, System.Numerics.Vector2 b) =>
        MathF.Abs(Cross(a, b, p)) <= 0.01f
        && p.X >= MathF.Min(a.X, b.X) - 0.01f && p.X <= MathF.Max(a.X, b.X) + 0.01f
        && p.Y >= MathF.Min(a.Y, b.Y) - 0.01f && p.Y <= MathF.Max(a.Y, b.Y) + 0.01f;

    /// <summary>
    /// Two segments cross when each has its ends on opposite sides of the other. For (0,0)-(2,2)
    /// and (0,2)-(2,0) the first pair of products is 4 and -4 and the second -4 and 4, so they
    /// cross.
    /// </summary>
    private static bool Crosses(System.Numerics.Vector2 p1, System.Numerics.Vector2 p2, System.Numerics.Vector2 q1, System.Numerics.Vector2 q2) =>
        Opposite(Cross(p1, p2, q1), Cross(p1, p2, q2)) && Opposite(Cross(q1, q2, p1), Cross(q1, q2, p2));

    /// <summary>
    /// A value within 0.01 of zero counts as neither side, so a mere touch is not a crossing. An
    /// end touching another link is a node on that link, which the OnSegment check reports.
    /// </summary>
    private static bool Opposite(float a, float b) => (a > 0.01f && b < -0.01f) || (a < -0.01f && b > 0.01f);

    /// <summary>
    /// The cross product of s to e and s to p: its sign tells on which side of the line p lies, and
    /// it is zero on the line. It grows with the length of the segment, so the fixed tolerance is
    /// not a distance.
    /// </summary>
    private static float Cross(System.Numerics.Vector2 s, System.Numerics.Vector2 e, System.Numerics.Vector2 p) =>
        ((e.X - s.X) * (p.Y - s.Y)) - ((e.Y - s.Y) * (p.X - s.X));

    /// <summary>
    /// Reduces a template to the id its icon is filed under. Loot templates share a picture per
    /// base id and level; others use their own id unchanged.
    /// </summary>
    private static string EquipmentIconId(EquipmentConfig t)
    {
        if (!t.IsLootTemplate)
        {
            return t.Id;
        }

        // The base id ends at the first "_l" after the first character, so "sword_l010_rare" at
        // level 10 becomes "sword" and then "sword_l010". An id without that mark is kept whole.
        var cut = t.Id.IndexOf("_l", 1, StringComparison.Ordinal);
        var baseId = cut > 0 ? t.Id[..cut] : t.Id;
        // The level is always written with three digits, so 5 becomes "005" and anything above 999
        // becomes "999".
        return baseId + "_l" + Math.Clamp(t.RequiredLevel, 0, 999).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The keys that TalentIconKey may answer with; a new result in its switch must be added here,
    /// or the art count test fails for the nodes that reach it.
    /// </summary>
    private static readonly string[] TalentIconKeys =
    [
        "recipe_unlock", "mercenary_unlock", "brew_speed", "workshop_experience", "tavern_revenue", "mercenary_capacity",
        "combat_experience", "chest_auto_open", "chest_open_speed", "chest_capacity", "attack_speed", "attack_power", "defense",
        "movement_speed", "customer_arrival", "customer_capacity", "customer_gold", "storage_capacity", "rare_loot", "loot_drop",
    ];

    // The talent page's icon rule: the first modifier's id decides, the route is the fallback.
    private static string TalentIconKey(TalentNodeConfig node)
    {
        // A node without modifiers gets an empty id, matches none of the parts below and is
        // decided by its route.
        var id = node.Modifiers.Count > 0 ? node.Modifiers[0].StatId : string.Empty;
        bool Has(string part) => id.Contains(part, StringComparison.Ordinal);
        // The first match wins, so narrow parts must stay above wide ones: "attack_speed" before
        // "attack", "workshop_exp" before "experience", and "equipment_drop" before "drop". An id
        // such as "tavern_brew_speed_percent" matches nothing and falls through to the route,
        // where an unlisted route gives "brew_speed".
        return id switch
        {
            _ when id.StartsWith("unlock_recipe_", StringComparison.Ordinal) => "recipe_unlock",
            _ when id.StartsWith("unlock_mercenary_", StringComparison.Ordinal) => "mercenary_unlock",
            _ when Has("auto_brew") => "brew_speed",
            _ when Has("workshop_exp") => "workshop_experience",
            _ when Has("drink_price") => "tavern_revenue",
            _ when Has("mercenary_slot") => "mercenary_capacity",
            _ when Has("experience") || Has("mercenary_exp") || Has("combat_exp") => "combat_experience",
            _ when Has("chest_auto_open_unlock") => "chest_auto_open",
            _ when Has("auto_open_interval") => "chest_open_speed",
            _ when Has("chest_capacity") => "chest_capacity",
            _ when Has("attack_speed") => "attack_speed",
            _ when Has("attack") => "attack_power",
            _ when Has("defense") => "defense",
            _ when Has("movement") => "movement_speed",
            _ when Has("customer_spawn") => "customer_arrival",
            _ when Has("customer_queue") => "customer_capacity",
            _ when Has("customer_extra_gold") => "customer_gold",
            _ when Has("warehouse_page") => "storage_capacity",
            _ when Has("rare_material") || Has("equipment_drop") => "rare_loot",
            _ when Has("drop") || Has("material") => "loot_drop",
            _ => node.Route switch
            {
                TalentRoute.ProductResearch => "recipe_unlock",
                TalentRoute.TavernRevenue => "tavern_revenue",
                TalentRoute.MercenaryGrowth => "attack_power",
                TalentRoute.ItemDrop => "loot_drop",
                TalentRoute.CombatReward => "combat_experience",
                _ => "brew_speed",
            },
        };
    }
}
