/*
 * Builds four popups that are assembled in code and checks that they share one frame sprite, title
 * tab, text colours and button faces. The single theory picks a builder by key; each builder
 * creates its popup through Ensure on the canvas of _ui and returns the panel name, title, message
 * and button as a tuple. The theory then finds the panel by that name and compares sprites by
 * reference with the loaded art catalog. xUnit makes a new instance for each case, so a popup from
 * one case can't be found by the lookups of another.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell.Popups;

/// <summary>The small notices built in code wear the catalog's frame, title tab and button like every other popup.</summary>
public sealed class CatalogPopupLookTests : IDisposable
{
    private readonly UiWorld _ui = new(StarterContent.ContentRoot);

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("upload")]
    [InlineData("advert")]
    [InlineData("privilege")]
    [InlineData("reward")]
    public void A_notice_sits_on_the_window_frame_with_its_title_on_the_tab_dark_text_and_a_catalog_button(string which)
    {
        // Each .png becomes an 8 by 8 texture named after its path, which is enough because
        // sprites are compared by reference and not by pixels. It is registered before the catalog
        // is loaded.
        _ui.World.Resources.RegisterLoader<Texture2D>([".png"], file => new Texture2D(8, 8) { Name = file.Path });
        var art = UiArtCatalog.LoadDefault()!;
        var factory = new UiFactory(Font.Default);
        // "reward" is reached through the default arm, so a new key without an arm of its own
        // would quietly test the reward popup again.
        var (panelName, title, message, button) = which switch
        {
            "upload" => Upload(factory, art),
            "advert" => Advert(factory, art),
            "privilege" => Privilege(factory, art),
            _ => Reward(factory, art),
        };

        var panel = SceneObjectLookup.FindDescendant(_ui.Canvas, panelName)!.GameObject.GetComponent<Image>()!;
        Assert.Same(art.MenuWindowFrame!.Sprite, panel.Sprite);
        // The tab is taken as the title's direct parent, so putting another object between the two
        // breaks this check.
        Assert.Same(art.MenuTitleTab!.Sprite, title.Transform.Parent!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(CatalogPopupLook.Cream, title.Color);
        Assert.Equal(CatalogPopupLook.Ink, message.Color);
        // The merchant's dialogs confirm in green, the notices in gold.
        var face = which is "privilege" or "reward" ? art.DrinkUpgradeConfirmButton : art.EquipmentDetailActionButton;
        Assert.Same(face!.Sprite, button.GetComponent<Image>()!.Sprite);
        // The label is found even when it is inactive, so this checks its colour and not that it
        // is showing.
        Assert.Equal(CatalogPopupLook.Ink, button.GetComponentInChildren<Text>(includeInactive: true)!.Color);
    }

    private (string, Text, Text, Button) Upload(UiFactory factory, UiArtCatalog art)
    {
        var notice = CloudSaveNoticePopup.Ensure(factory, _ui.Canvas, art)!;
        return (PopupNames.CloudNoticePanel, notice.Title!, notice.Message!, notice.CloseButton!);
    }

    private (string, Text, Text, Button) Advert(UiFactory factory, UiArtCatalog art)
    {
        var notice = TravelingMerchantNoticePopup.Ensure(factory, _ui.Canvas, art)!;
        // The title is found by its object name, so renaming that object breaks this test.
        var title = SceneObjectLookup.FindDescendant(_ui.Canvas, "远行商人文字提示标题")!.GameObject.GetComponent<Text>()!;
        return (TravelingMerchantNoticePopup.PanelName, title, notice.MessageText!, notice.ConfirmButton!);
    }

    private (string, Text, Text, Button) Privilege(UiFactory factory, UiArtCatalog art)
    {
        var dialog = TravelingMerchantPrivilegePopup.Ensure(factory, _ui.Canvas, art)!;
        // The close button and the rule text are checked here because the shared tuple has no
        // place for them.
        Assert.Same(art.WarehouseCloseButton!.Sprite, dialog.CloseButton!.GetComponent<Image>()!.Sprite);
        var title = SceneObjectLookup.FindDescendant(_ui.Canvas, "远行商人VIP特权标题")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(CatalogPopupLook.Ink, dialog.RuleTextView!.Color);
        return (TravelingMerchantPrivilegePopup.PanelName, title, dialog.StatusText!, dialog.ActionButton!);
    }

    private (string, Text, Text, Button) Reward(UiFactory factory, UiArtCatalog art)
    {
        var info = TravelingMerchantRewardInfoPopup.Ensure(factory, _ui.Canvas, art)!;
        // Show runs before the parts are returned, so the colours and the claim button's sprite
        // are checked as they stand after the popup is filled in its Claimable state.
        info.Show(null, "额外仓库", "说明", "0/3", TravelingMerchantRewardInfoPopup.RewardState.Claimable, null);
        return (TravelingMerchantRewardInfoPopup.PanelName, info.TitleText!, info.DescriptionText!, info.ClaimButton!);
    }
}
