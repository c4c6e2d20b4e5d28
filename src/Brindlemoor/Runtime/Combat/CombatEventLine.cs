/*
 * Keeps the latest battle sentence as a line kind plus loose values, and words it when Text is
 * read. A method that starts a new line goes through Set, which overwrites the shared fields and
 * drops the cached text, and then fills in the values Set has just cleared, so Set must run first.
 * The same field holds different things for different kinds, and FormatPlainEventLine decides how
 * each is read. Assigning Text skips the wording and stores a finished sentence. AppendWaveAdvance
 * adds its note to whichever form is current.
 */
using System.Globalization;
using System.Text;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The battle log line. Blows, casts and enemy attacks happen many times a second and the line is
/// rarely read, so they keep what happened (which sentence and its values) and the sentence is
/// worded on the first read after it changed.
/// </summary>
internal sealed class CombatEventLine
{
    private CombatService.EventLine _eventLine;
    /// <summary>
    /// The worded sentence, or null when it must be worded again; a change to the values shows up
    /// only if this is cleared too.
    /// </summary>
    private string? _eventText;
    private string? _eventActor;
    private string? _eventTarget;
    private string? _eventSkill;
    private int _eventFirst;
    private int _eventSecond;
    private int _eventThird;
    /// <summary>
    /// True while the walk-on note belongs to the line but is kept out of the stored values, so
    /// wording adds it last.
    /// </summary>
    private bool _eventAdvances;
    private string? _eventPlain;
    private float _eventSeconds;
    private bool _eventFlag;
    private bool _eventOtherFlag;
    private AttackPattern _eventPattern;
    private Stages.StageCompletionResult _eventStage;

    // A kill's rewards, copied as they are paid: the reward service words the next kill in the same buffer.
    private readonly StringBuilder _eventDetail = new(96);


    public string Text
    {
        get => _eventText ??= FormatEventLine();
        set
        {
            // The sentence is stored twice because AppendWaveAdvance clears the cached copy; the
            // plain copy is what the line is then worded from.
            _eventLine = CombatService.EventLine.Text;
            _eventText = value;
            _eventPlain = value;
            _eventAdvances = false;
        }
    }

    /// <summary>Adds the walk-on note to the current line; worded with it on the next read.</summary>
    internal void AppendWaveAdvance()
    {
        // Reading Text words the line with its first note, and assigning it turns the result into
        // a plain line with the flag off. A third call therefore takes the normal path below.
        if (_eventAdvances)
        {
            // Already noted once: the old line gets the note again, as a plain text.
            Text = Text + CombatService.WaveAdvanceSuffix;
            return;
        }

        // A plain line has no values to be worded from, so its sentence must be held here before
        // the cache is dropped.
        if (_eventLine == CombatService.EventLine.Text)
        {
            _eventPlain = Text;
        }

        _eventAdvances = true;
        _eventText = null;
    }

    /// <summary>
    /// Resets the values the kinds share, so nothing from the previous line leaks into this one.
    /// The pattern, stage and kill detail are left alone, as they are read just by the kinds that
    /// fill them. SetThird must come after this call and before the next read: the count is zeroed
    /// here, and SetThird does not clear the cached text.
    /// </summary>
    internal void Set(CombatService.EventLine line, string? actor, string? target = null, string? skill = null, int first = 0, int second = 0)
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

    /// <summary>
    /// The hit count includes the first blow: 3 is worded as 2 follow-ups, and 1 adds no follow-up
    /// part.
    /// </summary>
    internal void SetBasicHit(string? attacker, string? target, int damage, bool critical, int hitCount)
    {
        Set(CombatService.EventLine.BasicHit, attacker, target, null, damage, hitCount);
        _eventFlag = critical;
    }

    /// <summary>
    /// Names and numbers are copied out of the enemy instead of keeping it, since CombatEnemyPool
    /// may hand the object to another spawn before the line is read.
    /// </summary>
    internal void SetEnemyAttack(EnemyRuntime enemy, int dealt, int summoned, bool specialAttack, bool blocked)
    {
        Set(CombatService.EventLine.EnemyAttack, enemy.DisplayName, null, enemy.Config.AttackDescription, dealt, summoned);
        _eventPattern = enemy.Config.AttackPattern;
        _eventFlag = specialAttack;
        _eventOtherFlag = blocked;
    }

    /// <summary>A kill line; the caller adds the rewards to the returned text.</summary>
    internal StringBuilder BeginKill(string? enemy)
    {
        Set(CombatService.EventLine.Killed, enemy);
        // The one buffer is shared by successive kills. The caller must finish appending before
        // Text is read, because appending does not clear a cached sentence.
        _eventDetail.Clear();
        return _eventDetail;
    }

    /// <summary>The note after a kill line's rewards (a full chest store), or none.</summary>
    internal void SetKillNote(string? note)
    {
        // Another line may have replaced the kill by now, and its target sits in the same field as
        // the note, so the note is dropped then.
        if (_eventLine == CombatService.EventLine.Killed)
        {
            _eventTarget = note;
            _eventText = null;
        }
    }

