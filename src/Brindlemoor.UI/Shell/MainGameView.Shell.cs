/*
 * Takes the main screen from an inert hierarchy to a live one. Initialize stores the game and
 * creates the services that binding reads, BindSceneHierarchy then fills the references from the
 * canvas, and HasRequiredReferences decides whether the first refresh and the onboarding run. That
 * order matters, because BindSceneViews creates nothing without a game and a UI factory, and pages
 * are registered only when a popup coordinator exists. The remaining methods style the menu bar
 * and build the offline manager entry, whose button does nothing until BindStaticButtons finds it
 * by name.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Shell.Presenters;
using Brindlemoor.UI.Warehouse;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

// Initialisation and binding: the shell finds the authored hierarchy by name, creates the popup
// registry and the refresh throttles, wires the static entry buttons and decides once whether the
// screen may go live.
public sealed partial class MainGameView : IBootstrapView
{
    public const string OfflineManagerMascotResource = "Brindlemoor/UI/OfflineManager/offline_manager_mascot";
    public const string MissingCanvasLog = "场景缺少“Brindlemoor画布”。请执行“Brindlemoor/场景/重新搭建酒馆与UI场景”。";
    public const string MissingReferencesLog = "MainGameView 缺少场景 UI 引用。请执行“Brindlemoor/场景/重新搭建酒馆与UI场景”。";

    /// <summary>
    /// Level 1 and then every tenth level, so index 0 is level 1 and each later index i is level i
    /// × 10, ending with index 8 at 80.
    /// </summary>
    public static readonly IReadOnlyList<int> AttributeSkillStageLevels = [1, 10, 20, 30, 40, 50, 60, 70, 80];

    /// <summary>
    /// Paired by index with DetailEquipmentSlotNames: index 0 is MainWeapon and 主武器, index 9 is
    /// Bracer and 护腕. Reorder or extend both lists together.
    /// </summary>
    public static readonly IReadOnlyList<EquipmentSlot> DetailEquipmentSlots =
    [
        EquipmentSlot.MainWeapon, EquipmentSlot.OffWeapon, EquipmentSlot.Helmet, EquipmentSlot.Armor, EquipmentSlot.Gloves,
        EquipmentSlot.Boots, EquipmentSlot.Necklace, EquipmentSlot.Earrings, EquipmentSlot.Ring, EquipmentSlot.Bracer,
    ];

    public static readonly IReadOnlyList<string> DetailEquipmentSlotNames = ["主武器", "副武器", "头盔", "护甲", "手套", "鞋子", "项链", "耳环", "戒指", "护腕"];

    public static readonly IReadOnlyList<TreasureChestType> WorldChestDisplayOrder = WorldChestBarModel.DisplayOrder;

    private static readonly Color OfflineManagerFallbackColor = new(0.3f, 0.7f, 0.24f, 1f);
    private static readonly Color OfflineManagerTitleColor = Color.FromHex("#3A2418");

    private UiFactory? _ui;
    private PopupCoordinator? _popups;
    private UiRefreshScheduler? _refreshScheduler;
    /// <summary>
    /// Set only after the frame and the button styles have been applied. Initialize does not reset
    /// it, so a second game keeps the styled bar.
    /// </summary>
    private bool _mainMenuFrameEnsured;
    private SceneModeSwitchController? _sceneModeSwitchController;
    /// <summary>
    /// Set once BindSceneHierarchy accepts a canvas; while it is null, ShowSaveProblem builds no
    /// banner.
    /// </summary>
    private RectTransform? _canvas;

    private IMainViewScene? _tavernScene;
    private IMainViewScene? _battleScene;
    private IMainViewScene? _topDownBattleScene;
    private IMapPopup? _mapPopup;
    private IMainViewPopup? _menuPopup;
    private IMainViewPopup? _workshopPopup;
    private ITravelingMerchantPopup? _travelingMerchantPopup;
    private IOfflineManagerPopup? _offlineManagerPopup;

    private bool _initialized;
    /// <summary>
    /// Limits ReportMissingReferences to one log line per Initialize.
    /// </summary>
    private bool _reportedMissingReferences;

    /// <summary>Raised when the player confirms the offline settlement summary.</summary>
    public event Action? OfflineSettlementConfirmed;

    /// <summary>
    /// Raised while the scene binds, before the pages are registered and the gate is checked: page
    /// families bind their hierarchy here, with the game already set.
    /// </summary>
    public event Action<SceneObjectLookup>? SceneBinding;

    /// <summary>
    /// A developer preview: the screen goes live even when the gate fails, so the shell can be seen
    /// and driven before every page exists. The gate's line is still logged.
    /// </summary>
    public bool BypassStartGate { get; set; }

    /// <summary>The screen is live.</summary>
    public bool IsLive => _initialized;

    public BrindlemoorGame? Game => _game;

    public UiFactory? Ui => _ui;

    public PopupCoordinator? Popups => _popups;

    public UiArtCatalog? ArtCatalog => _uiArtCatalog;

    public RectTransform? CanvasRoot => _canvas;

    /// <summary>
    /// May run again with another game: the coordinator, scheduler and factory are made anew and
    /// the hierarchy is bound again.
    /// </summary>
    public void Initialize(BrindlemoorGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // Cleared before anything is replaced, so the screen does not count as live while it is
        // half bound, nor after a binding step that throws.
        _initialized = false;
        _reportedMissingReferences = false;
        _game = game;
        _ui = new UiFactory(Font.Default);
        _popups = new PopupCoordinator();
        _pages.Forget();
        _refreshScheduler = new UiRefreshScheduler(10, 5);
        // Loaded before binding, because the scene views take the catalog in their constructors.
        _uiArtCatalog = UiArtCatalog.LoadDefault();

        BindSceneHierarchy();
        EnsureMainMenuFrameAtRuntime();
        BrindlemoorAudio.Initialize(game.State.CurrentMapId);
        BrindlemoorAudio.BindButtonFeedback(Transform);
        CommunityInvite.Initialize();

        // Checked only after binding, since the references it looks for are filled there. A
        // missing canvas does not throw; it logs, returns and leaves the decision to this check.
        _initialized = HasRequiredReferences();
        if (!_initialized)
        {
            // Logged before the bypass is read, so a preview that goes live anyway still leaves
            // the reason in the log.
            Log.Error(BuildStartGateLine());
            _initialized = BypassStartGate;
        }

        if (_initialized)
        {
            // Comes before Refresh so that the first pass for a new game is not held back by the
            // throttles; onboarding starts after that pass, on a filled screen.
            _refreshScheduler.ForceAll();
            Refresh();
            InitializeOnboarding();
        }
    }

    void IBootstrapView.Initialize(IBootstrapGame game)
    {
        // A null game fails this pattern as well, so it ends in the ArgumentException below rather
        // than an ArgumentNullException.
        if (game is not FacadeBootstrapGame facade)
        {
            throw new ArgumentException("The main view presents the game facade.", nameof(game));
        }

        Initialize(facade.Game);
    }

    /// <summary>
    /// Without a usable canvas this returns before binding anything, and _canvas and the mode
    /// switch keep the values they had.
    /// </summary>
    public void BindSceneHierarchy()
    {
        var canvas = SceneObjectLookup.FindDescendant(Transform, ShellNames.Canvas);
        // The name alone is not enough: an object called like the canvas but lacking SceneUiRoot
        // is treated as missing.
        if (canvas is null || canvas.GameObject.GetComponent<SceneUiRoot>() is null)
        {
            Log.Error(MissingCanvasLog);
            return;
        }

        _canvas = canvas;
        var lookup = new SceneObjectLookup(canvas);
        // BuildSceneModeSwitch puts the controller on the canvas itself, so that is tried first;
        // otherwise one on a descendant will do, even on an inactive object.
        _sceneModeSwitchController = canvas.GameObject.GetComponent<SceneModeSwitchController>()
            ?? canvas.GameObject.GetComponentInChildren<SceneModeSwitchController>(includeInactive: true);

        BindHiddenDataReferences(lookup);
        BindWorldChestReferences(lookup);
        LootNoticeArea.BindReveal(canvas);
        BindSceneViews(canvas);
        BindSettingsReferences(canvas);
        BindManualCloudSaveControls(canvas);
        SceneBinding?.Invoke(lookup);
        // Null when the hierarchy is bound before Initialize has run; the pages are then left
        // unregistered.
        if (_popups is not null)
        {
            _pages.RegisterWith(_popups);
        }
        // Runs last, so for the names listed there these handlers replace any that a SceneBinding
        // subscriber added in code.
        BindStaticButtons(lookup);
    }

    public void BindHiddenDataReferences(SceneObjectLookup lookup) => Hud.Bind(lookup);

    /// <summary>Replaces the handlers of every button of each name; may run again.</summary>
    public void BindStaticButtons(SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        BindClick(lookup, ShellNames.MenuEntry, ToggleMenuPopup);
        // Must precede both registrations below, or binding again would add the same buttons to
        // the earlier ones.
        RedDots.Clear();
        foreach (var button in lookup.ComponentsNamed<Button>(ShellNames.MenuEntry))
        {
            RedDots.RegisterMenuUpgrade(button);
        }

        BindClick(lookup, ShellNames.WarehouseEntry, () => ToggleCharacterDetail(PageKeys.Warehouse));
        BindClick(lookup, ShellNames.WorkshopEntry, ToggleWorkshopPopup);
        BindClick(lookup, ShellNames.TalentEntry, ToggleTalentPopup);
        BindClick(lookup, ShellNames.AttributeEntry, ToggleAttributePopup);
        foreach (var button in lookup.ComponentsNamed<Button>(ShellNames.AttributeEntry))
        {
            RedDots.RegisterAttributeEntry(button);
        }

        BindClick(lookup, ShellNames.MapEntry, ToggleMapPopup);
        BindClick(lookup, ShellNames.TravelingMerchantEntry, ToggleTravelingMerchantPopup);
        BindClick(lookup, ShellNames.OfflineManagerEntry, ToggleOfflineManagerPopup);
        // The warehouse and formation pages each carry both tabs, so four prefix and suffix pairs
        // lead to two methods.
        BindClick(lookup, FormationNames.WarehouseTabPrefix + FormationNames.WarehouseTabSuffix, OpenWarehousePage);
        BindClick(lookup, FormationNames.WarehouseTabPrefix + FormationNames.FormationTabSuffix, OpenFormationPage);
        BindClick(lookup, FormationNames.FormationTabPrefix + FormationNames.WarehouseTabSuffix, OpenWarehousePage);
        BindClick(lookup, FormationNames.FormationTabPrefix + FormationNames.FormationTabSuffix, OpenFormationPage);
        // Closes through the counterpart of ToggleCharacterDetail, which opens the warehouse; the
        // other close buttons go through CloseActivePopup.
        BindClick(lookup, WarehouseNames.Close, CloseCharacterDetail);
        BindClick(lookup, GrowthNames.AttributeClose, CloseActivePopup);
        BindClick(lookup, FormationNames.Close, CloseActivePopup);
        BindClick(lookup, GrowthNames.TalentClose, CloseActivePopup);
        BindClick(lookup, LootNoticeNames.Collapsed, LootNoticeArea.Expand);
        BindClick(lookup, LootNoticeNames.Expanded, LootNoticeArea.Collapse);
    }

    /// <summary>Puts the catalog's frame on the menu bar once; tried each frame until the bar and the picture exist.</summary>
    public void EnsureMainMenuFrameAtRuntime()
    {
        if (_mainMenuFrameEnsured)
        {
            return;
        }

        var bar = SceneObjectLookup.FindDescendant(Transform, ShellNames.MainMenuBar);
        if (bar is null)
        {
            // Leaves the flag unset, so a later call tries again; the missing picture below is
            // handled the same way.
            return;
        }

        // The loader logs a missing catalog once, so trying again each frame stays quiet.
        _uiArtCatalog ??= UiArtCatalog.LoadDefault();
        var frame = _uiArtCatalog?.MainMenuFrame?.Texture;
        if (frame is null)
        {
            return;
        }

        // Reuses an image already on the bar instead of adding a second one.
        var image = bar.GameObject.GetComponent<RawImage>() ?? bar.GameObject.AddComponent<RawImage>();
        image.Texture = frame;
        image.Color = Color.White;
        image.RaycastTarget = false;
        EnsureRaisedMainMenuButtons(bar);
        _mainMenuFrameEnsured = true;
    }

    /// <summary>
    /// Looks only at direct children of the entries object. A child without its own Button, or
    /// without a Text somewhere below it, is skipped; an inactive Text counts.
    /// </summary>
    public void EnsureRaisedMainMenuButtons(RectTransform? menuBar)
    {
        var entries = SceneObjectLookup.FindDescendant(menuBar, ShellNames.MainMenuEntries);
        if (entries is null)
        {
            return;
        }

        var plate = GetMainMenuLabelButtonSprite();
        for (var i = 0; i < entries.ChildCount; i++)
        {
            var child = entries.GetChild(i).GameObject;
            if (child.GetComponent<Button>() is { } button && child.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            {
                UiFactory.ApplyRaisedMenuButtonStyle(button, text, plate, preserveAuthoredLayout: true);
            }
        }
    }

    public Sprite? GetMainMenuLabelButtonSprite() => GetMainMenuSprite(_uiArtCatalog?.MainMenuLabelButton?.Texture);

    public Sprite? GetMainMenuSprite(Texture2D? texture) => _uiArtCatalog is not null && texture is not null ? _uiArtCatalog.GetSprite(texture) : null;

    /// <summary>The offline manager entry under the world chest area, for a screen authored without one.</summary>
    public Button BuildOfflineManagerEntry(RectTransform? parent)
    {
        var ui = Factory;
        // The offset runs from the parent's bottom centre, so the 164 wide button spans -522 to
        // -358.
        var button = BuildChestAreaEntry(ui, ShellNames.OfflineManagerEntry, parent, -440f, out var icon);
        var mascot = (World.CurrentOrNull?.Resources ?? GameObject.World.Resources).Load<Sprite>(OfflineManagerMascotResource);
        icon.Sprite = mascot;
        // Without the mascot the icon takes the fallback colour, so the entry stays visible.
        icon.Color = mascot is not null ? Color.White : OfflineManagerFallbackColor;

        // The name sits on the menu bar's gold label plate across the ring's foot, so the ring cuts nothing of it.
        var plate = new GameObject(ShellNames.OfflineManagerEntry + "标题底", button.Transform, typeof(Image)).GetComponent<Image>()!;
        plate.Sprite = GetMainMenuLabelButtonSprite();
        // A sprite with borders is sliced, so its edges keep their shape at 140 × 42; one without
        // borders, or no sprite, is drawn simply.
        plate.Type = plate.Sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
        plate.Color = plate.Sprite is not null ? Color.White : new Color(0.914f, 0.725f, 0.286f, 1f);
        plate.RaycastTarget = false;
        var plateRect = plate.Transform;
        plateRect.AnchorMin = plateRect.AnchorMax = new Vector2(0.5f, 0f);
        plateRect.Pivot = new Vector2(0.5f, 0f);
        // With the pivot at the bottom, the plate reaches from 4 below the button's lower edge to
        // 38 above it, and its 140 width leaves 12 free on either side of the 164.
        plateRect.AnchoredPosition = new Vector2(0f, -4f);
        plateRect.SizeDelta = new Vector2(140f, 42f);

        var title = ui.CreateText(ShellNames.OfflineManagerEntry + "标题", plateRect, 28, FontStyle.Bold, TextAnchor.MiddleCenter, OfflineManagerTitleColor);
        title.Value = "代理店长";
        title.RaycastTarget = false;
        Stretch(title.Transform);
        return button;
    }

    /// <summary>
    /// A transparent 164 × 164 entry at the bottom centre of the chest area with a larger 180 × 180
    /// icon; its click does nothing until the static binding replaces it.
    /// </summary>
    public static Button BuildChestAreaEntry(UiFactory ui, string name, RectTransform? parent, float x, out Image icon)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var button = ui.CreateButton(name, parent, string.Empty, Color.Clear, static () => { }, out var label);
        // The factory's own label is empty here and is hidden; a caller that wants a caption adds
        // its own, as BuildOfflineManagerEntry does.
        label.GameObject.SetActive(false);
        var background = button.GetComponent<Image>()!;
        background.Sprite = null;
        background.Color = Color.Clear;
        var rt = button.Transform;
        // Anchors and pivot share the bottom centre, so x is the distance between the parent's
        // centre line and the button's, and the button stands on the parent's lower edge.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(x, 0f);
        rt.SizeDelta = new Vector2(164f, 164f);

        icon = new GameObject(name + UiFactory.IconSuffix, rt).AddComponent<Image>();
        icon.Color = Color.White;
        icon.PreserveAspect = true;
        // The icon overhangs the button by 8 on each side, (180 - 164) / 2; ignoring raycasts
        // keeps that rim from widening the click area.
        icon.RaycastTarget = false;
        var irt = icon.Transform;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 0.5f);
        irt.AnchoredPosition = Vector2.Zero;
        irt.SizeDelta = new Vector2(180f, 180f);
        return button;
    }

    public void ReportMissingReferences()
    {
        if (_reportedMissingReferences)
        {
            return;
        }

        _reportedMissingReferences = true;
        Log.Error(MissingReferencesLog);
    }
}
