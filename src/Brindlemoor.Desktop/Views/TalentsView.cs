/*
 * Puts the talent page, a drink crafting layer and a reopening button on one canvas over a single
 * loaded or new game. Build wires these parts once, then gives them to a driver component that
 * does the work of each frame. Update ticks, saves and refreshes, while LateUpdate logs positions
 * and changes for a test to read. The page reaches the crafting layer through a callback, and the
 * popup coordinator decides whether the page opens. Setup has to come before OpenPage, because the
 * driver does nothing useful until it holds its references.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view talents</c>: the talent page alone over a live game loaded (or started) in the data
/// folder, with the drink crafting layer above it, until the main screen hosts both. The game ticks
/// and saves once a second as in play; the page refreshes five times a second while it is open.
/// A button on the backdrop opens the page again after it was closed.
/// </summary>
internal static class TalentsView
{
    public const string Name = "talents";
    public const string PopupKey = "天赋";

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var root = new GameObject(ShellNames.Canvas, typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = Color.FromHex("#6B4226");
        backdrop.RaycastTarget = false;

        var game = BrindlemoorGame.LoadOrCreate(GameDatabase.LoadDefault(), new BrindlemoorGameOptions { SaveStore = new LocalGameSaveStore() });
        var art = UiArtCatalog.LoadDefault();
        var coordinator = new PopupCoordinator();

        var open = new GameObject(ShellNames.TalentEntry, rt, typeof(Image), typeof(Button)).Transform;
        // Both anchors meet at the bottom centre, so the position is an offset from that point and
        // the size delta is the button's full size, 320 by 110 units.
        open.AnchorMin = open.AnchorMax = new Vector2(0.5f, 0f);
        open.AnchoredPosition = new Vector2(0f, 110f);
        open.SizeDelta = new Vector2(320f, 110f);
        UiVisualUtility.ApplySlicedSprite(open.GetComponent<Image>(), art?.EquipmentDetailActionButton?.Sprite, Color.FromHex("#E9B949"));
        var openLabel = new GameObject("天赋入口 Label", open, typeof(Text)).GetComponent<Text>()!;
        openLabel.Value = "天赋";
        openLabel.FontSize = 48;
        openLabel.FontStyle = FontStyle.Bold;
        openLabel.Alignment = TextAnchor.MiddleCenter;
        openLabel.Color = Color.FromHex("#3A2418");
        openLabel.RaycastTarget = false;
        // Anchors at opposite corners with a zero size delta make the label fill the button, so
        // the centred text follows the button's size.
        openLabel.Transform.AnchorMin = Vector2.Zero;
        openLabel.Transform.AnchorMax = Vector2.One;
        openLabel.Transform.SizeDelta = Vector2.Zero;

        // Made before the page because the page's callback captures it. When Ensure gives null,
        // the callback drops the request.
        var crafting = DrinkCraftingInteractionView.Ensure(rt, game);
        var page = new TalentPage(game, art, request => crafting?.Show(request));
        var popup = TalentPage.BuildTalentPopup(rt, art, () => coordinator.CloseTop());
        // Binding searches from the canvas root, so the popup has to be built under that root
        // first.
        page.BindTalentReferences(rt);
        coordinator.Register(PopupKey, popup, null, dismissOnBackdrop: true);
        // The popup was added after the crafting layer and would cover it, so the layer is moved
        // to the end of the siblings.
        crafting?.Transform.SetAsLastSibling();

        var driver = root.AddComponent<TalentsViewDriver>();
        driver.Setup(game, page, crafting, coordinator);
        open.GetComponent<Button>()!.OnClick.AddListener(driver.OpenPage);
        // Opens through the driver, as the button does, so the first opening also prepares the
        // page. The popup must be registered under its key by now.
        driver.OpenPage();
    }
}

/// <summary>Runs the game under the page and writes the lines a window test follows.</summary>
internal sealed class TalentsViewDriver : Behaviour
{
    private BrindlemoorGame? _game;
    private TalentPage? _page;
    private DrinkCraftingInteractionView? _crafting;
    private PopupCoordinator? _coordinator;
    /// <summary>
    /// Seconds of game time since the last save, counted with the scaled delta.
    /// </summary>
    private float _saveClock;
    /// <summary>
    /// Seconds since the last refresh, counted with the unscaled delta, so changing the time scale
    /// does not alter the refresh rate.
    /// </summary>
    private float _refreshClock;
    private bool _announced;
    private DrinkCraftingPhase _phase;
    /// <summary>
    /// Last pan position logged. Null differs from any position, so the first one seen is logged
    /// too.
    /// </summary>
    private System.Numerics.Vector2? _pan;

    public void Setup(BrindlemoorGame game, TalentPage page, DrinkCraftingInteractionView? crafting, PopupCoordinator coordinator)
    {
        _game = game;
        _page = page;
        _crafting = crafting;
        _coordinator = coordinator;
    }

    public void OpenPage()
    {
        // The page is prepared only after the coordinator reports that it opened; a refused
        // opening leaves it untouched.
        if (_coordinator?.Open(TalentsView.PopupKey) == true)
        {
            _page?.PrepareToOpen();
        }
    }

    protected override void Update()
    {
        if (_game == null || _page == null)
        {
            return;
        }

        _game.Tick(Time.DeltaTime);
        _saveClock += Time.DeltaTime;
        if (_saveClock >= 1f)
        {
            // Subtracting keeps the remainder, so saves don't drift: 1.01 leaves 0.01. After a
            // frame of 3.5 seconds one save runs and 2.5 stays, so the next two frames save as
            // well.
            _saveClock -= 1f;
            _game.Save();
        }

        _refreshClock += Time.UnscaledDeltaTime;
        // The clock keeps rising while the page is closed, so the first update after reopening
        // usually refreshes at once. Resetting to zero, not subtracting, avoids a burst of
        // refreshes.
        if (_refreshClock >= 0.2f && _page.Root is { ActiveSelf: true })
        {
            _refreshClock = 0f;
            _page.RefreshTalentPopup();
        }
    }

    protected override void LateUpdate()
    {
        if (_page == null)
        {
            return;
        }

        // Positions are read once, after the first frames have passed.
        if (!_announced && Time.FrameCount > 2)
        {
            _announced = true;
            Log.Info("[TalentsView] Ready " + string.Join(' ',
                Point("start", Node(TalentTreeLayoutBuilder.InitialMercenaryNodeId)),
                Point("ale", Node(TalentTreeLayoutBuilder.SlimeAleTalentNodeId)),
                Point("action", _page.ActionButton?.Transform),
                Point("home", _page.HomeButton?.Transform),
                Point("viewport", _page.PanZoom?.Transform)));
        }

        // Where the tree is panned to, in canvas units, each time it moves: a test drags it and reads the steps.
        if (_page.PanZoom?.Content is { } content && content.AnchoredPosition != _pan)
        {
            // Stored unrounded but logged as whole units, so (-120.4, 33.5) reads as "-120,34",
            // and a move of a fraction may log the same numbers twice.
            _pan = content.AnchoredPosition;
            Log.Info("[TalentsView] Pan " + ((int)MathF.Round(_pan.Value.X)).ToString(CultureInfo.InvariantCulture) + "," + ((int)MathF.Round(_pan.Value.Y)).ToString(CultureInfo.InvariantCulture));
        }

        // A missing crafting layer counts as hidden, so only a real change of phase is logged.
        var phase = _crafting?.Phase ?? DrinkCraftingPhase.Hidden;
        if (phase != _phase)
        {
            _phase = phase;
            Log.Info("[TalentsView] " + DescribeCrafting(_crafting));
        }
    }

    /// <summary>"Crafting PHASE ingredient0=x,y … muddler=x,y panel=x,y": where a test presses to play the mini-game.</summary>
    internal static string DescribeCrafting(DrinkCraftingInteractionView? crafting)
    {
        var points = new List<string>();
        if (crafting?.Panel is { } panel)
        {
            for (var i = 0; i < panel.ChildCount; i++)
            {
                var child = panel.GetChild(i);
                if (child.Name.StartsWith(TavernNames.IngredientPrefix, StringComparison.Ordinal) && child.GameObject.ActiveSelf)
                {
                    // The number is the count of points so far, not the child index, so inactive
                    // ingredients leave no gap. This holds because the muddler and panel are added
                    // after the loop.
                    points.Add(Point("ingredient" + points.Count.ToString(CultureInfo.InvariantCulture), child));
                }
            }

            points.Add(Point("muddler", RectTransform.FindDescendant(panel, TavernNames.MuddlerSurface)));
            points.Add(Point("panel", panel));
        }

        return "Crafting " + (crafting?.Phase ?? DrinkCraftingPhase.Hidden) + " " + string.Join(' ', points);
    }

    /// <summary>
    /// Relies on NodeIds and NodeButtons sharing one order. An unknown id gives null, which Point
    /// writes as "=none".
    /// </summary>
    private RectTransform? Node(string id)
    {
        var ids = _page!.NodeIds;
        for (var i = 0; i < ids.Count; i++)
        {
            if (ids[i] == id)
            {
                return _page.NodeButtons[i].Transform;
            }
        }

        return null;
    }

    /// <summary>"name=x,y": the rectangle's centre in window pixels from the top-left, as xdotool moves.</summary>
    internal static string Point(string name, RectTransform? rect)
    {
        if (rect == null)
        {
            return name + "=none";
        }

        var canvas = Canvas.FindRootCanvas(rect);
        var r = rect.Rect;
        // Adding half the size to the minimum corner gives the centre in local space wherever the
        // pivot lies.
        var screen = RectTransformUtility.WorldToScreenPoint(rect, rect.TransformPoint(r.Min + r.Size / 2f));
        var pixels = canvas?.PixelRect ?? default;
        // Letterboxing leaves equal bars above and below, so twice the lower bar plus the canvas
        // height is the window height: 2 × 40 + 1920 = 2000. A screen y of 150 from the bottom
        // then becomes 1850 from the top.
        var windowHeight = (2f * pixels.Y) + pixels.Height;
        return string.Create(CultureInfo.InvariantCulture, $"{name}={MathF.Round(screen.X)},{MathF.Round(windowHeight - screen.Y)}");
    }
}
