using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view growth</c> (the attribute page) and <c>--view formation</c>: the main screen with the
/// growth pages over a live game loaded (or started) in the data folder, every other page of the screen
/// installed as in play, so its start check passes. The game ticks and saves once a second as in play. Once the
/// page is on screen the view says where its buttons are (target lines).
/// </summary>
internal static class GrowthView
{
    public const string Name = "growth";
    public const string FormationName = "formation";
    public const string ReadyLog = "[GrowthView] Ready";

    /// <summary>The battle figure template the catalog names; the battle view registers the same one in play.</summary>
    public const string BattleActorTemplatePath = "Brindlemoor/Battle/BattleActor";

    public static void Build(World world, bool formation)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Resources.RegisterTemplate(BattleActorTemplatePath, static () =>
        {
            var template = GameObject.CreateTemplate(BattleNames.ActorTemplate, typeof(SkeletonGraphic));
            template.Transform.SizeDelta = new Vector2(100f, 100f);
            template.GetComponent<SkeletonGraphic>()!.RaycastTarget = false;
            return template;
        });

        var game = BrindlemoorGame.LoadOrCreate(GameDatabase.LoadDefault(), new BrindlemoorGameOptions { SaveStore = new LocalGameSaveStore() });
        var view = MainGameView.CreateSceneController();
        view.BypassStartGate = true;
        view.OnboardingEnabled = false;
        view.BuildMainScreen();

        // Every page the screen has, so its start check finds them all, as in play.
        Brindlemoor.UI.Warehouse.WarehousePage.Install(view);
        var pages = GrowthPages.Install(view);
        Brindlemoor.UI.Popups.PopupPages.Attach(view);
        Brindlemoor.UI.Merchant.MerchantPages.Attach(view);
        Brindlemoor.UI.Workshop.WorkshopPages.Attach(view);
        view.GameObject.AddComponent<GrowthViewDriver>().Setup(game, pages, formation);
        view.Initialize(game);
        if (formation)
        {
            view.OpenFormationPage();
        }
        else
        {
            view.ToggleAttributePopup();

            // The page opens on the warrior; a gallery of a game without one shows the first hired class.
            if (game.FindMercenaryByClassId(ContentIds.Warrior) is null && game.State.Mercenaries.FirstOrDefault(m => game.IsClassUnlocked(m.ClassId)) is { } hired)
            {
                view.SelectedAttributeClassId = hired.ClassId;
                pages.Attribute?.RefreshAttributePopup();
            }
        }
    }
}

/// <summary>Runs the game under the screen as the bootstrap does and reports the page's targets once it is drawn.</summary>
internal sealed class GrowthViewDriver : Behaviour
{
    private BrindlemoorGame? _game;
    private GrowthPages? _pages;
    private bool _formation;
    private float _saveClock;
    private bool _announced;
    private float _reportClock;
    private string _reported = string.Empty;

    public void Setup(BrindlemoorGame game, GrowthPages pages, bool formation)
    {
        _game = game;
        _pages = pages;
        _formation = formation;
    }

    protected override void Update()
    {
        if (_game is null)
        {
            return;
        }

        _game.Tick(Time.DeltaTime);
        _saveClock += Time.DeltaTime;
        if (_saveClock >= 1f)
        {
            _saveClock -= 1f;
            _game.Save();
        }
    }

    protected override void LateUpdate()
    {
        if (_announced)
        {
            ReportWhenChanged();
            return;
        }

        if (_pages is null || Time.FrameCount < 3)
        {
            return;
        }

        _announced = true;
        if (_pages.Formation is { } formation)
        {
            Mark(formation.SlotButtons);
            Mark(formation.RosterButtons);
            if (formation.UnlockButton is { } unlock)
            {
                ViewTargets.Mark(unlock.Transform);
            }
        }

        if (_pages.Attribute is { } attribute)
        {
            Mark(attribute.ClassButtons);
            Mark(attribute.SkillButtons);
            foreach (var button in new[] { attribute.EquipButton, attribute.RefundButton, attribute.UpgradeButton, attribute.LegendarySwitch })
            {
                if (button is not null)
                {
                    ViewTargets.Mark(button.Transform);
                }
            }
        }

        // Marked while hidden, so they are reported once shown, after a later press.
        var canvas = GetComponent<MainGameView>()?.CanvasRoot;
        if (canvas is not null)
        {
            if (RectTransform.FindDescendant(canvas, ShellNames.MainMenuEntries) is { } entries)
            {
                for (var i = 0; i < entries.ChildCount; i++)
                {
                    ViewTargets.Mark(entries.GetChild(i));
                }
            }

            _reported = Signature(canvas, GameObject.World.Screen.Height);
            ViewTargets.Report(canvas.GameObject, GameObject.World.Screen.Height);
        }

        Log.Info(GrowthView.ReadyLog + (_formation ? " formation" : " attribute") + ".");
    }

    /// <summary>Says again where the targets are when a page opened, closed, showed other buttons or moved one.</summary>
    private void ReportWhenChanged()
    {
        _reportClock += Time.UnscaledDeltaTime;
        if (_reportClock < 0.25f || GetComponent<MainGameView>()?.CanvasRoot is not { } canvas)
        {
            return;
        }

        _reportClock = 0f;
        var signature = Signature(canvas, GameObject.World.Screen.Height);
        if (signature != _reported)
        {
            _reported = signature;
            ViewTargets.Report(canvas.GameObject, GameObject.World.Screen.Height);
        }
    }

    /// <summary>Every shown target's label and rectangle: a button that moved is said again where it now is.</summary>
    internal static string Signature(RectTransform canvas, int height)
    {
        var targets = new List<ViewTarget>();
        canvas.GameObject.GetComponentsInChildren(includeInactive: false, targets);
        return string.Join('|', targets.Select(t => t.Label + " " + ViewTargets.WindowRect(t.GameObject.Transform, height)));
    }

    private static void Mark(IEnumerable<Button> buttons)
    {
        foreach (var button in buttons)
        {
            ViewTargets.Mark(button.Transform);
        }
    }
}
