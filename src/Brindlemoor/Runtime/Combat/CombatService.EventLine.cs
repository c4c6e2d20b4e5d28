using System.Globalization;
using System.Text;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The battle log line. Blows, casts and enemy attacks happen many times a second and the line is
/// rarely read, so they keep what happened (which sentence and its values) and the sentence is
/// worded on the first read after it changed.
/// </summary>
public sealed partial class CombatService
{
    private EventLine _eventLine;
    private string? _eventText;
    private string? _eventActor;
    private string? _eventTarget;
    private string? _eventSkill;
    private int _eventFirst;
    private int _eventSecond;
    private int _eventThird;
    private bool _eventAdvances;
    private string? _eventPlain;
    private float _eventSeconds;
    private bool _eventFlag;
    private bool _eventOtherFlag;
    private AttackPattern _eventPattern;
    private Stages.StageCompletionResult _eventStage;

    // A kill's rewards, copied as they are paid: the reward service words the next kill in the same buffer.
    private readonly StringBuilder _eventDetail = new(96);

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

    /// <summary>The battle log line: the latest notable event as a sentence.</summary>
    public string LastEvent
    {
        get => _eventText ??= FormatEventLine();
        set
        {
            _eventLine = EventLine.Text;
            _eventText = value;
            _eventPlain = value;
            _eventAdvances = false;
        }
    }

    /// <summary>Adds the walk-on note to the current line; worded with it on the next read.</summary>
    private void AppendWaveAdvanceToEvent()
    {
        if (_eventAdvances)
        {
            // Already noted once: the old line gets the note again, as a plain text.
            LastEvent = LastEvent + WaveAdvanceSuffix;
            return;
        }

        if (_eventLine == EventLine.Text)
        {
            _eventPlain = LastEvent;
        }

        _eventAdvances = true;
        _eventText = null;
    }

    internal void SetEventLine(EventLine line, string? actor, string? target = null, string? skill = null, int first = 0, int second = 0)
    {
        _eventLine = line;
        _eventText = null;
        _eventActor = actor;
        _eventTarget = target;
        _eventSkill = skill;
        _eventFirst = first;
        _eventSecond = second;
        _eventSeconds = 0f;
        _eventFlag = false;
        _eventOtherFlag = false;
        _eventThird = 0;
        _eventAdvances = false;
    }

    private void SetBasicHitEvent(string? attacker, string? target, int damage, bool critical, int hitCount)
    {
        SetEventLine(EventLine.BasicHit, attacker, target, null, damage, hitCount);
        _eventFlag = critical;
    }

    private void SetEnemyAttackEvent(EnemyRuntime enemy, int dealt, int summoned, bool specialAttack, bool blocked)
    {
        SetEventLine(EventLine.EnemyAttack, enemy.DisplayName, null, enemy.Config.AttackDescription, dealt, summoned);
        _eventPattern = enemy.Config.AttackPattern;
        _eventFlag = specialAttack;
        _eventOtherFlag = blocked;
    }

    /// <summary>A kill line; the caller adds the rewards to the returned text.</summary>
    private StringBuilder BeginKillEvent(string? enemy)
    {
        SetEventLine(EventLine.Killed, enemy);
        _eventDetail.Clear();
        return _eventDetail;
    }

    /// <summary>The note after a kill line's rewards (a full chest store), or none.</summary>
    private void SetKillEventNote(string? note)
    {
        if (_eventLine == EventLine.Killed)
        {
            _eventTarget = note;
            _eventText = null;
        }
    }

    internal void SetTimedSkillEvent(EventLine line, string? caster, string? skill, float seconds)
    {
        SetEventLine(line, caster, null, skill);
        _eventSeconds = seconds;
    }

    private void SetStageCompletionEvent(Stages.StageCompletionResult result)
    {
        SetEventLine(EventLine.StageCompleted, null);
        _eventStage = result;
    }

    private string FormatEventLine() => _eventAdvances ? FormatPlainEventLine() + WaveAdvanceSuffix : FormatPlainEventLine();

    private string FormatPlainEventLine() => _eventLine switch
    {
        EventLine.Text => _eventPlain ?? string.Empty,
        EventLine.StageCompleted => _eventStage.Message,
        EventLine.WaveAppeared => _eventActor + " 第" + Number(_eventFirst) + "/" + Number(_eventSecond) + "波：史莱姆群出现，共" + Number(_eventThird) + "只。",
        EventLine.FallbackWaveAppeared => "一群史莱姆出现了，共" + Number(_eventFirst) + "只。",
        EventLine.FinalEnemyOut => _eventActor + "出现：" + _eventTarget + "。",
        EventLine.EnteredStage => "雇佣兵进入了" + _eventActor + " · " + _eventTarget + "。",
        EventLine.BasicHit => _eventActor + "攻击了" + _eventTarget + "，" + (_eventFlag ? "暴击，" : string.Empty) + "造成" + Number(_eventFirst) + "点伤害"
            + (_eventSecond >= 2 ? "，触发" + Number(_eventSecond - 1) + "次追击" : string.Empty) + "。",
        EventLine.FollowUpHit => _eventActor + "追击了" + _eventTarget + "，第" + Number(_eventSecond) + "击造成" + Number(_eventFirst) + "点伤害。",
        EventLine.Dodged => _eventActor + "闪避了" + _eventTarget + "的攻击。",
        EventLine.MemberFell => _eventActor + "倒下了，其余队员继续战斗。",
        EventLine.EnemyAttack => _eventActor + "使用"
            + (!string.IsNullOrEmpty(_eventSkill) ? _eventSkill : EnemyCombatBalance.GetAttackPatternDisplayName(_eventPattern) + "攻击") + "，"
            + (_eventFlag ? "发动强化攻击，" : string.Empty) + (_eventOtherFlag ? "格挡后" : string.Empty) + "造成" + Number(_eventFirst) + "点伤害"
            + (_eventSecond > 0 ? "，并召唤" + Number(_eventSecond) + "只增援史莱姆" : string.Empty) + "。",
        EventLine.CastPrepared => _eventActor + "准备施放" + _eventSkill + "。",
        EventLine.HealNotNeeded => _eventActor + "无需施放" + _eventSkill + "，队伍生命值已经回满。",
        EventLine.SkillHealFull => _eventActor + "施放" + _eventSkill + "，但队伍生命值已经回满。",
        EventLine.SkillHeal => _eventActor + "施放" + _eventSkill + "，为" + _eventTarget + "恢复" + Number(_eventFirst) + "点生命。",
        EventLine.GroupHeal => _eventActor + "施放" + _eventSkill + "，全队将在" + FormatSeconds(_eventSeconds) + "秒内持续恢复生命。",
        EventLine.PartyBuff => _eventActor + "施放" + _eventSkill + "，效果持续" + FormatSeconds(_eventSeconds) + "秒。",
        EventLine.SkillDamage => _eventActor + "施放" + _eventSkill + "，对" + Number(_eventFirst) + "个目标造成" + Number(_eventSecond) + "点伤害。",
        EventLine.Killed => "击败" + _eventActor + "，获得" + _eventDetail + "。" + (_eventTarget == null ? string.Empty : " " + _eventTarget),
        EventLine.SummonDefeated => "击败了" + _eventActor + "召唤出的增援。",
        EventLine.Rejoined => _eventActor + "已从右侧重新加入战斗。",
        EventLine.Resurrected => _eventActor + "施放" + _eventSkill + "，" + _eventTarget + "开始返回战场。",
        _ => string.Empty,
    };

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
