using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// The side battle casting every active skill in turn: the four classes (an abyss expedition holds
/// all four) each go through their class's skills, one cast at a time, and a heavy hitter walks in
/// now and then so that someone falls and the resurrection has a use. Every finished cast is logged
/// with the moments its impact and its end arrived, counted from the cast's start.
/// </summary>
internal static class BattleSkillsGallery
{
    public const string Name = "battle-skills";
    public const string CastLine = "[Skills] cast ";
    public const string AllPlayedLine = "[Skills] every active skill played";

    public static GameObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = BattleGallery.Build(world, busiest: false, prepare: Prepare, heading: "横向战斗 · 技能特效");
        root.AddComponent<SkillDriver>();
        return root;
    }

    private static void Prepare(BrindlemoorGame game)
    {
        BattleGallery.PrepareParty(game, [ContentIds.Warrior, ContentIds.Mage, ContentIds.Ranger]);
        game.UnlockMercenaryClass(ContentIds.Priest);
        foreach (var m in game.State.Mercenaries)
        {
            PreviewStock.EnsureLevel(m, 100);
            PreviewStock.TakeOffActiveSkills(m);
            foreach (var skill in ClassSkills(game, m.ClassId))
            {
                PreviewStock.LearnSkill(m, skill.Id, wear: false);
            }
        }

        PreviewStock.SetAbyssActive(game, true);
        game.ResetEncounter(true);
    }

    private static MercenarySkillConfig[] ClassSkills(BrindlemoorGame game, string classId) =>
        [.. game.Database.Skills.Values.Where(s => s.IsActive && s.RequiredClassId == classId).OrderBy(s => s.Id, StringComparer.Ordinal)];

    /// <summary>Starts the casts (ignoring cooldowns) and writes one line per finished cast.</summary>
    internal sealed class SkillDriver : Behaviour
    {
        private readonly Dictionary<int, (string SkillId, float Start, float Impact)> _watched = [];
        private readonly Dictionary<string, int> _nextSkill = new(StringComparer.Ordinal);
        private readonly Dictionary<string, float> _nextCastAt = new(StringComparer.Ordinal);
        private readonly HashSet<string> _played = new(StringComparer.Ordinal);
        private BrindlemoorGame? _game;
        private int _activeSkillCount;
        private int _seen;
        private float _time;
        private float _nextBruteAt = 4f;
        private int _brutes;

        protected override void Start()
        {
            _game = GameObject.GetComponent<BattleGallery.BattleDriver>()?.Game;
            _activeSkillCount = _game?.Database.Skills.Values.Count(s => s.IsActive) ?? 0;
            _seen = _game?.CombatView.LatestSkillEventSequence ?? 0;
        }

        protected override void LateUpdate()
        {
            if (_game is null)
            {
                return;
            }

            _time += GameObject.World.Time.DeltaTime;
            var combat = _game.CombatView;
            Watch(combat);
            CastNext(combat);
            if (_time >= _nextBruteAt && combat.GetPendingMercenaryRevivals().Count == 0 && combat.CurrentEnemies.Count > 0)
            {
                _nextBruteAt = _time + 10f;
                var config = _game.Database.Enemies.Values.Where(e => e.Rank == EnemyRank.Normal).OrderBy(e => e.Id, StringComparer.Ordinal).First();
                // Alternately one that wounds (for the heals) and one that fells (for the resurrection).
                _brutes++;
                PreviewBattle.AddBrute(_game, config, fells: _brutes % 2 == 0);
            }
        }

        private void Watch(ICombatView combat)
        {
            foreach (var e in combat.GetSkillEvents())
            {
                if (e.Sequence > _seen)
                {
                    _seen = e.Sequence;
                    _watched[e.Sequence] = (e.SkillId, _time, e.IsResolved ? 0f : -1f);
                }

                if (!_watched.TryGetValue(e.Sequence, out var w))
                {
                    continue;
                }

                if (w.Impact < 0f && e.IsResolved)
                {
                    w.Impact = _time - w.Start;
                    _watched[e.Sequence] = w;
                }

                if (e.IsComplete)
                {
                    _watched.Remove(e.Sequence);
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"{CastLine}{w.SkillId} #{e.Sequence} impact {MathF.Max(w.Impact, 0f):0.000} s complete {_time - w.Start:0.000} s"));
                    if (_played.Add(w.SkillId) && _played.Count == _activeSkillCount)
                    {
                        Log.Info(AllPlayedLine);
                    }
                }
            }
        }

        // One cast at a time per mercenary, a second apart, walking through its class's skills.
        private void CastNext(ICombatView combat)
        {
            // Casting refills the simulation's member list, so walk a copy.
            foreach (var m in combat.GetFormationMembers().ToArray())
            {
                var key = m.ClassId;
                if (combat.IsMercenaryCastingActiveSkill(m) || combat.IsMercenaryDefeated(m) || _time < _nextCastAt.GetValueOrDefault(key))
                {
                    continue;
                }

                var skills = ClassSkills(_game!, m.ClassId);
                var index = _nextSkill.GetValueOrDefault(key);
                for (var tries = 0; tries < skills.Length; tries++)
                {
                    var skill = skills[(index + tries) % skills.Length];
                    if (PreviewBattle.Cast(_game!, m, skill))
                    {
                        _nextSkill[key] = (index + tries + 1) % skills.Length;
                        _nextCastAt[key] = _time + 1.1f;
                        break;
                    }
                }
            }
        }

    }
}