    internal void SetTimed(CombatService.EventLine line, string? caster, string? skill, float seconds)
    {
        Set(line, caster, null, skill);
        // Set has just zeroed the seconds, so they are stored after it.
        _eventSeconds = seconds;
    }

    internal void SetStageCompletion(Stages.StageCompletionResult result)
    {
        Set(CombatService.EventLine.StageCompleted, null);
        _eventStage = result;
    }

    private string FormatEventLine() => _eventAdvances ? FormatPlainEventLine() + CombatService.WaveAdvanceSuffix : FormatPlainEventLine();

    /// <summary>
    /// Turns the kind and its values into the sentence without the walk-on note. A null name adds
    /// nothing to the sentence, and an unlisted kind gives an empty one. For BasicHit with 120 and
    /// 3, the damage reads 120 and the follow-ups read 2.
    /// </summary>
    private string FormatPlainEventLine() => _eventLine switch
    {
        CombatService.EventLine.Text => _eventPlain ?? string.Empty,
        CombatService.EventLine.StageCompleted => _eventStage.Message,
        CombatService.EventLine.WaveAppeared => _eventActor + " 第" + Number(_eventFirst) + "/" + Number(_eventSecond) + "波：史莱姆群出现，共" + Number(_eventThird) + "只。",
        CombatService.EventLine.FallbackWaveAppeared => "一群史莱姆出现了，共" + Number(_eventFirst) + "只。",
        CombatService.EventLine.FinalEnemyOut => _eventActor + "出现：" + _eventTarget + "。",
        CombatService.EventLine.EnteredStage => "雇佣兵进入了" + _eventActor + " · " + _eventTarget + "。",
        CombatService.EventLine.BasicHit => _eventActor + "攻击了" + _eventTarget + "，" + (_eventFlag ? "暴击，" : string.Empty) + "造成" + Number(_eventFirst) + "点伤害"
            + (_eventSecond >= 2 ? "，触发" + Number(_eventSecond - 1) + "次追击" : string.Empty) + "。",
        CombatService.EventLine.FollowUpHit => _eventActor + "追击了" + _eventTarget + "，第" + Number(_eventSecond) + "击造成" + Number(_eventFirst) + "点伤害。",
        CombatService.EventLine.Dodged => _eventActor + "闪避了" + _eventTarget + "的攻击。",
        CombatService.EventLine.MemberFell => _eventActor + "倒下了，其余队员继续战斗。",
        CombatService.EventLine.EnemyAttack => _eventActor + "使用"
            + (!string.IsNullOrEmpty(_eventSkill) ? _eventSkill : EnemyCombatBalance.GetAttackPatternDisplayName(_eventPattern) + "攻击") + "，"
            + (_eventFlag ? "发动强化攻击，" : string.Empty) + (_eventOtherFlag ? "格挡后" : string.Empty) + "造成" + Number(_eventFirst) + "点伤害"
            + (_eventSecond > 0 ? "，并召唤" + Number(_eventSecond) + "只增援史莱姆" : string.Empty) + "。",
        CombatService.EventLine.CastPrepared => _eventActor + "准备施放" + _eventSkill + "。",
        CombatService.EventLine.HealNotNeeded => _eventActor + "无需施放" + _eventSkill + "，队伍生命值已经回满。",
        CombatService.EventLine.SkillHealFull => _eventActor + "施放" + _eventSkill + "，但队伍生命值已经回满。",
        CombatService.EventLine.SkillHeal => _eventActor + "施放" + _eventSkill + "，为" + _eventTarget + "恢复" + Number(_eventFirst) + "点生命。",
        CombatService.EventLine.GroupHeal => _eventActor + "施放" + _eventSkill + "，全队将在" + FormatSeconds(_eventSeconds) + "秒内持续恢复生命。",
        CombatService.EventLine.PartyBuff => _eventActor + "施放" + _eventSkill + "，效果持续" + FormatSeconds(_eventSeconds) + "秒。",
        CombatService.EventLine.SkillDamage => _eventActor + "施放" + _eventSkill + "，对" + Number(_eventFirst) + "个目标造成" + Number(_eventSecond) + "点伤害。",
        CombatService.EventLine.Killed => "击败" + _eventActor + "，获得" + _eventDetail + "。" + (_eventTarget == null ? string.Empty : " " + _eventTarget),
        CombatService.EventLine.SummonDefeated => "击败了" + _eventActor + "召唤出的增援。",
        CombatService.EventLine.Rejoined => _eventActor + "已从右侧重新加入战斗。",
        CombatService.EventLine.Resurrected => _eventActor + "施放" + _eventSkill + "，" + _eventTarget + "开始返回战场。",
        _ => string.Empty,
    };

    /// <summary>Sets the wave-appeared line's third number, the slimes in the wave.</summary>
    internal void SetThird(int value) => _eventThird = value;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows at most one decimal and no trailing zero: 4 gives "4" and 2.5 gives "2.5".
    /// </summary>
    private static string FormatSeconds(float seconds) => seconds.ToString("0.#", CultureInfo.InvariantCulture);
}
