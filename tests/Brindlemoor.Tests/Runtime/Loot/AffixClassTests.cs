using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.Tests.Runtime.Workshop;

namespace Brindlemoor.Tests.Runtime.Loot;

/// <summary>
/// A crafted piece and a merchant's piece roll their affixes for the starter's class (a warrior here),
/// not for no class nor for the template's. One item proves little: many stats fit every class, so the
/// rolls of 300 seeds are looked at together.
/// </summary>
public sealed class AffixClassTests
{
    private const int Seeds = 300;
    private const int WeaponCategory = 0;
    private const int TopRange = 7;

    public static TheoryData<string> Sources => ["craft", "merchant"];

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_legendary_bows_affixes_over_many_seeds_follow_the_warrior_starter(string source)
    {
        var database = LootFixtures.Database();

        // The workshop makes only pieces the starter may wear; the merchant sells a ranger's bow as well.
        var bow = LootFixtures.Template(database, "bow", EquipmentSlot.MainWeapon, level: 100, rarity: EquipmentRarity.Legendary,
            classId: source == "craft" ? EquipmentConfig.AllClasses : ContentIds.Ranger);
        var stats = new List<string>();
        for (var seed = 0; seed < Seeds; seed++)
        {
            var item = source == "craft" ? Craft(database, seed) : Buy(database, bow, seed);
            Assert.Equal(("bow", EquipmentBalance.GetAffixCount(EquipmentRarity.Legendary)), (item.ConfigId, item.RolledModifiers.Count));
            stats.AddRange(item.RolledModifiers.Select(m => m.StatId!));
        }

        // For no class, or for "all", stats the warrior can't use turn up; for the ranger, projectile stats do.
        Assert.All(stats, stat => Assert.True(EquipmentBalance.CanClassUseStat(ContentIds.Warrior, stat), stat));

        // A stat the warrior rolls and the ranger never does.
        Assert.Contains("area_damage_bonus", stats);
    }

    private static EquipmentInstanceState Craft(GameDatabase database, int seed)
    {
        var state = LootFixtures.State(ContentIds.Warrior);
        foreach (var cost in WorkshopCraftService.GetCosts(WeaponCategory, TopRange))
        {
            state.Materials[cost.Id] = 1;
        }

        // The top of the range, the legendary tier, the one bow; the affixes from the seed.
        var random = new QueuedRandom(seed);
        random.Push(0.9999, LegendaryDraw(), 0);
        var game = new BrindlemoorGame(database, state, new BrindlemoorGameOptions { Random = random });
        var result = game.CraftEquipment(WeaponCategory, TopRange);
        return Assert.IsType<EquipmentInstanceState>(result.Item);
    }

    private static EquipmentInstanceState Buy(GameDatabase database, EquipmentConfig bow, int seed)
    {
        var state = LootFixtures.State(ContentIds.Warrior);
        var game = new BrindlemoorGame(database, state, new BrindlemoorGameOptions { Random = new Brindlemoor.Engine.SystemRandomSource(seed) });
        Assert.True(game.GrantMerchantOffer(TravelingMerchantOffer.ForEquipment(bow)).OfferGranted);
        return Assert.Single(state.StarterMercenary.Equipment);
    }

    private static double LegendaryDraw() =>
        Enumerable.Range(0, 1000).Select(i => (i + 0.5) / 1000).First(v =>
        {
            var draw = new QueuedRandom();
            draw.Push(v);
            return TreasureLootService.RollCraftedEquipmentRarity(100, draw) == EquipmentRarity.Legendary;
        });
}
