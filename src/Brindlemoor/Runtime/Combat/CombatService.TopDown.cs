using System.Numerics;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The top-down arena's side of the battle. Its geometry, movement and manual control come later;
/// until then the side view is the only battlefield, so no one has an arena position. The drop
/// events the arena view shows are already kept.
/// </summary>
public sealed partial class CombatService
{
    public const int MaximumMaterialDropEvents = 64;

    private readonly List<CombatMaterialDropEvent> _topDownMaterialDropEvents = new(24);
    private int _topDownMaterialDropEventSequence;
    private bool _topDownManualControlPreferred;

    public bool UsesTopDownBattlefield { get; private set; }

    public bool IsTopDownManualControlEnabled => UsesTopDownBattlefield && !_state.AbyssActive && _topDownManualControlPreferred;

    public int LatestTopDownMaterialDropEventSequence => _topDownMaterialDropEventSequence;

    public IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents() => _topDownMaterialDropEvents;

    public void SetTopDownManualControlEnabled(bool enabled) => _topDownManualControlPreferred = enabled;

    /// <summary>The manually steered member; none while manual control is off.</summary>
    public MercenaryState? GetTopDownManualControlMercenary() => null;

    public void TickTopDownCombatMovement(float deltaTime)
    {
        // Arena movement comes with the arena.
    }

    public EnemyRuntime? GetTopDownPriorityEnemy() => null;

    public EnemyRuntime? GetTopDownNearestEnemy(MercenaryState? mercenary, bool requireReach) => null;

    public MercenaryState? GetTopDownNearestMercenary(EnemyRuntime? enemy) => null;

    /// <summary>0 to 1 while an arena enemy fades in; 1 outside the arena.</summary>
    public float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy) => 1f;

    public bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position)
    {
        position = default;
        return false;
    }

    public bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position)
    {
        position = default;
        return false;
    }

    public void PlaceTopDownSummon(EnemyRuntime summoned, EnemyRuntime summoner, int index)
    {
        // Summons get an arena place with the arena.
    }

    /// <summary>One event per stored drop of a placed arena enemy's kill; the last 64 are kept.</summary>
    public void RecordTopDownMaterialDropEvents(EnemyRuntime? enemy, IReadOnlyList<GrantedMaterialDrop>? drops)
    {
        if (enemy == null || drops == null || !UsesTopDownBattlefield || !TryGetTopDownEnemyPosition(enemy, out var position))
        {
            return;
        }

        foreach (var drop in drops)
        {
            if (!string.IsNullOrEmpty(drop.MaterialId) && drop.Amount > 0)
            {
                RecordTopDownMaterialDropEvent(enemy, drop.MaterialId, drop.Amount, position);
            }
        }
    }

    public void RecordTopDownMaterialDropEvent(EnemyRuntime enemy, string materialId, int amount, Vector2 position)
    {
        _topDownMaterialDropEventSequence++;
        _topDownMaterialDropEvents.Add(new CombatMaterialDropEvent
        {
            Sequence = _topDownMaterialDropEventSequence,
            MaterialId = materialId,
            Amount = Math.Max(amount, 1),
            SourceEnemy = enemy,
            TopDownPosition = position,
        });
        if (_topDownMaterialDropEvents.Count > MaximumMaterialDropEvents)
        {
            _topDownMaterialDropEvents.RemoveRange(0, _topDownMaterialDropEvents.Count - MaximumMaterialDropEvents);
        }
    }

    /// <summary>Forgets an enemy that left the field.</summary>
    private void ForgetTopDownEnemy(EnemyRuntime enemy)
    {
    }

    private void ClearTopDownState()
    {
    }

    /// <summary>Diagnoses a stalled automatic arena battle; the side view needs none.</summary>
    public void TickAutomaticBattleWatchdog(float deltaTime)
    {
        if (!UsesTopDownBattlefield)
        {
            return;
        }
    }
}

/// <summary>A stored drop of a kill, shown flying in the arena.</summary>
public sealed class CombatMaterialDropEvent
{
    public int Sequence;
    public string MaterialId = string.Empty;
    public int Amount;
    public EnemyRuntime? SourceEnemy;
    public Vector2 TopDownPosition;
}
