namespace Brindlemoor.UI.Battle;

/// <summary>
/// The last number of each simulation sequence the side view acted on. Taken from the simulation when
/// the view is made and again on a visual reset, so nothing older than the view (or the reset) is shown.
/// </summary>
public sealed class SideBattleCursors
{
    public int DamageEvent { get; private set; }

    public int Attack { get; set; }

    public int FormationStageStart { get; set; }

    public int StageStart { get; set; }

    public int FinalEnemyAppearance { get; set; }

    public static SideBattleCursors Take(ISideBattleCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        return new SideBattleCursors
        {
            DamageEvent = combat.LatestDamageEventSequence,
            Attack = combat.AttackSequence,
            FormationStageStart = combat.StageStartSequence,
            StageStart = combat.StageStartSequence,
            FinalEnemyAppearance = combat.FinalEnemyAppearanceSequence,
        };
    }

    /// <summary>
    /// After a stage or map change: attacks and damage from before are never shown, while the stage
    /// start (and an appearance still running) is re-armed one step back so its intro plays again.
    /// </summary>
    public void Reset(ISideBattleCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        Attack = combat.AttackSequence;
        DamageEvent = combat.LatestDamageEventSequence;
        var stageStart = Math.Max(combat.StageStartSequence - 1, 0);
        FormationStageStart = stageStart;
        StageStart = stageStart;
        FinalEnemyAppearance = combat.IsFinalEnemyAppearing
            ? Math.Max(combat.FinalEnemyAppearanceSequence - 1, 0)
            : combat.FinalEnemyAppearanceSequence;
    }

    /// <summary>
    /// True once for each damage event newer than the last one taken; the cursor moves first, so an
    /// event the view cannot show is not tried again.
    /// </summary>
    public bool TakeDamageEvent(int sequence)
    {
        if (sequence <= DamageEvent)
        {
            return false;
        }

        DamageEvent = sequence;
        return true;
    }
}
