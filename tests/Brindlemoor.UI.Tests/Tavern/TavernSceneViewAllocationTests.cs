using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tavern;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Tavern;

/// <summary>
/// The tavern's own frame over a busy late game with the shipped figures: customers arrive, queue, sit,
/// drink and leave all the time, every look already seen once. Allocation is counted, not time.
/// </summary>
public sealed class TavernSceneViewAllocationTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const int Frames = 600;
    private readonly UiWorld _ui;
    private readonly CountingCues _cues = new();
    private readonly BrindlemoorGame _game;
    private readonly SceneModeSwitchController _modes;
    private readonly TavernSceneView _view;
    private readonly Text _coinText;

    public TavernSceneViewAllocationTests()
    {
        _ui = new UiWorld(StarterContent.ContentRoot);
        World.Current.Resources.RegisterLoader<Texture2D>([".png"], f => new Texture2D(8, 8, withPixels: false) { Name = f.Path });
        _game = LateGameFixture.Create();
        foreach (var recipe in _game.Database.Recipes.Values)
        {
            if (_game.Tavern.IsRecipeUnlocked(recipe))
            {
                _game.SetRecipeOnMenu(recipe.Id, true);
                PreviewStock.AddDrink(_game, recipe.OutputDrinkId, 50_000_000);
            }
        }

        _modes = _ui.Canvas.GameObject.AddComponent<SceneModeSwitchController>();
        var factory = new UiFactory(Font.Default);
        var art = UiArtCatalog.LoadDefault() ?? throw new InvalidOperationException("no art catalog");
        TavernSceneBuilder.BuildPortrait(_ui.Canvas, factory, art);
        var strip = new GameObject("横版酒馆区", _ui.Canvas).Transform;
        UiKit.SetAnchors(strip, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -420f), Vector2.Zero);
        TavernSceneBuilder.BuildStrip(strip, art);
        _modes.Configure(null, null, [], null, null, strip.GameObject, startBattleFocused: false);
        _view = new TavernSceneView(_game, factory, art, _cues, new SystemRandomSource(11));
        _view.Bind(_ui.Canvas);
        _coinText = SceneObjectLookup.FindDescendant(_ui.Canvas, TavernNames.CoinHudText)!.GameObject.GetComponent<Text>()!;

        // A drink's order icon is made the first time it is ordered.
        foreach (var recipe in _game.Database.Recipes.Values)
        {
            art.GetSprite(art.GetMenuDrinkIcon(recipe.OutputDrinkId));
        }
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_busy_tavern_cycling_customers_of_looks_seen_before_allocates_nothing(bool battleFocused)
    {
        _modes.SetBattleFocused(battleFocused);
        SeeEveryLook();
        Run(60f, measure: false);

        // The least of three rounds: a pass that allocates does so in every round, while a stray
        // allocation of the test host on this thread lands in one.
        var least = long.MaxValue;
        var arrivals = _cues.Entered;
        for (var round = 0; round < 3; round++)
        {
            least = Math.Min(least, Run(Frames * Dt, measure: true));
        }

        Assert.True(_cues.Entered - arrivals >= 6, $"only {_cues.Entered - arrivals} customers arrived while measuring");
        Assert.True(_cues.Poured > 0 && _cues.Left > 0, "nobody was served or left while measuring");
        Assert.Equal(0, least);
    }

    /// <summary>A customer coming for the first time with a new look may allocate: every look the tavern deals out, once on every figure.</summary>
    private void SeeEveryLook()
    {
        var graphics = new List<SkeletonGraphic>();
        _ui.Canvas.GameObject.GetComponentsInChildren(includeInactive: true, graphics);
        Assert.NotEmpty(graphics);
        var customer = new CustomerRuntime();
        var skinNames = new List<string?>();
        foreach (var graphic in graphics)
        {
            for (var seed = TavernService.CustomerAppearanceCombinationCount; seed < 2 * TavernService.CustomerAppearanceCombinationCount; seed++)
            {
                customer.AppearanceSeed = seed;
                foreach (var prefix in (string[])[TavernSceneView.CustomerSkinPrefix, HorizontalTavernCustomerView.CustomerSkinPrefix])
                {
                    TavernSpine.ApplyAppearance(graphic, customer, new Dictionary<SkeletonGraphic, int>(), prefix, null, skinNames);
                }
            }
        }
    }

    /// <summary>
    /// Plays the game for <paramref name="seconds"/>; the bytes the view's refreshes allocated, less the
    /// coin count a sale changes: that is worded anew, one string the size of its text.
    /// </summary>
    private long Run(float seconds, bool measure)
    {
        long bytes = 0;
        for (var frames = (int)MathF.Round(seconds / Dt); frames > 0; frames--)
        {
            _game.Tick(Dt);
            var shown = _coinText.Value;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _view.Refresh(Dt);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ReferenceEquals(shown, _coinText.Value))
            {
                bytes -= StringBytes(_coinText.Value);
            }

            _ui.World.RunFrame(Dt);
        }

        return measure ? bytes : 0;
    }

    // A string's object on a 64-bit runtime: header, method table, length, the characters and a
    // terminator, rounded up to 8 bytes.
    private static long StringBytes(string text) => (22 + (2L * text.Length) + 7) & ~7L;

    private sealed class CountingCues : ITavernCues
    {
        public int Entered { get; private set; }

        public int Poured { get; private set; }

        public int Left { get; private set; }

        public void Brew(string recipeId)
        {
        }

        public void Pour(string recipeId) => Poured++;

        public void CustomerEnter(int seed) => Entered++;

        public void CustomerLeave(int seed) => Left++;

        public void OrderComplete(int seed)
        {
        }

        public void CoinPickup(int seed)
        {
        }
    }
}
