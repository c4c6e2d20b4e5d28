using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Tavern;

/// <summary>The tavern's sound cues; the game plays them through <see cref="BrindlemoorAudio"/>, tests record them.</summary>
public interface ITavernCues
{
    void Brew(string recipeId);

    void Pour(string recipeId);

    void CustomerEnter(int seed);

    void CustomerLeave(int seed);

    void OrderComplete(int seed);

    void CoinPickup(int seed);
}

/// <summary>The cues as the audio service plays them.</summary>
public sealed class BrindlemoorTavernCues : ITavernCues
{
    public static BrindlemoorTavernCues Instance { get; } = new();

    public void Brew(string recipeId) => BrindlemoorAudio.PlayBrew(recipeId);

    public void Pour(string recipeId) => BrindlemoorAudio.PlayPour(recipeId);

    public void CustomerEnter(int seed) => BrindlemoorAudio.PlayCustomerEnter(seed);

    public void CustomerLeave(int seed) => BrindlemoorAudio.PlayCustomerLeave(seed);

    public void OrderComplete(int seed) => BrindlemoorAudio.PlayOrderComplete(seed);

    public void CoinPickup(int seed) => BrindlemoorAudio.PlayCoinPickup(seed);
}

/// <summary>
/// Turns what the tavern does into cues: one brew cue per new brew, an enter cue for each customer
/// first seen, a pour cue when one walks off with a drink and a leave cue when one leaves. Every seeded
/// cue (the coins' too) takes the next value of one counter, so consecutive cues vary in turn.
/// </summary>
public sealed class TavernCueTracker(ITavernCues cues)
{
    private readonly Dictionary<CustomerRuntime, CustomerPhase> _phases = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<CustomerRuntime> _observed = new(ReferenceEqualityComparer.Instance);
    private readonly List<CustomerRuntime> _removals = [];
    private BrewRuntime? _observedBrew;
    private int _seed;

    public ITavernCues Cues { get; } = cues ?? throw new ArgumentNullException(nameof(cues));

    /// <summary>The last seed handed out; 0 before the first cue.</summary>
    public int LastSeed => _seed;

    public int NextSeed() => unchecked(++_seed);

    /// <summary>One frame: the brew, then every customer present (each counted once), then forgetting those gone.</summary>
    public void Observe(ITavernView tavern)
    {
        ArgumentNullException.ThrowIfNull(tavern);
        var brew = tavern.ActiveBrew;
        if (brew is not null && !ReferenceEquals(brew, _observedBrew))
        {
            Cues.Brew(brew.Recipe?.Id ?? string.Empty);
        }

        _observedBrew = brew;
        _observed.Clear();
        ObserveCustomer(tavern.CurrentCustomer);
        var queued = tavern.GetQueuedCustomers();
        for (var i = 0; i < queued.Count; i++)
        {
            ObserveCustomer(queued[i]);
        }

        var seated = tavern.GetTableCustomers();
        for (var i = 0; i < seated.Count; i++)
        {
            ObserveCustomer(seated[i]);
        }

        foreach (var customer in _phases.Keys)
        {
            if (!_observed.Contains(customer))
            {
                _removals.Add(customer);
            }
        }

        foreach (var customer in _removals)
        {
            _phases.Remove(customer);
        }

        _removals.Clear();
    }

    private void ObserveCustomer(CustomerRuntime? customer)
    {
        if (customer is null || !_observed.Add(customer))
        {
            return;
        }

        if (_phases.TryGetValue(customer, out var last))
        {
            if (last != customer.Phase)
            {
                if (customer.Phase == CustomerPhase.Leaving)
                {
                    Cues.CustomerLeave(NextSeed());
                }
                else if (customer.Phase == CustomerPhase.WalkingToTable)
                {
                    Cues.Pour(customer.Recipe?.Id ?? string.Empty);
                }
            }
        }
        else
        {
            Cues.CustomerEnter(NextSeed());
        }

        _phases[customer] = customer.Phase;
    }
}
