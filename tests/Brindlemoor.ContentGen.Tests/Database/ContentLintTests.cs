/*
 * Checks the links and value ranges inside the loaded database: drops, recipes, maps, summoners,
 * skills, equipment and talent nodes. The class fixture generates, writes and loads that database
 * once, and the tests only read it, so they need no order among themselves. Two tests collect bad
 * rows as text and assert an empty list at the end, which lets one run name several of them. The
 * others assert while they go through the rows.
 */
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Tests.Database;

/// <summary>Every id a record points at names a record of the right kind in the loaded database.</summary>
public sealed class ContentLintTests(StarterDatabaseFixture content) : IClassFixture<StarterDatabaseFixture>
{
    private GameDatabase Db => content.Database;

    [Fact]
    public void Drops_recipes_and_drinks_point_at_existing_rows()
    {
        // Bad links and ranges are gathered here, but an enemy without drops or a recipe without
        // costs still ends the test at once, before the list is reported.
        var broken = new List<string>();
        foreach (var enemy in Db.Enemies.Values)
        {
            Assert.NotEmpty(enemy.Drops);
            broken.AddRange(enemy.Drops.Where(d => !Db.Materials.ContainsKey(d.MaterialId)).Select(d => $"{enemy.Id} drops {d.MaterialId}"));
            // An amount range of 1 to 1 passes and 2 to 1 fails. A chance has to lie above 0 and
            // may reach 1, so a drop that can't happen counts as malformed.
            broken.AddRange(enemy.Drops.Where(d => d.MinAmount < 1 || d.MaxAmount < d.MinAmount || d.Chance is <= 0f or > 1f).Select(d => $"{enemy.Id} drop row {d.MaterialId} is malformed"));
        }

        foreach (var recipe in Db.Recipes.Values)
        {
            if (!Db.Drinks.ContainsKey(recipe.OutputDrinkId))
            {
                broken.Add($"{recipe.Id} brews unknown drink {recipe.OutputDrinkId}");
            }

            Assert.NotEmpty(recipe.Costs);
            broken.AddRange(recipe.Costs.Where(c => !Db.Materials.ContainsKey(c.Id) || c.Amount < 1).Select(c => $"{recipe.Id} costs {c.Id} x{c.Amount}"));
        }

        Assert.Empty(broken);
        // Sorted lists are compared, not sets, so drinks and recipes must pair off one to one.
        // Drinks a and b with two recipes for a fail, and so does a drink that has no recipe.
        Assert.Equal(Db.Drinks.Keys.Order(StringComparer.Ordinal), Db.Recipes.Values.Select(r => r.OutputDrinkId).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Maps_list_known_enemies_and_summoners_call_known_normal_slimes_of_their_own_map()
    {
        foreach (var map in Db.Maps.Values)
        {
            Assert.All(map.EnemyIds, id => Assert.True(Db.Enemies.ContainsKey(id), $"{map.Id} lists unknown enemy {id}"));
            // A repeated id shrinks the distinct count: a, b, a gives 3 against 2.
            Assert.Equal(map.EnemyIds.Count, map.EnemyIds.Distinct(StringComparer.Ordinal).Count());
        }

        // Either field marks a summoner. A half-filled row, such as an id with a count of 0, is
        // therefore picked up and fails below instead of being passed over.
        var summoners = Db.Enemies.Values.Where(e => e.SummonEnemyId.Length > 0 || e.SummonCount > 0).ToList();
        // Without a summoner the loop below would check nothing and still pass.
        Assert.NotEmpty(summoners);
        foreach (var summoner in summoners)
        {
            Assert.True(Db.Enemies.TryGetValue(summoner.SummonEnemyId, out var summoned), $"{summoner.Id} summons unknown {summoner.SummonEnemyId}");
            Assert.Equal(EnemyRank.Normal, summoned!.Rank);
            Assert.True(summoner.SummonCount > 0 && summoner.SpecialAttackEvery > 0, $"{summoner.Id} summons on its special attacks");
            Assert.Equal(AttackPattern.Summon, summoner.AttackPattern);
            // One single map has to list both ids; a summoner on one map and its summoned slime on
            // another fail.
            Assert.Contains(Db.Maps.Values, m => m.EnemyIds.Contains(summoner.Id) && m.EnemyIds.Contains(summoned.Id));
        }

        // The reverse of the first loop: an enemy that no map lists fails here.
        var listed = Db.Maps.Values.SelectMany(m => m.EnemyIds).ToHashSet(StringComparer.Ordinal);
        Assert.All(Db.Enemies.Keys, id => Assert.Contains(id, listed));
    }

    [Fact]
    public void Skills_belong_to_known_classes_and_passives_raise_known_stats()
    {
        foreach (var skill in Db.Skills.Values)
        {
            Assert.True(Db.MercenaryClasses.ContainsKey(skill.RequiredClassId), $"{skill.Id} needs unknown class {skill.RequiredClassId}");
            // The id carries its class as a prefix, so a skill of class mage has to start with
            // mage_.
            Assert.StartsWith(skill.RequiredClassId + "_", skill.Id, StringComparison.Ordinal);
            // The two kinds exclude each other: an active skill has power, a cooldown of at least
            // half a second and no passive modifiers, while a passive one needs at least one
            // modifier, each with a positive amount.
            if (skill.IsActive)
            {
                Assert.True(skill.Power > 0 && skill.CooldownSeconds >= 0.5f, $"{skill.Id} has power and a cooldown");
                Assert.Empty(skill.PassiveModifiers);
            }
            else
            {
                Assert.NotEmpty(skill.PassiveModifiers);
                Assert.All(skill.PassiveModifiers, m => Assert.True(Db.Stats.ContainsKey(m.StatId) && m.Amount > 0, $"{skill.Id} raises {m.StatId}"));
            }
        }
    }

    [Fact]
    public void Equipment_templates_carry_known_stats_classes_and_maps()
    {
        var broken = new List<string>();
        foreach (var template in Db.Equipment.Values)
        {
            // AllClasses is a marker rather than a class id, so it is exempt from the lookup.
            if (template.RequiredClassId != EquipmentConfig.AllClasses && !Db.MercenaryClasses.ContainsKey(template.RequiredClassId))
            {
                broken.Add($"{template.Id} needs unknown class {template.RequiredClassId}");
            }

            // An empty source map is allowed and skips the lookup.
            if (template.SourceMapId.Length > 0 && !Db.Maps.ContainsKey(template.SourceMapId))
            {
                broken.Add($"{template.Id} comes from unknown map {template.SourceMapId}");
            }

            broken.AddRange(template.BaseStatModifiers.Concat(template.StatModifiers)
                .Where(m => !Db.Stats.ContainsKey(m.StatId))
                .Select(m => $"{template.Id} carries unknown stat {m.StatId}"));
        }

        Assert.Empty(broken);
    }

    [Fact]
    public void Every_recipe_has_its_unlock_node_in_the_core_tree()
    {
        var coreNodes = content.CoreTree.Nodes.ToHashSet();
        foreach (var recipe in Db.Recipes.Values)
        {
            var node = RecipeTalentUnlock.FindUnlockNode(Db, recipe.Id);
            Assert.True(node != null, $"{recipe.Id} has no unlock node");
            // A node being found is not enough: it must be one that the core tree holds.
            Assert.Contains(node, coreNodes);
            Assert.Equal(RecipeTalentUnlock.GetModifierId(recipe.Id), node.Id);
        }
    }

    [Fact]
    public void Talent_prerequisites_name_nodes_and_every_node_is_reachable_from_the_root()
    {
        // ToDictionary throws on a repeated key, so a duplicate node id fails the test before any
        // link is followed.
        var nodes = content.CoreTree.Nodes.ToDictionary(n => n.Id, StringComparer.Ordinal);
        Assert.Equal(content.CoreTree.Nodes.Count, nodes.Count);
        Assert.Empty(nodes["start_initial_mercenary"].PrerequisiteNodeIds);

        foreach (var node in nodes.Values.Where(n => n.Id != "start_initial_mercenary"))
        {
            // Exactly one prerequisite per node turns the tree into plain parent chains, which is
            // why the walk below can follow index 0 alone.
            var parent = Assert.Single(node.PrerequisiteNodeIds);
            Assert.True(nodes.ContainsKey(parent), $"{node.Id} requires unknown {parent}");
            Assert.NotEmpty(node.Modifiers);
        }

        foreach (var node in nodes.Values)
        {
            // The set is new for each starting node and stops an endless walk. With a requiring b
            // and b requiring a, the third Add meets a again and returns false.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var walk = node;
            while (walk.PrerequisiteNodeIds.Count > 0)
            {
                Assert.True(seen.Add(walk.Id), $"{node.Id} is on a prerequisite cycle");
                // The indexer can't miss, because the loop above has already checked that each
                // parent exists.
                walk = nodes[walk.PrerequisiteNodeIds[0]];
            }

            Assert.Equal("start_initial_mercenary", walk.Id);
        }
    }
}
