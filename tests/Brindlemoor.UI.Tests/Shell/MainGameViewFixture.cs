/*
 * Builds the world, scene controller, main screen and new game that the shell tests share. The
 * constructor leaves the game unattached: a test first adjusts the view or the game's state, then
 * calls Initialize or passes the game on by another route. Disposing the fixture disposes the
 * world it created. FakePopup only records the calls made on it.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>A headless world with the scene controller, the built main screen and a new game.</summary>
internal sealed class MainGameViewFixture : IDisposable
{
    /// <summary>
    /// Read at first use, then shared by the fixtures of the process; each fixture still loads its
    /// own database from the text.
    /// </summary>
    private static readonly Lazy<string> DatabaseJson = new(() => StarterContent.ReadAsset(GameDatabase.DefaultResourcePath)!);

    /// <param name="contentRoot">Where pictures and sounds load from; none by default.</param>
    /// <param name="options">The game's saves and random source.</param>
    public MainGameViewFixture(bool build = true, string? contentRoot = null, BrindlemoorGameOptions? options = null)
    {
        Ui = new UiWorld(contentRoot);
        View = MainGameView.CreateSceneController();
        Controller = View.GameObject;
        Game = BrindlemoorGame.CreateNew(GameDatabase.LoadDefault(path => path == GameDatabase.DefaultResourcePath ? DatabaseJson.Value : null), options);
        // With build false, Canvas stays null and no screen is built.
        if (build)
        {
            Canvas = View.BuildMainScreen();
        }
    }

    public UiWorld Ui { get; }

    public GameObject Controller { get; }

    public MainGameView View { get; }

    public BrindlemoorGame Game { get; }

    public RectTransform? Canvas { get; }

    public void Initialize(bool bypassGate = true)
    {
        View.BypassStartGate = bypassGate;
        View.Initialize(Game);
    }

    /// <summary>
    /// A missing object and an object without the component end in the same exception, so callers
    /// need no null check.
    /// </summary>
    public T Find<T>(string name)
        where T : class =>
        SceneObjectLookup.FindDescendant(Controller.Transform, name)?.GameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} on \"{name}\".");

    public FakePopup Popup(string name) => new(new GameObject(name, Canvas, typeof(Image)));

    public void Dispose() => Ui.Dispose();
}

internal class FakePopup(GameObject root) : IMainViewPopup, IMapPopup, IOfflineManagerPopup
{
    public GameObject? Root { get; } = root;

    public bool HasRequiredReferences { get; set; } = true;

    public int Refreshes { get; private set; }

    public List<string?> OpenedAt { get; } = [];

    public GameObject? SettlementSummaryRoot { get; set; }

    /// <summary>
    /// An active summary under an inactive parent counts as hidden.
    /// </summary>
    public bool IsSettlementSummaryVisible => SettlementSummaryRoot is { ActiveInHierarchy: true };

    public OfflineSettlementResult? Shown { get; private set; }

    public void Refresh() => Refreshes++;

    public void OpenAt(string? mapId) => OpenedAt.Add(mapId);

    public void ShowSettlement(OfflineSettlementResult result) => Shown = result;
}
