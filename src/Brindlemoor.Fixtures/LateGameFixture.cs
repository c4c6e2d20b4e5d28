using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Fixtures;

/// <summary>
/// A late game on the shipped starter database, reached through the game's own services the way a
/// player gets there: every talent bought to its top level, the four classes recruited and levelled
/// to their cap with every skill point spent, a full formation, the merchant's rewards claimed, and
/// the warehouse filled to its last cell by opening chests dropped on the last map.
/// </summary>
public static class LateGameFixture
{
    /// <summary>The four classes in the order they are recruited.</summary>
    public static readonly IReadOnlyList<string> ClassIds = [ContentIds.Warrior, ContentIds.Priest, ContentIds.Ranger, ContentIds.Mage];

    /// <summary>A new game over the shipped database, brought to the late game.</summary>
    public static BrindlemoorGame Create(IGameSaveStore? saveStore = null, int seed = 20240611) =>
        Create(LoadStarterDatabase(), saveStore, seed);

    /// <summary>A new game over <paramref name="database"/> (the window loads its own), brought to the late game.</summary>
    public static BrindlemoorGame Create(GameDatabase database, IGameSaveStore? saveStore, int seed = 20240611)
    {
        ArgumentNullException.ThrowIfNull(database);
        Require(database.PassedStarterContentCheck, "the starter database failed its content check");
        var game = BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions
        {
            Random = new SystemRandomSource(seed),
            Clock = new FixedClock(),
            SaveStore = saveStore,
        });
        BuyEveryTalent(game);
        RecruitAndTrain(game);
        FillFormation(game);
        ClaimMerchantRewards(game);
        FillWarehouse(game);
        WearBestItems(game);

