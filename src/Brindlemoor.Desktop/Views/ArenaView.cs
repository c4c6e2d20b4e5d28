/*
 * Builds a playable top-down battle screen over the locally saved game and keeps it running.
 * `Build` loads or creates the game, puts a party in place, lays out the arena, the tavern strip
 * and two buttons under one canvas, then binds the battle view to that finished tree. Last of all
 * it attaches `ArenaViewDriver`, which shares the same game, view and mode switch. From then on
 * the driver's `Update` ticks the game, refreshes the view, saves about once a second and logs the
 * changes that tests look for.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view arena</c>: the top-down arena over a live game loaded (or started) in the data folder, with
/// a party of warrior, mage and ranger and the battle focused, until the main screen hosts it. A warehouse
/// button stands where the main menu keeps it, so drops have somewhere to fly; the button at the bottom
/// switches the focus to the tavern and back.
/// </summary>
internal static class ArenaView
{
    public const string Name = "arena";
    public const string ControlledLine = "[ArenaView] Controlled ";
    public const string ManualLine = "[ArenaView] Manual control: ";
    public const string SkillEffectLine = "[ArenaView] Skill effect: ";

    public static GameObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        BattleActorTemplate.Register(world.Resources);
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var root = new GameObject(ShellNames.Canvas, typeof(Canvas), typeof(GraphicRaycaster), typeof(SceneModeSwitchController));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;

        var game = BrindlemoorGame.LoadOrCreate(GameDatabase.LoadDefault(), new BrindlemoorGameOptions { SaveStore = new LocalGameSaveStore() });
        // This works on the loaded game, so the coins, slots and skills it grants become part of
        // what the driver later saves.
        PrepareParty(game);
        var art = UiArtCatalog.LoadDefault();
        var ui = new UiFactory(Font.Default);

        var backdrop = ui.CreatePanel("底色", rt, GalleryArt.DarkWood).Transform;
        UiKit.Stretch(backdrop);
        // The full-screen backdrop takes no raycasts, so it never counts as the thing that was
        // pressed.
        backdrop.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var battleArea = new GameObject("竖屏战斗", rt).Transform;
        // The area stretches with the canvas but leaves 200 units at the bottom for the buttons
        // and 180 at the top for the tavern strip: 1540 of the reference 1920.
        UiKit.SetAnchors(battleArea, Vector2.Zero, Vector2.One, new Vector2(0f, 200f), new Vector2(0f, -180f));
        var layout = TopDownBattleSceneBuilder.Build(battleArea, ui, game.State.CurrentMapId);
        // The tavern strip's picture above the arena, as the main screen shows it with the battle in front.
        var tavern = new GameObject(ShellNames.TavernStripArea, rt).Transform;
        UiKit.SetAnchors(tavern, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -180f), Vector2.Zero);
        TavernSceneBuilder.BuildStrip(tavern, art);

        // The warehouse entry on the main menu's wood plate with its icon, where the materials fly.
        var warehouse = ui.CreateButton(ShellNames.WarehouseEntry, rt, "仓库", Color.FromHex("#8B5A2B"), null, out var warehouseLabel);
        Place(warehouse.Transform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 40f), new Vector2(200f, 120f));
        // Without an art catalog the sprite passed here is null, and only the brown colour is left
        // to style the button.
        UiVisualUtility.ApplySlicedSprite(warehouse.GetComponent<Image>(), art?.WarehousePageButton?.Sprite, Color.FromHex("#8B5A2B"));
        warehouseLabel.FontSize = 36;
        warehouseLabel.FontStyle = FontStyle.Bold;
        warehouseLabel.Color = GalleryArt.Cream;
        (warehouseLabel.GetComponent<Outline>() ?? warehouseLabel.GameObject.AddComponent<Outline>()).EffectColor = GalleryArt.Ink;
        var switchButton = ui.CreateButton(ShellNames.SceneModeSwitchButton, rt, "切到酒馆", Color.FromHex("#5BAA4A"), null, out var switchLabel);
        Place(switchButton.Transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 40f), new Vector2(240f, 120f));
        switchLabel.FontSize = 34;
        var modeSwitch = root.GetComponent<SceneModeSwitchController>()!;
        // The battle starts focused, matching the driver, which reads `BattleFocused` from this
        // controller every frame.
        modeSwitch.Configure(switchButton, switchLabel, [], battleArea.GameObject, null, tavern.GameObject, startBattleFocused: true);

        var view = new TopDownBattleSceneView(game, ui, art);
        // Binding gets only the canvas root, so the layout and the buttons have to be in the tree
        // before this call.
        view.Bind(rt);
        if (!view.HasRequiredReferences)
        {
            Log.Error("[ArenaView] The arena layout is incomplete.");
        }

        ViewTargets.Mark(layout.Battlefield!, "Battlefield");
        ViewTargets.Mark(view.ManualControlButtonRect!, "ModeButton");
        ViewTargets.Mark(warehouse.Transform, "Warehouse");
        ViewTargets.Mark(switchButton.Transform, "Switch");
        // Added once everything else exists; until `Setup` has run, the driver's `Update` returns
        // at once.
        root.AddComponent<ArenaViewDriver>().Setup(game, view, modeSwitch, root);
        return root;
    }

    /// <summary>
    /// Both anchors are the same point, so `size` is the real size and `position` runs from that
    /// point to the pivot. The switch button, with anchor and pivot (1, 0), position (-24, 40) and
    /// width 240, spans x 816 to 1056 on a 1080-wide canvas.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>The formation's three slots filled with warrior, mage and ranger; the mage and ranger learn their first skills.</summary>
    private static void PrepareParty(BrindlemoorGame game)
    {
        PreviewStock.EnsureCoins(game, 1_000_000);
        // The slots are opened before the loop deploys into slots 0 to 2.
        PreviewStock.OpenFormationSlots(game);
        string[] classes = [ContentIds.Warrior, ContentIds.Mage, ContentIds.Ranger];
        for (var slot = 0; slot < classes.Length; slot++)
        {
            game.UnlockMercenaryClass(classes[slot]);
            // A loaded save may already have this mercenary in this slot; the reference check then
            // leaves the formation alone.
            if (game.FindMercenaryByClassId(classes[slot]) is { } m && !ReferenceEquals(game.GetFormationSlotMercenary(slot), m))
            {
                game.DeployMercenaryToSlot(m.Id, slot);
            }

            // Slot 0, the warrior, gets no skill here. "First" means the smallest id in ordinal
            // order, so an id ending in 10 sorts before one ending in 2. A class without an active
            // skill yields null and is skipped.
            if (slot > 0 && game.FindMercenaryByClassId(classes[slot]) is { } caster
                && game.Database.Skills.Values.Where(s => s.IsActive && s.RequiredClassId == classes[slot]).MinBy(s => s.Id, StringComparer.Ordinal) is { } first)
            {
                PreviewStock.LearnSkill(caster, first.Id, wear: true);
            }
        }

        // Runs after the loop, so the encounter restarts with the finished formation.
        game.ResetEncounter(true);
    }
}

/// <summary>Runs the game under the arena, tells the battle whether the arena is shown, and says where the steered member stands.</summary>
internal sealed class ArenaViewDriver : Behaviour
{
    private BrindlemoorGame? _game;
    private TopDownBattleSceneView? _view;
    private SceneModeSwitchController? _modeSwitch;
    private GameObject? _root;
    /// <summary>
    /// Seconds gathered towards the next save.
    /// </summary>
    private float _saveClock;
    private int _frames;
    /// <summary>
    /// Null until the first update, which differs from both true and false, so the starting mode is
    /// logged too.
    /// </summary>
    private bool? _manualSaid;
    private bool _dropSaid;
    private bool _skillEffectSaid;

    public void Setup(BrindlemoorGame game, TopDownBattleSceneView view, SceneModeSwitchController modeSwitch, GameObject root) =>
        (_game, _view, _modeSwitch, _root) = (game, view, modeSwitch, root);

    protected override void Update()
    {
        if (_game is null || _view is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        // Set before the tick, so the tick already works with this frame's focus. A missing mode
        // switch counts as not focused.
        _game.SetTopDownBattlefieldActive(_modeSwitch?.BattleFocused == true);
        _game.Tick(dt);
        // Refreshed after the tick, so the view shows the state just computed.
        _view.Refresh(dt);
        _frames++;
        _saveClock += dt;
        if (_saveClock >= 1f)
        {
            // Subtracting keeps the remainder and so the average pace: 0.99 plus a frame of 0.03
            // gives 1.02, which saves and leaves 0.02. After a very long frame the surplus is
            // worked off by one save per frame.
            _saveClock -= 1f;
            _game.Save();
        }

        var combat = _game.CombatView;
        if (_manualSaid != combat.IsTopDownManualControlEnabled)
        {
            _manualSaid = combat.IsTopDownManualControlEnabled;
            Log.Info(ArenaView.ManualLine + (_manualSaid == true ? "on" : "off"));
            // Joystick and attack button are marked and reported each time manual control turns
            // on, provided both exist; turning it off only logs.
            if (_manualSaid == true && _view.Joystick?.Root is { } ring && _view.AttackButtonRect is { } attack && _root is not null)
            {
                ViewTargets.Mark(ring, "Joystick");
                ViewTargets.Mark(attack, "Attack");
                ViewTargets.Report(_root, GameObject.World.Screen.Height);
            }
        }

        // Counted in frames, not seconds: at 60 frames a second this logs four times a second, and
        // only while a steered member has a position.
        if (_frames % 15 == 0 && combat.GetTopDownManualControlMercenary() is { } steered && combat.TryGetTopDownMercenaryPosition(steered, out var p))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{ArenaView.ControlledLine}{steered.Id} at {p.X:0.0} {p.Y:0.0} input {combat.TopDownManualMoveInput.X:0.00} {combat.TopDownManualMoveInput.Y:0.00}"));
        }

        if (!_skillEffectSaid && (_view.TopDownSkillFrameVfxVisuals.Count > 0 || _view.TopDownSkillVfxVisuals.Count > 0))
        {
            _skillEffectSaid = true;
            // A frame-animated effect is preferred. The condition above ensures that the other
            // list has an entry when this one is empty.
            var effect = _view.TopDownSkillFrameVfxVisuals.Count > 0 ? _view.TopDownSkillFrameVfxVisuals[0].Transform : _view.TopDownSkillVfxVisuals[0].Transform;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{ArenaView.SkillEffectLine}{effect.GameObject.Name} at {effect.AnchoredPosition.X:0} {effect.AnchoredPosition.Y:0} frame {_frames}"));
            if (_root is not null)
            {
                ViewTargets.Mark(effect, "SkillEffect");
                ViewTargets.Report(_root, GameObject.World.Screen.Height);
            }
        }

        if (!_dropSaid && _view.MaterialDrops.Count > 0)
        {
            // Set once and never cleared, so only the first drop of the run is logged.
            _dropSaid = true;
            Log.Info("[ArenaView] Material flying to the warehouse.");
        }
    }
}
