/*
 * Checks how coins from tavern sales pop out, are collected and are credited. The pool pays
 * through a callback that adds to the game state's coins, and its sounds pass through the tracker
 * to the recorder, so each test can read both the balance and the cues. Time moves only through
 * Update, while Tap and the two credit calls act at once.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Tests.Tavern;

/// <summary>Records every tavern cue with its seed.</summary>
internal sealed class CueRecorder : ITavernCues
{
    public List<string> Cues { get; } = [];

    /// <summary>
    /// Asks for a space after the name, so a longer cue name that starts the same is not matched.
    /// The query is lazy and reads the list when enumerated.
    /// </summary>
    public IEnumerable<string> Named(string name) => Cues.Where(c => c.StartsWith(name + " ", StringComparison.Ordinal) || c == name);

    public void Brew(string recipeId) => Cues.Add("brew " + recipeId);

    public void Pour(string recipeId) => Cues.Add("pour " + recipeId);

    public void CustomerEnter(int seed) => Cues.Add($"enter {seed}");

    public void CustomerLeave(int seed) => Cues.Add($"leave {seed}");

    public void OrderComplete(int seed) => Cues.Add($"order {seed}");

    public void CoinPickup(int seed) => Cues.Add($"pickup {seed}");
}

public sealed class TavernCoinPoolTests
{
    private static readonly Vector2 Counter = new(-400f, 800f);
    private readonly CueRecorder _cues = new();
    private readonly GameState _state = new();
    private readonly TavernCueTracker _tracker;
    private readonly TavernCoinPool _pool;

    public TavernCoinPoolTests()
    {
        _tracker = new TavernCueTracker(_cues);
        _pool = new TavernCoinPool(TavernCoinPool.CoinDropPoolSize, _tracker, new ScriptedRandomSource(0.5f), a => _state.Coins += a);
        // Starts the balance at zero, so the later totals are exactly what the pool has credited.
        _state.Coins = 0;
    }

    /// <summary>
    /// Places the coin at a fixed point whichever coin the pool picks. The result is nullable
    /// because a full pool credits the sale without a coin.
    /// </summary>
    private CoinDrop? Spawn(long amount, Vector2 at, bool battle = false) => _pool.Spawn(amount, null, _ => at, battle);

    [Fact]
    public void Twenty_one_sales_in_one_frame_pop_twenty_coins_and_credit_the_last_at_once()
    {
        _state.Coins = 0;
        // Amounts run from 10 to 30, each different, so a balance of 30 shows that exactly the
        // 21st sale was credited.
        for (var i = 0; i < 21; i++)
        {
            _cues.OrderComplete(_tracker.NextSeed());
            Spawn(10 + i, Vector2.Zero);
        }

        Assert.Equal(20, Enumerable.Range(0, 20).Count(i => _pool[i].Active));
        Assert.Equal(30, _state.Coins);
        Assert.Equal(Enumerable.Range(1, 21).Select(s => $"order {s}"), _cues.Named("order"));
    }

    [Fact]
    public void A_coin_pops_out_to_rest_below_its_spawn_and_waits_for_a_tap()
    {
        var coin = Spawn(5, new Vector2(0f, 200f))!;
        Assert.Equal(TavernCoinPool.SpawnScale, coin.Scale);
        Assert.Equal(new Vector2(0f, 200f - 83f), coin.RestPosition);

        // Two seconds is well past the pop and the automatic collection time, so only the locked
        // manager keeps the coin waiting.
        for (var i = 0; i < 120; i++)
        {
            _pool.Update(1f / 60f, tavernManagerUnlocked: false, Counter);
        }

        Assert.Equal(coin.RestPosition, coin.Position);
        Assert.Equal(1f, coin.Scale, 4);
        Assert.False(coin.Collecting);
        Assert.Equal(0, _state.Coins);
    }

    [Fact]
    public void With_the_tavern_manager_a_coin_flies_by_itself_from_0_42_seconds_and_lands_silently()
    {
        var coin = Spawn(12, Vector2.Zero)!;
        _pool.Update(0.41f, true, Counter);
        Assert.False(coin.Collecting);
        _pool.Update(0.01f, true, Counter);
        Assert.True(coin.Collecting);
        Assert.False(coin.Interactable);

        // The flight lasts 0.72 seconds. At half of it nothing is credited yet, because the amount
        // is paid on landing and not at take-off.
        _pool.Update(0.36f, true, Counter);
        Assert.Equal(0, _state.Coins);
        _pool.Update(0.36f, true, Counter);
        Assert.Equal(12, _state.Coins);
        Assert.Equal(Counter, coin.Position);
        Assert.False(coin.Active);
        Assert.Empty(_cues.Cues);
    }

    /// <summary>
    /// The limit is inclusive: a coin 220 away joins the tapped one, and a coin 221 away stays.
    /// </summary>
    [Theory]
    [InlineData(220f, true)]
    [InlineData(221f, false)]
    public void A_tap_gathers_the_coins_within_220(float apart, bool gathered)
    {
        var a = Spawn(1, Vector2.Zero)!;
        var b = Spawn(1, new Vector2(apart, 0f))!;
        _pool.Update(1f, false, Counter);

        _pool.Tap(b.Index, frame: 7, Counter);

        Assert.True(b.Collecting);
        Assert.Equal(gathered, a.Collecting);
    }

    [Fact]
    public void Two_taps_in_one_frame_play_one_pickup_cue_and_a_tap_mid_pop_flies_from_where_the_coin_is()
    {
        var a = Spawn(1, Vector2.Zero)!;
        var b = Spawn(1, new Vector2(1000f, 0f))!;
        _pool.Update(0.1f, false, Counter);
        // A copy of the position, as vectors are values, taken before the tap so it can be
        // compared with where the flight began.
        var midway = a.Position;

        _pool.Tap(a.Index, 3, Counter);
        _pool.Tap(b.Index, 3, Counter);
        // The coin is already flying, so this tap plays nothing although the frame number is new.
        // The coins are 1000 apart, so neither tap gathers the other coin.
        _pool.Tap(b.Index, 4, Counter);

        Assert.Single(_cues.Named("pickup"));
        Assert.Equal(midway, a.CollectStart);
        Assert.Equal(Counter, a.CollectTarget);
    }

    [Fact]
    public void The_switch_to_battle_credits_portrait_coins_resting_or_flying_with_one_cue_and_leaves_battle_coins()
    {
        var flying1 = Spawn(3, Vector2.Zero)!;
        var flying2 = Spawn(4, new Vector2(50f, 0f))!;
        var resting = Spawn(5, new Vector2(900f, 0f))!;
        _pool.Update(0.5f, false, Counter);
        // Also gathers the second coin, 50 away, but not the one at 900. Two coins are then flying
        // and one is resting.
        _pool.Tap(flying1.Index, 1, Counter);
        // Removes the pickup cue of the tap, so that the single cue found later belongs to the
        // switch.
        _cues.Cues.Clear();
        var battle = Spawn(7, Vector2.Zero, battle: true)!;

        Assert.Equal(3, _pool.CreditForBattleSwitch());

        // 3 + 4 + 5 from the portrait coins; the battle coin's 7 is not paid.
        Assert.Equal(12, _state.Coins);
        Assert.Single(_cues.Named("pickup"));
        Assert.False(flying1.Active || flying2.Active || resting.Active);
        Assert.True(battle.Active);
        Assert.True(resting.Interactable);
        Assert.Equal(0, _pool.CreditForBattleSwitch());
    }

    [Fact]
    public void Pause_credits_every_coin_still_out_without_a_cue()
    {
        Spawn(3, Vector2.Zero);
        Spawn(4, Vector2.Zero, battle: true);
        var flying = Spawn(5, Vector2.Zero)!;
        _pool.Tap(flying.Index, 1, Counter);
        _cues.Cues.Clear();

        // Unlike the battle switch, this includes the battle coin, so 3 + 4 + 5 makes 12.
        Assert.Equal(3, _pool.CreditAll());

        Assert.Equal(12, _state.Coins);
        Assert.Empty(_cues.Cues);
        Assert.All(Enumerable.Range(0, _pool.Count), i => Assert.False(_pool[i].Active));
    }

    [Fact]
    public void Coins_stay_inside_the_layer_and_below_its_top_edge()
    {
        _pool.LayerBounds = Rect.MinMax(-540f, -960f, 540f, 960f);
        var coin = _pool[0];
        coin.Size = new Vector2(78f, 78f);

        // Half the coin's size and a margin of 12 are kept from the edges, with 30 more at the
        // top: (-540 + 51, 960 - 81) is (-489, 879).
        Assert.Equal(new Vector2(-540f + 39f + 12f, 960f - 39f - 12f - 30f), _pool.Clamp(new Vector2(-2000f, 2000f), coin));
        Assert.Equal(new Vector2(10f, 10f), _pool.Clamp(new Vector2(10f, 10f), coin));
    }
}
