/*
 * Runs the reward overlay from building its object tree to closing it. Ensure comes first: it
 * finds or creates the root, has EnsureHierarchy fill in the parts, and leaves the overlay hidden.
 * Show then writes one reward into those parts, sets the starting pose and activates the object,
 * after which Update asks the model for a pose each frame and Apply writes it to the transforms
 * and colours. The model is the shared state, holding the shown flag, the reveal time and the
 * item's action. A backdrop tap ends in Hide, and an item tap reaches Hide through
 * HandleItemClicked before running its own action.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// The full-screen reward reveal: a dark backdrop fades in, the content pops in with an overshoot, a
/// turning burst glows behind the item in its quality frame, and a pulsing hint says how to close it.
/// A screen gets one under a parent of its choice with <see cref="Ensure"/> and shows one reward at a
/// time; a tap on the backdrop (outside the content's blocker) closes it.
/// </summary>
public sealed class TravelingMerchantRewardReveal : Behaviour
{
    /// <summary>
    /// These names are lookup keys as well as labels: EnsureHierarchy finds the content,
    /// description, title and status by them, so the string used to build a part and the string
    /// used to find it must stay the same.
    /// </summary>
    public const string RootName = "远行商人奖励展示层";
    public const string BlockerName = "远行商人奖励内容阻挡区";
    public const string ContentName = "远行商人奖励内容";
    public const string TitleName = "远行商人奖励标题";
    public const string BurstName = "远行商人奖励放射光";
    public const string ItemStageName = "远行商人奖励物品";
    public const string FrameName = "远行商人奖励品质框";
    public const string IconName = "远行商人奖励物品图标";
    public const string FallbackTextName = "远行商人奖励物品占位文字";
    public const string StatusName = "远行商人奖励到账提示";
    public const string StatusBackName = "远行商人奖励到账提示底";
    public const string ItemNameName = "远行商人奖励物品名称";
    public const string DescriptionName = "远行商人奖励说明";
    public const string HintName = "远行商人奖励关闭提示";
    public const string DefaultTitle = "获得奖励";
    public const string DefaultStatus = "奖励已到账";
    public const string DefaultDescription = "奖励已放入仓库";
    public const string DefaultHint = "点击空白处关闭";

    private static readonly Color BackdropColor = new(0.008f, 0.015f, 0.014f, 0.9f);

    /// <summary>
    /// Decides whether Update does anything and supplies the pose. Show and HideImmediate switch it
    /// together with the object's active flag, so the two change as a pair.
    /// </summary>
    private readonly TravelingMerchantRewardRevealModel _model = new();
    /// <summary>
    /// Set by Ensure before the tree is built, because MakeText creates its labels through it;
    /// while it is null, MakeText uses UiFactory.Default.
    /// </summary>
    private UiFactory? _ui;
    private CanvasGroup? _canvasGroup;
    private RectTransform? _contentRoot;
    private RectTransform? _burstRect;
    private RectTransform? _itemStage;
    private Image? _frameImage;
    private Image? _iconImage;
    private Text? _fallbackText;
    private Text? _itemNameText;
    private Text? _descriptionText;
    private Text? _hintText;
    private Text? _titleText;
    private Text? _statusText;
    private Button? _itemButton;
    /// <summary>
    /// Belongs to the overlay and not to a single reward: Show leaves it alone, whereas the item's
    /// action is passed in anew with each Show.
    /// </summary>
    private Action? _dismissed;

    /// <summary>
    /// Needs both flags, so an overlay whose object was deactivated from elsewhere reports false
    /// even while the model still counts as shown.
    /// </summary>
    public bool IsShown => _model.Shown && GameObject.ActiveSelf;

    public float RevealTime => _model.RevealTime;

    public CanvasGroup? Group => _canvasGroup;

    public RectTransform? ContentRoot => _contentRoot;

    public RectTransform? ItemStage => _itemStage;

    public RectTransform? BurstRect => _burstRect;

    public Image? FrameImage => _frameImage;

    public Image? IconImage => _iconImage;

    public Text? FallbackText => _fallbackText;

    public Text? ItemNameText => _itemNameText;

    public Text? DescriptionText => _descriptionText;

    public Text? HintText => _hintText;

    public Text? TitleText => _titleText;

    public Text? StatusText => _statusText;

    public Button? ItemButton => _itemButton;

    /// <summary>The overlay under that parent, ready and hidden; none without a factory or a parent.</summary>
    public static TravelingMerchantRewardReveal? Ensure(UiFactory? ui, RectTransform? parent, string rootName)
    {
        if (ui is null || parent is null)
        {
            return null;
        }

        // An overlay already under this parent with the same name is reused, so repeated calls do
        // not stack copies.
        var root = parent.Find(rootName)?.GameObject;
        if (root is null)
        {
            root = new GameObject(rootName, typeof(CanvasRenderer), typeof(Image), typeof(CanvasGroup));
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        var reveal = root.GetComponent<TravelingMerchantRewardReveal>() ?? root.AddComponent<TravelingMerchantRewardReveal>();
        // Must precede EnsureHierarchy, which may create texts through this factory.
        reveal._ui = ui;
        reveal.EnsureHierarchy();
        // Also applies to a reused overlay: calling Ensure during a reveal closes it without the
        // click sound or the dismissed action.
        reveal.HideImmediate();
        return reveal;
    }

    /// <summary>
    /// Passes no item action, so the item cannot be tapped and the backdrop is the way to close.
    /// </summary>
    public void Show(Sprite? icon, string? rewardName, EquipmentRarity quality) =>
        Show(icon, rewardName, quality, DefaultDescription, DefaultTitle, DefaultStatus, null);

    /// <summary>
    /// Fills every part before the object is activated, then sets the starting pose that Update
    /// animates from. An icon or a fallback text is shown, depending on whether icon is null.
    /// Calling it during a reveal replaces the reward and does not run the dismissed action.
    /// </summary>
    public void Show(Sprite? icon, string? rewardName, EquipmentRarity quality, string? description, string? title, string? status, Action? itemClicked)
    {
        // Without these three parts there is nothing to animate, so the call ends before the model
        // is marked as shown.
        if (_canvasGroup is null || _contentRoot is null || _itemStage is null)
        {
            return;
        }

        _model.Show(itemClicked);
        if (_itemButton is not null)
        {
            _itemButton.Interactable = itemClicked is not null;
        }

        if (_itemStage.GameObject.GetComponent<Image>() is { } stageImage)
        {
            // With no action the stage lets taps through to the content's blocker behind it, so
            // tapping the item neither clicks nor closes.
            stageImage.RaycastTarget = itemClicked is not null;
        }

        SetText(_titleText, title);
        SetText(_statusText, status);
        if (_frameImage is not null)
        {
            EquipmentQualityFrameCatalog.ApplyTo(_frameImage, quality);
            // Set after ApplyTo so the frame stays out of hit testing whatever the catalog did,
            // leaving the stage image beneath it to take the tap.
            _frameImage.RaycastTarget = false;
        }

        var rarity = EquipmentBalance.GetRarityColor(quality);
        if (_iconImage is not null)
        {
            _iconImage.Sprite = icon;
            _iconImage.Color = Color.White;
            // Opposite to the test on the fallback text below, so the icon and the text never show
            // together: a null icon hides the image and shows the shortened name in the rarity's
            // colour.
            _iconImage.GameObject.SetActive(icon is not null);
        }

        if (_fallbackText is not null)
        {
            _fallbackText.Value = icon is null ? UiText.Name(TravelingMerchantRewardRevealModel.ShortText(rewardName)) : string.Empty;
            _fallbackText.Color = rarity;
            _fallbackText.GameObject.SetActive(icon is null);
        }

        if (_itemNameText is not null)
        {
            _itemNameText.Value = UiText.Name(TravelingMerchantRewardRevealModel.RewardName(rewardName));
            _itemNameText.Color = Color.FromVector4(TravelingMerchantRewardRevealModel.Brighten(rarity.ToVector4()));
        }

        SetText(_descriptionText, description);
        GameObject.SetActive(true);
        // Puts the overlay after its siblings, so it draws over whatever else the parent holds.
        Transform.SetAsLastSibling();
        // Starts fully transparent yet already blocks input, so taps during the fade-in do not
        // reach the screen beneath.
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksRaycasts = true;
        _canvasGroup.Interactable = true;
        _contentRoot.LocalScale = new Vector3(TravelingMerchantRewardRevealModel.StartContentScale);
        _itemStage.LocalScale = new Vector3(TravelingMerchantRewardRevealModel.StartItemScale);
        if (_burstRect is not null)
        {
            // The burst keeps its transform between reveals, so the last turn and scale are
            // cleared here.
            _burstRect.LocalEulerZ = 0f;
            _burstRect.LocalScale = new Vector3(TravelingMerchantRewardRevealModel.StartBurstScale);
        }

        BrindlemoorAudio.PlayCollect(GameObject.World.Time.FrameCount);
    }

    /// <summary>
    /// Null or empty restores the default hint. Show does not touch this text, so a custom hint
    /// lasts over later reveals until it is set again.
    /// </summary>
    public void SetHintText(string? hint)
    {
        if (_hintText is not null)
        {
            _hintText.Value = string.IsNullOrEmpty(hint) ? DefaultHint : hint;
        }
    }

    /// <summary>Run after every dismissal by the player; kept across reveals.</summary>
    public void SetDismissedCallback(Action? dismissed) => _dismissed = dismissed;

    /// <summary>The player's close: the click cue, hidden at once, then the dismissed action. Nothing while hidden.</summary>
    public void Hide()
    {
        // Stops a second close from playing the sound and running the dismissed action again.
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        BrindlemoorAudio.PlayButtonClick();
        // Hidden before the callback runs, so a callback that calls Show for the next reward is
        // not undone by this close.
        HideImmediate();
        _dismissed?.Invoke();
    }

    /// <summary>Hidden without a sound or the dismissed action.</summary>
    public void HideImmediate()
    {
        // Stops the model first, so Update returns early even if something reactivates the object
        // without going through Show.
        _model.Hide();
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0f;
            _canvasGroup.BlocksRaycasts = false;
            _canvasGroup.Interactable = false;
        }

        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_model.Shown)
        {
            return;
        }

        // Unscaled time keeps the reveal moving when the game's time scale is lowered or zero.
        var pose = _model.Advance(GameObject.World.Time.UnscaledDeltaTime);
        Apply(pose);
    }

    /// <summary>Puts the overlay in the pose of the current reveal time.</summary>
    public void Apply(RewardRevealPose pose)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = pose.Alpha;
        }

        if (_contentRoot is not null)
        {
            _contentRoot.LocalScale = new Vector3(pose.ContentScale, pose.ContentScale, 1f);
        }

        if (_itemStage is not null)
        {
            _itemStage.LocalScale = new Vector3(pose.ItemScale, pose.ItemScale, 1f);
        }

        if (_burstRect is not null)
        {
            _burstRect.LocalEulerZ = pose.BurstDegrees;
            _burstRect.LocalScale = new Vector3(pose.BurstScale, pose.BurstScale, 1f);
        }

        if (_hintText is not null)
        {
            // Changes the alpha alone, keeping the hint's own colour. The canvas group's alpha
            // multiplies it, so the hint also fades in with the rest.
            _hintText.Color = _hintText.Color.WithAlpha(pose.HintAlpha);
        }
    }

    private void HandleItemClicked()
    {
        // Taken before Hide, which resets the model and runs the dismissed action. If that
        // callback shows another reward, the local still holds the action of the item that was
        // tapped.
        var action = _model.ItemAction;
        if (action is null)
        {
            return;
        }

        // The order is click sound, hidden overlay, dismissed action, then the item's action,
        // which therefore runs with this reveal already closed.
        Hide();
        action();
    }

    /// <summary>
    /// Can run again on the same overlay: components are fetched before they are added, and the
    /// tree is built when no content root is found.
    /// </summary>
    private void EnsureHierarchy()
    {
        UiKit.Stretch(Transform);
        var image = GameObject.GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        image.Sprite = null;
        image.Color = BackdropColor;
        image.RaycastTarget = true;
        _canvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        var dismiss = GameObject.GetComponent<PopupBackdropDismissHandler>() ?? GameObject.AddComponent<PopupBackdropDismissHandler>();
        // Binds the player's close rather than HideImmediate, so a backdrop tap plays the sound
        // and runs the dismissed action.
        dismiss.Bind(Hide);

        _contentRoot ??= Transform.Find(ContentName);
        if (_contentRoot is null)
        {
            BuildHierarchy();
        }

        var content = _contentRoot!;
        // After a fresh build this is already set. The lookup and the creation below serve a
        // content root that was found without it; the creation repeats the size, colour and
        // position used in BuildHierarchy, so change both together.
        _descriptionText ??= content.Find(DescriptionName)?.GameObject.GetComponent<Text>();
        if (_descriptionText is null)
        {
            _descriptionText = MakeText(DescriptionName, content, string.Empty, 25, FontStyle.Normal, new Color(1f, 0.91f, 0.72f, 0.96f), new Vector2(0f, -292f), new Vector2(630f, 92f));
            Outline(_descriptionText, new Color(0.04f, 0.015f, 0.005f, 0.96f), new Vector2(1.4f, -1.4f));
        }

        // Looked up by name on each pass, replacing the references BuildHierarchy stored; a
        // missing part becomes null.
        _titleText = content.Find(TitleName)?.GameObject.GetComponent<Text>();
        _statusText = content.Find(StatusName)?.GameObject.GetComponent<Text>();

        if (_itemStage is not null)
        {
            var stage = _itemStage.GameObject;
            var stageImage = stage.GetComponent<Image>() ?? stage.AddComponent<Image>();
            stageImage.Color = Color.Clear;
            // Off until Show receives an item action and turns it on.
            stageImage.RaycastTarget = false;
            _itemButton = stage.GetComponent<Button>() ?? stage.AddComponent<Button>();
            _itemButton.TargetGraphic = stageImage;
            _itemButton.Transition = SelectionTransition.None;
            // Cleared before adding, otherwise each Ensure on the same overlay would add another
            // handler and one tap would run it several times.
            _itemButton.OnClick.RemoveAllListeners();
            _itemButton.OnClick.AddListener(HandleItemClicked);
        }
    }

    /// <summary>
    /// Creation order is drawing order, later siblings on top: the blocker lies behind the content,
    /// the burst behind the item and the plate behind the status text.
    /// </summary>
    private void BuildHierarchy()
    {
        // A sibling of the content and not its child, so the pop-in scale leaves it alone and the
        // protected area has its full 720 by 820 from the first frame. Nearly transparent, it
        // exists to catch taps.
        var blocker = new GameObject(BlockerName, Transform).AddComponent<Image>();
        blocker.Color = new Color(1f, 1f, 1f, 0.001f);
        blocker.RaycastTarget = true;
        Centred(blocker.Transform, Vector2.Zero, new Vector2(720f, 820f));

        var content = new GameObject(ContentName, Transform).Transform;
        Centred(content, Vector2.Zero, new Vector2(720f, 860f));
        _contentRoot = content;

        var burst = new GameObject(BurstName, content).AddComponent<TravelingMerchantRewardBurstGraphic>();
        burst.Color = Color.White;
        burst.RaycastTarget = false;
        // Shares its centre (0, 42) with the item stage, so the rays turn around the item. At 650
        // wide the longest rays reach 0.49 × 650 = 318.5, up to y = 360.5, inside the title's box,
        // which spans 264 to 372.
        _burstRect = Centred(burst.Transform, new Vector2(0f, 42f), new Vector2(650f, 650f));

        _itemStage = Centred(new GameObject(ItemStageName, content).Transform, new Vector2(0f, 42f), new Vector2(286f, 286f));
        _frameImage = new GameObject(FrameName, _itemStage).AddComponent<Image>();
        UiKit.Stretch(_frameImage.Transform);
        _frameImage.PreserveAspect = true;
        _frameImage.RaycastTarget = false;
        _iconImage = new GameObject(IconName, _itemStage).AddComponent<Image>();
        // Smaller than the 286 stage, leaving 34 on each side for the frame.
        Centred(_iconImage.Transform, Vector2.Zero, new Vector2(218f, 218f));
        _iconImage.PreserveAspect = true;
        _iconImage.RaycastTarget = false;
        _fallbackText = MakeText(FallbackTextName, _itemStage, string.Empty, 58, FontStyle.Bold, Color.White, Vector2.Zero, new Vector2(218f, 218f));
        Outline(_fallbackText, new Color(0.06f, 0.02f, 0.01f, 1f), new Vector2(2f, -2f));

        // The status line crosses the turning rays, too small for a rim to carry it: a dark plate backs it.
        var statusBack = UiKit.CreatePanel(StatusBackName, content, new Color(0.08f, 0.04f, 0.02f, 0.8f));
        Centred(statusBack.Transform, new Vector2(0f, -162f), new Vector2(340f, 40f));
        var status = MakeText(StatusName, content, DefaultStatus, 24, FontStyle.Bold, new Color(1f, 0.94f, 0.78f, 1f), new Vector2(0f, -162f), new Vector2(520f, 44f));
        _statusText = status;

        _itemNameText = MakeText(ItemNameName, content, "奖励 ×1", 38, FontStyle.Bold, Color.White, new Vector2(0f, -220f), new Vector2(650f, 76f));
        // Long names shrink from 38 down to 24 to fit the 650 by 76 box.
        _itemNameText.ResizeTextForBestFit = true;
        _itemNameText.ResizeTextMinSize = 24;
        _itemNameText.ResizeTextMaxSize = 38;
        Outline(_itemNameText, new Color(0.025f, 0.01f, 0.005f, 1f), new Vector2(2f, -2f));

        _descriptionText = MakeText(DescriptionName, content, string.Empty, 25, FontStyle.Normal, new Color(1f, 0.91f, 0.72f, 0.96f), new Vector2(0f, -292f), new Vector2(630f, 92f));
        Outline(_descriptionText, new Color(0.04f, 0.015f, 0.005f, 0.96f), new Vector2(1.4f, -1.4f));

        // The title is drawn last, over the burst's tips.
        var title = MakeText(TitleName, content, DefaultTitle, 66, FontStyle.Bold, new Color(1f, 0.86f, 0.25f, 1f), new Vector2(0f, 318f), new Vector2(620f, 108f));
        Outline(title, new Color(0.48f, 0.12f, 0.015f, 1f), new Vector2(3f, -3f));
        var shadow = title.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.74f);
        shadow.EffectDistance = new Vector2(0f, -7f);
        shadow.UseGraphicAlpha = false;
        _titleText = title;

        // Parented to the overlay instead of the content, so it pulses and fades without taking
        // part in the pop-in scale.
        _hintText = MakeText(HintName, Transform, DefaultHint, 28, FontStyle.Bold, new Color(0.76f, 1f, 0.78f, 1f), Vector2.Zero, new Vector2(560f, 64f));
        var hint = _hintText.Transform;
        // Set after MakeText, whose Centred call has already placed the rectangle. The hint then
        // sits at 12% of the overlay's height from the bottom, following the screen's size and not
        // the content's.
        hint.AnchorMin = hint.AnchorMax = new Vector2(0.5f, 0.12f);
        Outline(_hintText, new Color(0.02f, 0.15f, 0.04f, 1f), new Vector2(2f, -2f));
    }

    private Text MakeText(string name, RectTransform parent, string value, int size, FontStyle style, Color color, Vector2 position, Vector2 rectSize)
    {
        var text = (_ui ?? UiFactory.Default).CreateFreeText(name, parent, size, style, TextAnchor.MiddleCenter, color);
        text.Value = value;
        Centred(text.Transform, position, rectSize);
        return text;
    }
}
