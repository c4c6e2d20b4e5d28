using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Merchant;

/// <summary>
/// A live game, the merchant popup built in code under a test canvas (the reference skin with a
/// complete catalog, the fallback skin without one), a clock standing still at noon and an advert
/// door the test answers by hand.
/// </summary>
internal sealed class MerchantFixture : IDisposable
{
    public MerchantFixture(bool referenceSkin = true, int seed = 1)
    {
        Ui = new UiWorld();
        Clock = new NoonClock();
        Game = BrindlemoorGame.CreateNew(StarterContent.Database, new BrindlemoorGameOptions
        {
            Random = new SystemRandomSource(seed),
            Clock = Clock,
            SaveStore = Store,
        });
        Art = referenceSkin ? ArtFixtures.Complete() : null;
        Popup = new TravelingMerchantPopupView(Game, new UiFactory(null), Art, () => Closed++,
            id => Details.Add("equipment:" + id), id => Details.Add("material:" + id), (id, q) => Details.Add("socket:" + id + ":" + q))
        {
            ShowRewardedVideo = Adverts.Show,
        };
        Popup.Build(Ui.Canvas);
        Popup.Root!.SetActive(true);
        Popup.Refresh();
    }

    public UiWorld Ui { get; }

    public NoonClock Clock { get; }

    public CountingStore Store { get; } = new();

    public BrindlemoorGame Game { get; }

    public UiArtCatalog? Art { get; }

    public TravelingMerchantPopupView Popup { get; }

    public FakeAdverts Adverts { get; } = new();

    public List<string> Details { get; } = [];

    public int Closed { get; private set; }

    public GameState State => Game.State;

    public void Dispose() => Ui.Dispose();

    internal sealed class NoonClock : TimeProvider
    {
        public DateTime Local { get; set; } = new(2026, 3, 14, 12, 0, 0);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => new(Local, TimeSpan.Zero);
    }

    internal sealed class CountingStore : IGameSaveStore
    {
        public int Saves { get; private set; }

        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        public void Save(GameState state) => Saves++;
    }

    /// <summary>Keeps the last request's callbacks; answers unavailable at once while <see cref="Fill"/> is off.</summary>
    internal sealed class FakeAdverts
    {
        public bool Fill { get; set; } = true;

        public int Requests { get; private set; }

        public Action? Reward { get; private set; }

        public Action? Closed { get; private set; }

        public Action? Shown { get; private set; }

        public bool Show(Action? reward, Action? closed, Action? unavailable, Action? shown)
        {
            Requests++;
            if (!Fill)
            {
                unavailable?.Invoke();
                return false;
            }

            (Reward, Closed, Shown) = (reward, closed, shown);
            return true;
        }

        /// <summary>Shown, watched to the end with its reward, then closed.</summary>
        public void WatchToEnd()
        {
            Shown?.Invoke();
            Reward?.Invoke();
            Closed?.Invoke();
        }
    }
}
