/*
 * Gives the battle log one shared Events object: combat code either records an EventLine kind
 * there with its arguments or writes a finished sentence through LastEvent, which reads and sets
 * the text of that same object.
 */
namespace Brindlemoor.Runtime.Combat;

public sealed partial class CombatService
{
    /// <summary>The battle log line: the latest notable event as a sentence.</summary>
    public string LastEvent
    {
        get => Events.Text;
        internal set => Events.Text = value;
    }

    internal CombatEventLine Events { get; } = new();

    internal enum EventLine
    {
        Text,
        BasicHit,
        FollowUpHit,
        Dodged,
        MemberFell,
        EnemyAttack,
        CastPrepared,
        HealNotNeeded,
        SkillHealFull,
        SkillHeal,
        GroupHeal,
        PartyBuff,
        SkillDamage,
        Killed,
        SummonDefeated,
        Rejoined,
        Resurrected,
        WaveAppeared,
        FallbackWaveAppeared,
        FinalEnemyOut,
        EnteredStage,
        StageCompleted,
    }
}
