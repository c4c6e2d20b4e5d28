using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.Desktop.Views.WidgetsGallery;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// The side battle over a live game: a new game whose party of warrior, mage and ranger fights the
/// first stage on its own, in the gameplay screen's battle panel. With <c>--bench</c> it is the busiest
/// battle there is: four level-100 mercenaries on an abyss expedition against a field kept at 20 slimes.
/// Once a minute it says how many objects the view holds, so a long run shows whether anything leaks.
/// </summary>
internal static class BattleGallery
{
    public const string Name = "battle";
    public const float BattlePanelHeight = 760f;
    public const string ObjectCountLine = "[Battle] objects ";

    public static GameObject Build(World world, bool busiest) => Build(world, busiest, null, null);

    /// <summary>The gallery with another preparation of the game (the skills gallery's party) and title.</summary>
    public static GameObject Build(World world, bool busiest, Action<BrindlemoorGame>? prepare, string? heading)
    {
        ArgumentNullException.ThrowIfNull(world);
        BattleActorTemplate.Register(world.Resources);
        var root = new GameObject("BattleGallery", typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;
        Fill("底色", rt, GalleryArt.DarkWood).RaycastTarget = false;
        Stretch(rt.GetChild(0));
        var title = Label("标题", rt, 0, 0, 1080, 130, heading ?? (busiest ? "横向战斗 · 压力测试" : "横向战斗"), 54, GalleryArt.Cream, TextAnchor.MiddleCenter);
        Outlined(title, GalleryArt.Ink, 2f);

        var game = BrindlemoorGame.CreateNew();
        if (prepare is not null)
        {
            prepare(game);
        }
        else if (busiest)
        {
            PrepareBusiestBattle(game);
        }
        else
        {
            PrepareParty(game, [ContentIds.Warrior, ContentIds.Mage, ContentIds.Ranger]);
        }

        var panel = Node("战斗面板", rt, 0, 130, 1080, BattlePanelHeight);
        Fill("天空", panel, Color.FromHex("#BFE6FF")).RaycastTarget = false;
        Stretch(panel.GetChild(0));
        BattleSceneArtRigBuilder.Create(null, game.State.CurrentMapId);
        var ui = new UiFactory(Font.Default);
        var art = UiArtCatalog.LoadDefault();
        var view = new BattleSceneView(game, ui, art);
        view.Build(panel, null);
        if (view.SceneRect is { } field)
        {
            ViewTargets.Mark(field, "Battlefield");
        }

        var info = Node("战况", rt, 30, 130 + BattlePanelHeight + 30, 1020, 300);
        Fill("底色", info, GalleryArt.Parchment).RaycastTarget = false;
        Stretch(info.GetChild(0));
        var lines = Label("文字", info, 30, 20, 960, 260, "", 30, GalleryArt.Ink, TextAnchor.UpperLeft);
        var driver = root.AddComponent<BattleDriver>();
        driver.Setup(game, view, busiest, lines, panel);
        Log.Info($"[Battle] Ready: {(busiest ? "busiest battle" : "first stage")}, {(art is null ? "no art catalog" : "art catalog loaded")}, view bound {view.HasRequiredReferences}.");
        return root;
    }

    /// <summary>Opens the formation's three slots and fills them with these classes.</summary>
    internal static void PrepareParty(BrindlemoorGame game, string[] classes)
    {
        PreviewStock.EnsureCoins(game, 1_000_000);
        PreviewStock.OpenFormationSlots(game);
        for (var slot = 0; slot < classes.Length; slot++)
        {
            game.UnlockMercenaryClass(classes[slot]);
            if (game.FindMercenaryByClassId(classes[slot]) is { } m)
            {
                game.DeployMercenaryToSlot(m.Id, slot);
            }
        }

        game.ResetEncounter(true);
    }

    /// <summary>The largest party there is (the four classes of an abyss expedition) against 20 slimes.</summary>
    private static void PrepareBusiestBattle(BrindlemoorGame game)
    {
        PrepareParty(game, [ContentIds.Warrior, ContentIds.Mage, ContentIds.Ranger]);
        game.UnlockMercenaryClass(ContentIds.Priest);
        foreach (var m in game.State.Mercenaries)
        {
            PreviewStock.EnsureLevel(m, 100);
        }

        PreviewStock.SetAbyssActive(game, true);
        game.ResetEncounter(true);
    }

    /// <summary>Runs the game and the view each frame; in the busiest battle it tops the field up to 20 slimes.</summary>
    internal sealed class BattleDriver : Behaviour
    {
        private BrindlemoorGame? _game;
        private BattleSceneView? _view;
        private Text? _lines;
        private RectTransform? _panel;
        private bool _busiest;
        private int _frames;
        private EnemyConfig[] _slimes = [];

        public BrindlemoorGame? Game => _game;

        public void Setup(BrindlemoorGame game, BattleSceneView view, bool busiest, Text lines, RectTransform panel)
        {
            _game = game;
            _view = view;
            _busiest = busiest;
            _lines = lines;
            _panel = panel;
            _slimes = [.. game.Database.Enemies.Values.Where(e => e.Rank == EnemyRank.Normal && e.Id.Contains("slime", StringComparison.Ordinal)).OrderBy(e => e.Id, StringComparer.Ordinal)];
        }

        protected override void Update()
        {
            if (_game is null || _view is null)
            {
                return;
            }

            var dt = GameObject.World.Time.DeltaTime;
            if (_busiest)
            {
                PreviewBattle.FillField(_game, _slimes, BattleSceneView.MaxVisibleEnemyActors);
            }

            _game.Tick(dt);
            _view.Refresh(dt);
            _frames++;
            if (_frames % 30 == 1 && _lines is not null)
            {
                var c = _game.CombatView;
                _lines.Value = string.Create(CultureInfo.InvariantCulture,
                    $"{c.GetWaveProgressLabel()}  敌人 ×{c.GetCurrentEnemyCount()}\n编队 {_view.BuildFormationSummary()}\n{c.LastEvent}\n伤害事件 {c.LatestDamageEventSequence}  攻击 {c.AttackSequence}");
            }

            if (_frames % 3600 == 0 && _panel is not null)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"{ObjectCountLine}{Count(_panel)} at frame {_frames}, enemies {_game.CombatView.GetCurrentEnemyCount()}"));
            }
        }

        // The abyss caps its field at 10; the busiest battle keeps 20 slimes walking in, spread along the approach.
        private static int Count(RectTransform node)
        {
            var n = 1;
            for (var i = 0; i < node.ChildCount; i++)
            {
                n += Count(node.GetChild(i));
            }

            return n;
        }
    }
}