        // What the mercenaries put on freed its cells.
        FillWarehouse(game);
        game.Save();
        return game;
    }

    /// <summary>The database the game ships, read from the committed content folder.</summary>
    public static GameDatabase LoadStarterDatabase()
    {
        var content = FindContentRoot();
        var database = GameDatabase.LoadDefault(path =>
        {
            var file = Path.Combine(content, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        });
        Require(database.PassedStarterContentCheck, "the starter database failed its content check");
        return database;
    }

    /// <summary>One line a benchmark prints so its figures can be read against the state it ran on.</summary>
    public static string Describe(BrindlemoorGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var state = game.State;
        var items = 0;
        foreach (var item in state.StarterMercenary.Equipment)
        {
            if (item != null && !item.IsEquipped)
            {
                items++;
            }
        }

        return $"late game: {state.TalentNodeLevels.Count} talent entries, {state.Mercenaries.Count} mercenaries "
            + $"(levels {string.Join("/", state.Mercenaries.Select(m => m.Level))}), formation {game.Formation.CountMembers()}, "
            + $"warehouse {WarehouseCapacity.GetOccupiedSlotCount(game.Database, state)}/{WarehouseCapacity.GetSlotCapacity(game.Database, state)} "
            + $"({items} items, {state.EquipmentMaterials.Count} socket materials), {state.TreasureChests.Count} chests stored";
    }

    // Talents are bought in passes, so a node whose prerequisite comes later in the list still gets bought.
    private static void BuyEveryTalent(BrindlemoorGame game)
    {
        var tree = game.Talents.GetCoreTree();
        Require(tree != null, "no talent tree");
        bool bought;
        do
        {
            bought = false;
            foreach (var node in tree!.Nodes)
            {
                while (node != null && game.Talents.GetLevel(node.Id) < Math.Max(1, node.MaxLevel))
                {
                    // The bench wants the levels bought, not the tavern economy that pays for them.
                    game.State.Coins = long.MaxValue / 4;
                    if (!game.TryUpgradeTalentNode(node.Id))
                    {
                        break;
                    }

                    bought = true;
                }
            }
        }
        while (bought);

        foreach (var node in tree!.Nodes)
        {
            Require(node == null || game.Talents.GetLevel(node.Id) >= Math.Max(1, node.MaxLevel), "talent " + node?.Id + " is not at its top level");
        }
    }

    private static void RecruitAndTrain(BrindlemoorGame game)
    {
        foreach (var classId in ClassIds)
        {
            game.State.Coins = long.MaxValue / 4;
            Require(game.UnlockMercenaryClass(classId), "could not recruit " + classId);
        }

        foreach (var mercenary in game.State.Mercenaries)
        {
            while (!game.Progression.IsAtLevelCap(mercenary))
            {
                game.Progression.AddExperience(mercenary, int.MaxValue / 2);
            }

            bool learned;
            do
            {
                learned = false;
                foreach (var skill in game.GetSkillsForClass(mercenary.ClassId))
                {
                    while (game.TryUnlockSkill(mercenary.Id, skill.Id))
                    {
                        learned = true;
                    }
                }
            }
            while (learned);

            foreach (var skill in game.GetActiveSkillsForClass(mercenary.ClassId))
            {
                game.Skills.TryEquip(mercenary, skill.Id);
            }
        }
    }

    private static void FillFormation(BrindlemoorGame game)
    {
        foreach (var mercenary in game.State.Mercenaries)
        {
            game.AddToFormation(mercenary.Id);
        }

        Require(game.Formation.CountMembers() == game.Formation.GetUnlockedSlotCount(), "the formation is not full");
    }

    // Thirty rewarded adverts earn every merchant reward and the privilege that opens the void pages.
    private static void ClaimMerchantRewards(BrindlemoorGame game)
    {
        var state = game.State;
        while (state.TravelingMerchantStampCount < TravelingMerchantPrivilege.RequiredMerchantAdViews)
        {
            game.OfflineManager.RecordSharedRewardedAdProgress();
        }

        for (var i = 0; i < TravelingMerchantRewardCatalog.RewardCount; i++)
        {
            TravelingMerchantRewardCatalog.TryClaim(state, i);
        }

        Require(TravelingMerchantPrivilege.TryClaim(state, game.Clock), "the merchant privilege could not be claimed");

        // The privilege's owner opens every void page, one rewarded advert at a time.
        while (WarehouseCapacity.GetVoidPageCount(state) < WarehouseCapacity.MaximumVoidPageCount
            && game.TryUnlockVoidWarehousePage(WarehouseCapacity.GetVoidPageCount(state)))
        {
        }

        Require(WarehouseCapacity.GetSlotCapacity(game.Database, state) == WarehouseCapacity.MaximumSlotCount, "the warehouse does not have 525 cells");
    }

    // Chests from the last map's guardians and crowds, opened by hand, until no cell is left.
    private static void FillWarehouse(BrindlemoorGame game)
    {
        var database = game.Database;
        var stages = database.Stages.Values.OrderBy(s => s.MapId, StringComparer.Ordinal).ThenBy(s => s.Chapter).ThenBy(s => s.StageNumber).ToList();
        var lastMap = game.GetSortedMaps()[^1].Id;
        var lastStages = stages.Where(s => s.MapId == lastMap).ToList();
        var boss = lastStages.Last(s => s.Rarity == StageRarity.Boss);
        var elite = lastStages.LastOrDefault(s => s.Rarity == StageRarity.Elite) ?? boss;
        var common = lastStages.Last(s => s.Rarity == StageRarity.Normal);
        var enemy = database.Enemies.Values.OrderBy(e => e.Id, StringComparer.Ordinal).First();
        (StageConfig Stage, bool Guardian)[] sources = [(common, false), (elite, true), (boss, true)];
        var state = game.State;
        var capacity = WarehouseCapacity.GetSlotCapacity(database, state);
        for (var round = 0; round < 200_000 && WarehouseCapacity.GetOccupiedSlotCount(database, state) < capacity; round++)
        {
            var (stage, guardian) = sources[round % sources.Length];
            game.Loot.TryDropChest(enemy, 100, stage, guardian, MapDifficulty.Hell, out _);

            // Time passes between kills so the drop cooldowns run out; automatic opening stays off here.
            foreach (var chest in state.TreasureChests.ToList())
            {
                game.OpenTreasureChest(chest.InstanceId, out _);
            }

            game.Loot.TickAutoOpen(60f, state.StarterMercenary.ClassId);
        }

        Require(WarehouseCapacity.IsFull(database, state), "the warehouse did not fill");
    }

    // Each mercenary wears, per slot, the first stored item it may wear.
    private static void WearBestItems(BrindlemoorGame game)
    {
        foreach (var mercenary in game.State.Mercenaries)
        {
            foreach (var item in game.State.StarterMercenary.Equipment.ToList())
            {
                if (item == null || item.IsEquipped)
                {
                    continue;
                }

                var slot = game.Equipment.ResolveEquipmentSlot(item);
                if (!mercenary.Equipment.Exists(w => w != null && w.IsEquipped && game.Equipment.ResolveEquipmentSlot(w) == slot))
                {
                    game.EquipItem(mercenary.Id, item.InstanceId);
                }
            }
        }
    }

    private static string FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Brindlemoor.Desktop", "content");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("src/Brindlemoor.Desktop/content was not found above " + AppContext.BaseDirectory);
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("The late game did not come about: " + what + ".");
        }
    }

    /// <summary>A fixed local day, so the merchant's day and the allowances never roll over mid-run.</summary>
    private sealed class FixedClock : TimeProvider
    {
        private static readonly DateTimeOffset Noon = new(2025, 3, 14, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Noon;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
