using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Tavern;

namespace Brindlemoor.UI.Tavern;

/// <summary>One pooled coin: idle, popping out and resting, or flying to the coin counter. Positions are drop-layer points.</summary>
public sealed class CoinDrop
{
    internal CoinDrop(int index) => Index = index;

    public int Index { get; }

    /// <summary>In use: popping out, resting or flying.</summary>
    public bool Active { get; internal set; }

    public long Amount { get; internal set; }

    public Vector2 SpawnStart { get; internal set; }

    public Vector2 RestPosition { get; internal set; }

    public Vector2 CollectStart { get; internal set; }

    public Vector2 CollectTarget { get; internal set; }

    public float SpawnAge { get; internal set; }

    public float CollectProgress { get; internal set; }

    public bool Collecting { get; internal set; }

    public bool SpawnedInHorizontalTavern { get; internal set; }

    /// <summary>The tap area answers; from the spawn until the flight starts.</summary>
    public bool Interactable { get; internal set; }

    public Vector2 Position { get; internal set; }

    public float Scale { get; internal set; } = 1f;

    /// <summary>The coin's drawn size, for keeping it inside the layer; set by the view that binds it.</summary>
    public Vector2 Size { get; set; }

    internal void Reset()
    {
        Active = false;
        Amount = 0;
        SpawnAge = 0f;
        CollectProgress = 0f;
        Collecting = false;
        SpawnedInHorizontalTavern = false;
    }
}

/// <summary>
/// The fixed pool of sale coins and the only road of tavern sales into the player's coins. A sale
/// pops a coin out near its customer; it lands and waits for a tap (a tap gathers every coin within
/// 220) or, with the tavern manager, flies by itself 0.42 s after its spawn; its amount is credited
/// when it reaches the counter. With no coin free the amount is credited at once. The switch to the
/// battle-focused screen credits the coins spawned in portrait mode, and a pause, focus loss or quit
/// credits every coin still out, so nothing earned is lost with an unsaved coin.
/// </summary>
public sealed class TavernCoinPool
{
    public const int CoinDropPoolSize = 20;
    public const float CoinDropClusterCollectRadius = 220f;
    public const float CoinDropVisiblePadding = 12f;
    public const float CoinDropSpawnArcHeight = 30f;
    public const float PopOutSeconds = 0.34f;
    public const float RestOffsetXRange = 150f;
    public const float RestOffsetYMin = -116f;
    public const float RestOffsetYMax = -50f;
    public const float SpawnScale = 0.62f;
    public const float AutomaticCollectionAge = 0.42f;
    public const float FlightSeconds = 0.72f;
    public const float LiftHeight = 82f;
    public const float LiftShare = 0.24f;
    public const float CurvePull = 120f;
    public const float LiftScale = 1.06f;
    public const float ArrivalScale = 0.42f;

    private readonly CoinDrop[] _coins;
    private readonly TavernCueTracker _cues;
    private readonly IRandomSource _random;
    private readonly Action<long> _credit;
    private int _lastTapCueFrame = -1;

    public TavernCoinPool(int coinCount, TavernCueTracker cues, IRandomSource random, Action<long> credit)
    {
        _coins = new CoinDrop[Math.Clamp(coinCount, 0, CoinDropPoolSize)];
        for (var i = 0; i < _coins.Length; i++)
        {
            _coins[i] = new CoinDrop(i);
        }

        _cues = cues ?? throw new ArgumentNullException(nameof(cues));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _credit = credit ?? throw new ArgumentNullException(nameof(credit));
    }

    public int Count => _coins.Length;

    public CoinDrop this[int index] => _coins[index];

    /// <summary>The drop layer's rectangle in its own space; coins are kept inside it. None: no clamping.</summary>
    public Rect? LayerBounds { get; set; }

    /// <summary>Pops a coin out at the spawn point, or credits the amount at once when every coin is out.</summary>
    /// <returns>The coin, or null when the amount was credited directly.</returns>
    public CoinDrop? Spawn(long amount, CustomerRuntime? customer, Func<CustomerRuntime?, Vector2> spawnPoint, bool battleFocused)
    {
        ArgumentNullException.ThrowIfNull(spawnPoint);
        var coin = FirstIdle();
        if (coin is null)
        {
            _credit(amount);
            return null;
        }

        coin.Amount = amount;
        coin.SpawnAge = 0f;
        coin.CollectProgress = 0f;
        coin.Collecting = false;
        coin.SpawnedInHorizontalTavern = battleFocused;
        coin.SpawnStart = Clamp(spawnPoint(customer), coin);
        var offset = new Vector2(_random.Range(-RestOffsetXRange, RestOffsetXRange), _random.Range(RestOffsetYMin, RestOffsetYMax));
        coin.RestPosition = Clamp(coin.SpawnStart + offset, coin);
        coin.Position = coin.SpawnStart;
        coin.Scale = SpawnScale;
        coin.Interactable = true;
        coin.Active = true;
        return coin;
    }

