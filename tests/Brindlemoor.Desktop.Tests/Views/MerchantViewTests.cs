/*
 * Drives the merchant page in a real game window with real clicks, and judges it by the lines the
 * game prints and the save it leaves behind. xUnit makes a new instance for each test, so both
 * tests start from an empty temp folder that Dispose deletes. The pack test closes its window
 * before it reads the save, then opens a second window on the same data folder to compare the
 * offers.
 */
using System.Text.Json.Nodes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;
using Brindlemoor.UI.Merchant;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view merchant</c> with real clicks: a pack's claim button plays the simulated advert, the
/// granted offer is revealed and stamped, the rerolled offers survive a restart and an equipment
/// offer opens its detail; <c>--view merchant-capacity</c> upgrades the brewing capacity by advert.
/// </summary>
public sealed class MerchantViewTests : IDisposable
{
    private const string Tag = MerchantView.LogTag;

    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-merchant-").FullName;

    private string DataDir => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_click_claims_a_pack_through_the_simulated_advert_and_the_new_offers_survive_a_restart()
    {
        var screenshot = Path.Combine(_dir, "merchant.png");
        using (var game = GameWindow.Open(MerchantView.Name, DataDir, input: true))
        {
            game.WaitForLine(Tag + "Ready: reference skin", GameWindow.ReadyTimeout);
            game.Focus();

            // The button is looked up inside the lambda, so each try clicks where the game last
            // reported it. The awaited line has ad=1 with stamps still 0: the stamp and daily
            // count rise only in the later line, where ad is back to 0.
            game.Until(Tag + "stamps=0 daily=0 brewing=0 ad=1 status=装备货包：正在打开广告", g => g.Click(game.LatestTarget(MerchantNames.ClaimButtonPrefix + 1)));
            game.WaitForLine(Tag + "Reveal shown: ", TimeSpan.FromSeconds(30));
            game.WaitForLine(Tag + "stamps=1 daily=1 brewing=0 ad=0");

            // A tap on the dark backdrop closes the reveal; then an equipment offer opens its detail.
            var slot = game.LatestTarget(MerchantNames.OfferButtonPrefix + 3);
            // Only the slot's X is used: the 8 by 8 spot sits 4 pixels below the window's top
            // edge, not on the offer itself.
            game.Until(Tag + "Reveal closed.", g => g.Click(new WindowRect(slot.X, 4, 8, 8)));
            game.Until("detail=1", g => g.Click(slot));
            game.Screenshot(screenshot);
            Assert.Equal(0, game.Quit());
        }

        Assert.True(File.Exists(screenshot));
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "brindlemoor_save.json")))!;
        Assert.Equal(1, (int)save["TravelingMerchantStampCount"]!);
        // Keeps the saved order, because the restarted game's offers are compared as one
        // comma-joined string.
        var offers = save["TravelingMerchantOffers"]!.AsArray().Select(o => (string)o!["ConfigId"]!).ToList();
        Assert.Equal(9, offers.Count);
        // The claim must also have handed over an item, found among the starter mercenary's
        // equipment by its id prefix.
        Assert.Contains(save["StarterMercenary"]!["Equipment"]!.AsArray(), e => ((string)e!["InstanceId"]!).StartsWith("merchant_eq_", StringComparison.Ordinal));

        using var again = GameWindow.Open(MerchantView.Name, DataDir);
        again.WaitForLine(Tag + "Ready: reference skin", GameWindow.ReadyTimeout);
        Assert.Equal(0, again.Quit());
        Assert.Contains(Tag + "Ready: reference skin, offers " + string.Join(",", offers), again.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_capacity_page_upgrades_the_brewing_limit_through_an_advert()
    {
        var screenshot = Path.Combine(_dir, "capacity.png");
        using var game = GameWindow.Open(MerchantView.CapacityName, DataDir, input: true);
        game.WaitForLine(Tag + "Ready: reference skin", GameWindow.ReadyTimeout);
        game.Focus();

        game.Until(Tag + "stamps=30 daily=0 brewing=0 ad=1", g => g.Click(game.LatestTarget(MerchantNames.UpgradeButton)));
        // The count goes from 30 to 31 and brewing from 0 to 1 once the advert has played, hence
        // the longer wait.
        game.WaitForLine(Tag + "stamps=31 daily=0 brewing=1", TimeSpan.FromSeconds(30));
        game.WaitForLine(Tag + "Reveal shown: 酿造材料上限 199");
        game.Screenshot(screenshot);
        Assert.Equal(0, game.Quit());
        Assert.True(File.Exists(screenshot));
    }
}
