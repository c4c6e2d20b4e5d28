/*
 * Guards the border between the game logic and code that only uses it. Most tests hand small C#
 * snippets to Compile, which builds them in memory against the logic assembly and returns each
 * error with its line in the snippet; a write must fail on its own line, and reading must give no
 * error. The last two tests work at run time instead: they cast collections back to writable types
 * and walk the public static members by reflection. IsWritable decides there what counts as
 * writable.
 */
using System.Collections;
using System.Reflection;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Tests.Data;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Brindlemoor.Tests.Runtime.State;

/// <summary>
/// Code in a project outside the logic, compiled against the built logic assembly without its
/// internals, reads the whole state and writes none of it: every change goes through the facade.
/// </summary>
public sealed class StateWritesOutsideTests
{
    /// <summary>
    /// Each row pairs a statement with the compiler error it must cause. CS0200 means a property or
    /// indexer that cannot be assigned, CS1061 a member that does not exist as far as the outside
    /// code can see. Pinning the id keeps a row from passing because of a mere typing mistake.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "s.Materials[\"x\"] = 1;", "CS0200" },
        { "s.ClearedStageIds.Add(\"x\");", "CS1061" },
        { "s.Mercenaries[0].Level = 5;", "CS0200" },
        { "s.TreasureChests.Clear();", "CS1061" },
        { "s.TalentNodeLevels[\"x\"] = 1;", "CS0200" },
        { "s.TrustedTimeAnchorId = \"\";", "CS0200" },
        { "s.Coins += 1;", "CS0200" },
        { "s.StarterMercenary.Equipment.Add(new EquipmentInstanceState());", "CS1061" },
        { "s.StarterMercenary.Equipment[0].IsLocked = true;", "CS0200" },
        { "s.StarterMercenary.Equipment[0].RolledModifiers.Clear();", "CS1061" },
        { "s.StarterMercenary.UnlockedSkillIds.Add(\"x\");", "CS1061" },
        { "s.StarterMercenary.IncreaseSkillRank(\"x\");", "CS1061" },
        { "s.TreasureChests[0].PendingReward = null;", "CS1061" },
    };

    /// <summary>Writes into the records the state holds: rolled rewards, modifiers, cooldowns.</summary>
    public static TheoryData<string, string> RecordWrites => new()
    {
        { "s.TreasureChests[0].PendingReward!.Equipment!.Level = 999;", "CS1061" },
        { "s.StarterMercenary.Equipment[0].RolledModifiers[0].Amount = 1000000;", "CS0200" },
        { "s.StarterMercenary.Equipment[0].PendingReroll!.Candidate.Amount = 1000000;", "CS0200" },
        { "s.StarterMercenary.Equipment[0].PendingReroll!.Index = 0;", "CS0200" },
        { "s.StarterMercenary.LegendaryCooldowns[0].RemainingSeconds = 0;", "CS0200" },
        { "s.StarterMercenary.AbyssSetCooldowns[0].Remaining = 0;", "CS0200" },
    };

    // What outside code reached through the services and the facade before they closed.
    public static TheoryData<string> ServiceShapes => new()
    {
        "game.Inventory.AddDrink(\"x\", 1000000);",
        "game.Combat.CompleteStage(game.GetCurrentStage()!);",
        "game.MerchantOffers.BuildPreviewOffers();",
        "game.TryStoreEquipment(new EquipmentInstanceState());",
        "game.TryStoreEquipmentMaterial(null);",
        "game.AddCoins(1000000);",
        "game.ApplyTalentNodeImmediateReward(null);",
        "game.EnsureInitialMercenaryUnlocked();",
        "game.AddWorkshopExperience(1000000);",
        "game.GrantMerchantOffer(null);",
        "game.TryUpgradeDrinkMastery(new Brindlemoor.Data.RecipeConfig(), out _);",
        "new AbyssEnhancementService(game, game.Save, () => 0d).TryEnhance(\"a\", \"b\", out _, out _);",
        "new TreasureLootService(game.Database, game.State, new SystemRandomSource(1));",
        "game.Loot.ChestOpened -= game.HandleChestOpened;",
    };

    [Theory]
    [MemberData(nameof(ServiceShapes))]
    public void A_service_or_a_causeless_operation_is_out_of_reach_from_outside(string shape)
    {
        var errors = Compile("game.Save();\n" + shape, "BrindlemoorGame game");

        // Needed beside the line check, because Assert.All passes on an empty list and a snippet
        // that compiled would slip through. The error id is left open, since these shapes fail for
        // different reasons.
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Equal(2, e.Line));
    }

    [Theory]
    [InlineData("((CombatService)game.CombatView).CompleteStage(game.GetCurrentStage()!);")]
    [InlineData("((CombatService)game.CombatView).CurrentEnemies.Clear();")]
    [InlineData("((TreasureLootService)game.LootView).ChestRewardPrepared -= game.Save;")]
    [InlineData("((TavernService)game.TavernView).TryStartBrew(\"x\");")]
    [InlineData("game.CombatView.GetCurrentEnemies()[0].CurrentHp = 0;")]
    public void A_view_cast_back_to_its_service_or_a_runtime_object_it_hands_out_takes_no_write(string shape)
    {
        // A cast back to the service type is the obvious way round a read-only view, so it must
        // fail at compile time as well. As above, the first line has to stay free of errors.
        var errors = Compile("game.Save();\n" + shape, "BrindlemoorGame game");

        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Equal(2, e.Line));
    }

    [Theory]
    [MemberData(nameof(Writes))]
    [MemberData(nameof(RecordWrites))]
    public void A_write_to_the_state_from_outside_does_not_compile(string write, string error)
    {
        var errors = Compile("s." + "Coins.ToString();\n" + write);

        // Only the write's own line fails, and with the error that names why.
        Assert.Equal([(2, error)], errors);
    }

    [Fact]
    public void Reading_the_whole_state_from_outside_compiles()
    {
        // The counterpart of the write tests: closing the state must not cost outside code its
        // reads. It covers indexing, enumeration and assignment to the read-only interfaces.
        var errors = Compile("""
            var total = s.Materials.GetValueOrDefault("x") + s.TalentNodeLevels.Count + s.Mercenaries.Count;
            foreach (var (id, amount) in s.Materials) { total += amount + id.Length; }
            foreach (var chest in s.TreasureChests) { total += chest.SourceLevel; }
            foreach (var item in s.StarterMercenary.Equipment) { total += item.Level + item.RolledModifiers.Count + (item.IsLocked ? 1 : 0); }
            IReadOnlyList<string> cleared = s.ClearedStageIds;
            IReadOnlyDictionary<string, int> levels = s.TalentNodeLevels;
            total += cleared.Count + levels.Count + s.StarterMercenary.Level + s.TrustedTimeAnchorId.Length;
            """);

        Assert.Empty(errors);
    }

    /// <summary>Writes through the content and the logic's rule tables, over a database `d`.</summary>
    public static TheoryData<string, string> ContentWrites => new()
    {
        { "d.Recipes[\"slime_ale\"].SellPrice = 1000000;", "CS8852" },
        { "d.MercenaryClasses[\"warrior\"].BaseHp = 99999;", "CS8852" },
        { "d.Recipes[\"slime_ale\"].Costs = [];", "CS8852" },
        { "d.Recipes[\"slime_ale\"].Costs.Clear();", "CS1061" },
        { "d.Recipes[\"slime_ale\"].Costs[0].Amount = 0;", "CS8852" },
        { "d.Enemies[\"slime\"].Drops[0] = new DropEntry();", "CS0200" },
        { "d.Stages[\"x\"].Waves[0].Enemies[0].Count = 0;", "CS8852" },
        { "d.TalentTrees[\"x\"].Nodes[0].Row = 3;", "CS8852" },
        { "d.Recipes[\"slime_ale\"] = new RecipeConfig();", "CS0200" },

        // The build steps that rewrite a database in place run only while the logic builds one.
        { "StageCatalogBuilder.Normalize(d);", "CS0117" },
        { "Brindlemoor.Runtime.Talents.TalentLayoutProgression.RebuildNearestInwardTree(d.TalentTrees[\"x\"], \"r\");", "CS0117" },
    };

    [Theory]
    [MemberData(nameof(ContentWrites))]
    public void A_write_to_the_content_from_outside_does_not_compile(string write, string error)
    {
        var errors = Compile("d." + "Recipes.Count.ToString();\n" + write);

        Assert.Equal([(2, error)], errors);
    }

    [Fact]
    public void The_content_s_collections_cast_back_to_writable_ones_fail_at_run_time()
    {
        // Builds a real database from the starter asset, because the compile tests cannot tell
        // which collection types stand behind the read-only interfaces.
        var database = GameDatabase.CreateFromAsset(GameDatabaseAssetJson.Read(DatabaseFixtures.StarterAssetJson));
        IReadOnlyList<ResourceAmount> costs = database.StarterRecipe.Costs;

        Assert.NotEmpty(costs);
        // A null here means that the object behind the interface does not implement the writable
        // one at all, so no cast can open it.
        Assert.Null(costs as IList<ResourceAmount>);
        Assert.Null(costs as List<ResourceAmount>);
        Assert.Null(database.RetiredSkillIds as HashSet<string>);
        // The set does implement ISet, so this cast succeeds; the protection is that its changing
        // methods throw.
        Assert.Throws<NotSupportedException>(() => ((ISet<string>)database.RetiredSkillIds).Clear());
        Assert.True(GameDatabaseAssetJson.Options.IsReadOnly);
    }

    [Fact]
    public void No_rule_table_of_the_logic_hands_out_a_writable_collection()
    {
        // The cast itself must throw, before the assignment is reached, which shows that no plain
        // array lies behind the table.
        Assert.Throws<InvalidCastException>(() => ((int[])AbyssEnhancementService.Chances)[9] = 100);

        var writable = new List<string>();
        // Types with open generic parameters are skipped, since their static members have no value
        // to read until the type arguments are known.
        foreach (var type in typeof(GameState).Assembly.GetExportedTypes().Where(t => !t.ContainsGenericParameters))
        {
            const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
            var values = type.GetFields(statics).Select(f => (f.Name, Value: f.GetValue(null)))
                .Concat(type.GetProperties(statics).Where(p => p.GetIndexParameters().Length == 0).Select(p => (p.Name, Value: p.GetValue(null))));
            foreach (var (name, value) in values)
            {
                // A string is a sequence of characters and would otherwise be taken for a table.
                if (value is IEnumerable table and not string)
                {
                    // One level down too: a read-only list of arrays still hands out the arrays.
                    var rows = table.Cast<object?>().OfType<IEnumerable>().Where(r => r is not string);
                    if (IsWritable(table) || rows.Any(IsWritable))
                    {
                        // Names are collected instead of failing at the first one, so a single run
                        // lists each offending member.
                        writable.Add(type.Name + "." + name);
                    }
                }
            }
        }

        Assert.Empty(writable);
    }

    /// <summary>
    /// An array counts as writable at once, because its elements can be replaced even though its
    /// length is fixed. Other lists are asked through IList.IsReadOnly, which lets a read-only
    /// wrapper pass. Dictionary and HashSet do not implement the IList test in a useful way, so
    /// they are recognised by their generic type.
    /// </summary>
    private static bool IsWritable(IEnumerable collection) =>
        collection is Array || (collection is IList list && !list.IsReadOnly)
        || collection.GetType() is { IsGenericType: true } t
            && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)
                || t.GetGenericTypeDefinition() == typeof(HashSet<>));

    /// <summary>
    /// Each using stands on its own line and ends in a line break; Compile counts those breaks to
    /// find where the snippet begins.
    /// </summary>
    private const string Usings = "using System.Collections.Generic;\nusing Brindlemoor.Data;\nusing Brindlemoor.Engine;\nusing Brindlemoor.Runtime;\nusing Brindlemoor.Runtime.Abyss;\n"
        + "using Brindlemoor.Runtime.Combat;\nusing Brindlemoor.Runtime.Game;\nusing Brindlemoor.Runtime.Loot;\nusing Brindlemoor.Runtime.Tavern;\n";

    // The errors of a method body over a state `s`, as (line of the body, error id).
    private static List<(int Line, string Id)> Compile(string body, string parameter = "GameState s, GameDatabase d")
    {
        // Wraps the snippet in a static method whose parameters are the only objects it can use.
        // Four lines stand between the usings and the body, and changing that number means
        // changing the offset below.
        var source = Usings + "static class Outside\n{\nstatic void Touch(" + parameter + ")\n{\n" + body + "\n}\n}\n";
        var bodyStart = Usings.Count(c => c == '\n') + 4;
        // The runtime keeps the paths of the assemblies it may load in this one string, joined by
        // the platform's path separator. They give the snippet the base library.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        // The logic assemblies may already be in that list because the tests load them, so
        // repeated paths are removed before the references are made.
        var references = platform.Append(typeof(GameState).Assembly.Location).Append(typeof(Brindlemoor.Engine.IRandomSource).Assembly.Location)
            .Distinct(StringComparer.Ordinal).Select(path => MetadataReference.CreateFromFile(path));

        // Any name but one the logic lets see its internals.
        var compilation = CSharpCompilation.Create(
            "Outside",
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Warnings are left out, so an unused variable in a snippet does not count as a failure.
        // Nothing is emitted or run; the diagnostics alone are the result.
        return [.. compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error)
            .Select(d => (d.Location.GetLineSpan().StartLinePosition.Line - bodyStart + 1, d.Id))];
    }
}