    /// <summary>One frame of every coin out, last to first; arrivals are credited.</summary>
    public void Update(float deltaTime, bool tavernManagerUnlocked, Vector2 counterTarget)
    {
        for (var i = _coins.Length - 1; i >= 0; i--)
        {
            var coin = _coins[i];
            if (!coin.Active)
            {
                continue;
            }

            if (!coin.Collecting)
            {
                coin.SpawnAge += deltaTime;
                var s = TavernMotion.Smoothstep(coin.SpawnAge / PopOutSeconds);
                coin.Position = coin.SpawnStart + ((coin.RestPosition - coin.SpawnStart) * s) + new Vector2(0f, CoinDropSpawnArcHeight * MathF.Sin(MathF.PI * s));
                coin.Scale = SpawnScale + ((1f - SpawnScale) * s);
                if (coin.SpawnAge >= AutomaticCollectionAge && tavernManagerUnlocked)
                {
                    StartCollection(coin, counterTarget);
                }

                continue;
            }

            var p = TavernMotion.Clamp01(coin.CollectProgress + (deltaTime / FlightSeconds));
            coin.CollectProgress = p;
            var lift = coin.CollectStart + new Vector2(0f, LiftHeight);
            if (p < LiftShare)
            {
                var r = TavernMotion.Smoothstep(p / LiftShare);
                coin.Position = coin.CollectStart + ((lift - coin.CollectStart) * r);
                coin.Scale = 1f + ((LiftScale - 1f) * r);
            }
            else
            {
                var q = TavernMotion.Smoothstep((p - LiftShare) / (1f - LiftShare));
                var mid = ((lift + coin.CollectTarget) / 2f) + new Vector2(0f, CurvePull);
                var a = lift + ((mid - lift) * q);
                var b = mid + ((coin.CollectTarget - mid) * q);
                coin.Position = a + ((b - a) * q);
                coin.Scale = LiftScale - ((LiftScale - ArrivalScale) * q);
            }

            if (p >= 1f)
            {
                var amount = coin.Amount;
                coin.Reset();
                _credit(amount);
            }
        }
    }

    /// <summary>
    /// A tap on a coin: every coin out and not yet flying within 220 of it starts for the counter, the
    /// tapped one included. Several taps in one frame give one pickup cue. Only coins of the tapped
    /// coin's picture are gathered: the strip's and the portrait tavern's coins are placed in different spaces.
    /// </summary>
    public void Tap(int index, int frame, Vector2 counterTarget)
    {
        if ((uint)index >= (uint)_coins.Length)
        {
            return;
        }

        var source = _coins[index];
        if (!source.Active || source.Collecting)
        {
            return;
        }

        if (frame != _lastTapCueFrame)
        {
            _lastTapCueFrame = frame;
            _cues.Cues.CoinPickup(_cues.NextSeed());
        }

        var at = source.Position;
        foreach (var coin in _coins)
        {
            if (coin.Active && !coin.Collecting && coin.SpawnedInHorizontalTavern == source.SpawnedInHorizontalTavern
                && Vector2.Distance(coin.Position, at) <= CoinDropClusterCollectRadius)
            {
                StartCollection(coin, counterTarget);
            }
        }
    }

    /// <summary>The first battle-focused frame: every portrait coin, resting or flying, is credited now, with one pickup cue.</summary>
    public int CreditForBattleSwitch() => CreditWhere(portraitOnly: true, cue: true);

    /// <summary>Before a save on pause, focus loss or quit: every coin still out is credited, silently.</summary>
    public int CreditAll() => CreditWhere(portraitOnly: false, cue: false);

    /// <summary>The coin's centre kept half its size + 12 inside the layer, and 30 more below its top edge.</summary>
    public Vector2 Clamp(Vector2 position, CoinDrop coin)
    {
        ArgumentNullException.ThrowIfNull(coin);
        if (LayerBounds is not { } layer)
        {
            return position;
        }

        var half = coin.Size / 2f;
        var xLow = layer.XMin + half.X + CoinDropVisiblePadding;
        var xHigh = layer.XMax - half.X - CoinDropVisiblePadding;
        var yLow = layer.YMin + half.Y + CoinDropVisiblePadding;
        var yHigh = layer.YMax - half.Y - CoinDropVisiblePadding - CoinDropSpawnArcHeight;
        if (xLow <= xHigh)
        {
            position.X = Math.Clamp(position.X, xLow, xHigh);
        }

        if (yLow <= yHigh)
        {
            position.Y = Math.Clamp(position.Y, yLow, yHigh);
        }

        return position;
    }

    private CoinDrop? FirstIdle()
    {
        foreach (var coin in _coins)
        {
            if (!coin.Active)
            {
                return coin;
            }
        }

        return null;
    }

    private static void StartCollection(CoinDrop coin, Vector2 counterTarget)
    {
        coin.Collecting = true;
        coin.CollectProgress = 0f;
        coin.CollectStart = coin.Position;
        coin.CollectTarget = counterTarget;
        coin.Interactable = false;
    }

    private int CreditWhere(bool portraitOnly, bool cue)
    {
        var credited = 0;
        foreach (var coin in _coins)
        {
            if (!coin.Active || (portraitOnly && coin.SpawnedInHorizontalTavern))
            {
                continue;
            }

            var amount = coin.Amount;
            coin.Reset();
            coin.Interactable = true;
            _credit(amount);
            credited++;
        }

        if (credited > 0 && cue)
        {
            _cues.Cues.CoinPickup(_cues.NextSeed());
        }

        return credited;
    }
}
