/*
 * Builds the warehouse-full prompt in code and fills it with figures from the game. The
 * constructor creates the whole hierarchy once and leaves Root inactive; Refresh computes the
 * offer, stores it in Offer and writes the three text fields, but does not activate Root. A caller
 * therefore refreshes first and then activates Root, or the player sees empty or old texts. The
 * two buttons and the backdrop just call the actions passed in, so closing the popup is up to
 * those actions.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Input;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

/// <summary>
/// The prompt shown when the warehouse is full: the current capacity, what the traveling merchant's
/// rewards can still add (a page, or a higher brewing-material stack limit once all pages are open)
/// and two buttons, later and go to the rewards. Built in code; the main view decides when it shows.
/// </summary>
public sealed class WarehouseFullPopupView
{
    public const string PageDescription = "还有仓库页等待解锁！\n前往旅商回馈，解锁更多储物空间。";
    public const string CapacityDescription = "仓库页已全部解锁！\n前往旅商回馈，提高酿造材料堆叠上限。";
    public const string PageRewardClaimableText = "已有仓库扩页奖励可领取  ·  增加35格空间";
    public const string PageRewardText = "每解锁一页，永久增加35格空间";

    /// <summary>
    /// Positions in the merchant's reward catalog, kept in the order Refresh tests them: the first
    /// unclaimed one decides the reward line.
    /// </summary>
    private static readonly int[] WarehousePageRewardIndexes = [0, 2, 4];

    private readonly Text _capacityText;
    private readonly Text _descriptionText;
    private readonly Text _rewardText;

    /// <summary>
    /// None is the value ShouldOfferExpansion tests against, so a new kind of offer makes that
    /// method return true without further change, but it shows the page texts until Refresh gets a
    /// branch for it.
    /// </summary>
    public enum ExpansionOffer
    {
        None = 0,
        WarehousePage = 1,
        BrewingMaterialCapacity = 2,
    }

    public WarehouseFullPopupView(UiFactory ui, UiArtCatalog? art, RectTransform parent, Action dismiss, Action openRewards)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(dismiss);
        ArgumentNullException.ThrowIfNull(openRewards);

        var root = ui.CreatePanel(PopupNames.WarehouseFullRoot, parent, new Color(0.01f, 0.008f, 0.004f, 0.72f));
        UiKit.Stretch(root.Transform);
        // The translucent backdrop has to be a raycast target to receive pointer input; the
        // handler bound next gets the same dismiss action as the later button.
        root.GetComponent<Image>()!.RaycastTarget = true;
        (root.GetComponent<PopupBackdropDismissHandler>() ?? root.AddComponent<PopupBackdropDismissHandler>()).Bind(dismiss);
        Root = root;

        var panel = ui.CreatePanel(PopupNames.WarehouseFullPanel, root.Transform, new Color(0.3f, 0.15f, 0.045f, 1f)).Transform;
        Centred(panel, Vector2.Zero, new Vector2(720f, 650f));
        // The panel takes raycasts too, so a pointer over it hits the panel and not the backdrop
        // behind it.
        panel.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var outline = panel.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.96f, 0.68f, 0.2f, 1f);
        outline.EffectDistance = new Vector2(4f, -4f);

        var title = CreateText(ui, PopupNames.WarehouseFullTitle, panel, 44, FontStyle.Bold, new Color(1f, 0.84f, 0.38f, 1f), new Vector2(0f, 246f), new Vector2(620f, 64f));
        title.Value = "仓库已满";

        var icon = new GameObject(PopupNames.WarehouseFullIcon, panel).AddComponent<Image>();
        Centred(icon.Transform, new Vector2(0f, 139f), new Vector2(112f, 112f));
        icon.Sprite = art?.GetTalentIcon("storage_capacity");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Without a catalog or a talent icon the sprite is null, and the image is switched off
        // instead of drawing as a blank square.
        icon.GameObject.SetActive(icon.Sprite is not null);

        _capacityText = CreateText(ui, PopupNames.WarehouseFullCapacityText, panel, 26, FontStyle.Normal, new Color(1f, 0.82f, 0.46f, 1f), new Vector2(0f, 53f), new Vector2(630f, 44f));
        _descriptionText = CreateText(ui, PopupNames.WarehouseFullDescriptionText, panel, 30, FontStyle.Normal, new Color(1f, 0.93f, 0.76f, 1f), new Vector2(0f, -28f), new Vector2(640f, 102f));
        _rewardText = CreateText(ui, PopupNames.WarehouseFullRewardText, panel, 25, FontStyle.Normal, new Color(0.72f, 1f, 0.7f, 1f), new Vector2(0f, -123f), new Vector2(640f, 58f));
        // The texts stay empty until the first Refresh that gets a game with a state.
        _capacityText.Value = _descriptionText.Value = _rewardText.Value = string.Empty;

        // This picture is borrowed from the drink upgrade art, which the start gate does not
        // require, so null is a normal case and leaves both buttons in their flat colours.
        var buttonSprite = art?.DrinkUpgradeConfirmButton?.Sprite;
        DismissButton = CreateButton(ui, PopupNames.WarehouseFullDismissButton, "稍后再说", panel, new Color(0.4f, 0.3f, 0.2f, 1f), buttonSprite, new Vector2(-171f, -231f), dismiss);
        // The button centres are 328 apart (-171 to 157) and each button is 294 wide, which leaves
        // a gap of 34. A wider button or longer label has to fit within that.
        RewardsButton = CreateButton(ui, PopupNames.WarehouseFullRewardsButton, "前往旅商回馈", panel, Color.White, buttonSprite, new Vector2(157f, -231f), openRewards);
        root.SetActive(false);
    }

    public GameObject Root { get; }

    /// <summary>The offer of the last refresh.</summary>
    public ExpansionOffer Offer { get; private set; }

    public Button DismissButton { get; }

    public Button RewardsButton { get; }

    public string CapacityText => _capacityText.Value;

    public string DescriptionText => _descriptionText.Value;

    public string RewardText => _rewardText.Value;

    public static ExpansionOffer GetExpansionOffer(BrindlemoorGame? game) => WarehouseFullPromptModel.GetOffer(game);

    /// <summary>
    /// Static, like GetExpansionOffer, so a caller can decide whether to prompt before it has a
    /// view.
    /// </summary>
    public static bool ShouldOfferExpansion(BrindlemoorGame? game) => GetExpansionOffer(game) != ExpansionOffer.None;

    public void Refresh(BrindlemoorGame? game)
    {
        // Set before the state check, so Offer follows the game even when the method returns
        // early; in that case the texts keep their previous values.
        Offer = GetExpansionOffer(game);
        if (game?.State is not { } state)
        {
            return;
        }

        _capacityText.Value = "当前容量  " + Format(game.GetWarehouseOccupiedSlotCount()) + " / " + Format(game.GetWarehouseSlotCapacity())
            + " 格  ·  已解锁 " + Format(game.GetWarehousePageCount()) + " 页";
        // Cleared first because the page branch may write nothing: when all the listed page
        // rewards are claimed, the line must not keep the text of an earlier refresh.
        _rewardText.Value = string.Empty;
        if (Offer == ExpansionOffer.BrewingMaterialCapacity)
        {
            _descriptionText.Value = CapacityDescription;
            var level = TravelingMerchantBrewingCapacity.GetUpgradeLevel(state);
            var limits = TravelingMerchantBrewingCapacity.StackLimits;
            // The next level is capped at the last entry. With four limits, level 2 shows entries
            // 2 → 3, while level 3 shows entry 3 on both sides. The level itself must be a valid
            // index, as limits[level] is not capped.
            var reward = "每格酿造材料上限  " + Format(limits[level]) + " → " + Format(limits[Math.Min(level + 1, limits.Count - 1)]);
            if (!TravelingMerchantBrewingCapacity.HasCompletedPrerequisite(state))
            {
                reward += "\n需先完成旅商回馈 " + Format(state.TravelingMerchantStampCount) + "/" + Format(TravelingMerchantPrivilege.RequiredMerchantAdViews);
            }

            _rewardText.Value = reward;
            return;
        }

        // Reached for WarehousePage and also for None, so a refresh without an offer still writes
        // the page texts.
        _descriptionText.Value = PageDescription;
        foreach (var index in WarehousePageRewardIndexes)
        {
            if (!TravelingMerchantRewardCatalog.IsClaimed(state, index))
            {
                // With index 0 claimed and index 2 not, index 2 alone picks the wording: claimable
                // now, or the general promise of a page. Later indexes are not looked at.
                _rewardText.Value = TravelingMerchantRewardCatalog.CanClaim(state, index) ? PageRewardClaimableText : PageRewardText;
                return;
            }
        }
    }

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static Text CreateText(UiFactory ui, string name, RectTransform parent, int size, FontStyle style, Color color, Vector2 position, Vector2 box)
    {
        var text = ui.CreateFreeText(name, parent, size, style, TextAnchor.MiddleCenter, color);
        Centred(text.Transform, position, box);
        return text;
    }

    private static Button CreateButton(UiFactory ui, string name, string label, RectTransform parent, Color color, Sprite? sprite, Vector2 position, Action onClick)
    {
        var button = ui.CreateButton(name, parent, label, color, onClick, out var text);
        Centred(button.Transform, position, new Vector2(294f, 86f));
        text.FontSize = 29;
        // The sprite replaces the plain graphic only if the button draws through an Image. Sliced
        // drawing keeps the sprite's border unstretched at the fixed button size.
        if (sprite is not null && button.TargetGraphic is Image image)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }

        button.GameObject.AddComponent<ButtonPressScaleFeedback>();
        return button;
    }
}
