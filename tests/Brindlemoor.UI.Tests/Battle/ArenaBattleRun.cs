using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>
/// A game played through the facade with the arena built, bound to the shipped art and refreshed after
/// every tick, as the main screen does it: the leaping slimes land where the view puts them.
/// </summary>
internal sealed class ArenaBattleRun : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly UiWorld _ui;
    private readonly SceneModeSwitchController _switch;
    private readonly LogCapture _log;
    private bool _wasCompleting;
    private bool _wasDefeated;

    public ArenaBattleRun(Func<BrindlemoorGame> createGame)
    {
        _ui = new UiWorld(StarterContent.ContentRoot);
        World.Current.Resources.RegisterLoader<Texture2D>([".png"], f => new Texture2D(8, 8, withPixels: false) { Name = f.Path });
        BattleActorTemplate.Register(World.Current.Resources);
        Game = createGame();
        _switch = _ui.Canvas.GameObject.AddComponent<SceneModeSwitchController>();
        var factory = new UiFactory(Font.Default);
        var layout = TopDownBattleSceneBuilder.Build(_ui.Canvas, factory, Game.State.CurrentMapId);
        _switch.Configure(null, null, [], layout.GameObject, null, null, startBattleFocused: true);
        View = new TopDownBattleSceneView(Game, factory, UiArtCatalog.LoadDefault() ?? throw new InvalidOperationException("no art catalog"));
        View.Bind(_ui.Canvas);
        Game.Combat.ResetEncounter(true);
        _log = Log.Capture();
    }

    public BrindlemoorGame Game { get; }

    public TopDownBattleSceneView View { get; }

    /// <summary>The main canvas, for a side battle built beside the arena.</summary>
    public RectTransform Canvas => _ui.Canvas;

    public int StagesCleared { get; private set; }

    public int PartyDefeats { get; private set; }

    public int Stalls => _log.Count("[AutoBattleWatchdog][STALL]");

    public string? FirstStall => _log.Lines.FirstOrDefault(l => l.Message.Contains("[AutoBattleWatchdog][STALL]", StringComparison.Ordinal)).Message;

    public IEnumerable<string> Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>The state a new player has once the guide is done: the starter warrior recruited, the slime ale learned.</summary>
    public static BrindlemoorGame AfterTheGuide()
    {
        var game = BrindlemoorGame.CreateNew(StarterContent.Database, new BrindlemoorGameOptions { Random = new SystemRandomSource(37) });
        if (!game.TryUpgradeTalentNode(MainGameView.StartInitialMercenaryTalentId) || game.GetFormationSlotMercenary(0)?.ClassId != "warrior")
        {
            throw new InvalidOperationException("the starter warrior was not recruited");
        }

        game.TryUpgradeTalentNode(MainGameView.SlimeAleTalentNodeId);
        game.State.OnboardingStep = Brindlemoor.Runtime.Onboarding.OnboardingSteps.FirstComplete;
        game.State.ManualControlOnboardingCompleted = true;
        return game;
    }

    /// <summary>The arena focused, or the tavern (the battle then runs in the side geometry).</summary>
    public void Focus(bool arena) => _switch.SetBattleFocused(arena);

    public void Seconds(float seconds, float dt = Dt, Action? everyFrame = null)
    {
        for (var frames = (int)MathF.Round(seconds / dt); frames > 0; frames--)
        {
            everyFrame?.Invoke();
            Game.Combat.SetTopDownBattlefieldActive(_switch.BattleFocused);
            Game.Tick(dt);
            View.Refresh(dt);
            _ui.World.RunFrame(dt);
            var completing = Game.Combat.IsStageCompleting;
            StagesCleared += completing && !_wasCompleting ? 1 : 0;
            _wasCompleting = completing;
            var defeated = Game.Combat.IsPartyDefeated;
            PartyDefeats += defeated && !_wasDefeated ? 1 : 0;
            _wasDefeated = defeated;
        }
    }

    /// <summary>A frame of the world alone, which carries out the destruction asked for during the last one.</summary>
    public void WorldFrame() => _ui.Frame();

    /// <summary>The arena's mode button, as the player taps it.</summary>
    public void ToggleManualControl() => View.ManualControlButton!.OnClick.Invoke();

    public string Describe(string name, float minutes) =>
        $"{name}: {minutes:0.#} min, stages cleared {StagesCleared}, party defeats {PartyDefeats}, stall warnings {Stalls}, now on {Game.State.CurrentStageId}";

    public void Dispose()
    {
        _log.Dispose();
        _ui.Dispose();
    }
}
