namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Enemies that left the field are handed out again for later spawns, so a long battle makes no
/// new enemy objects. An object is reused only once nothing in the combat logic still refers to it
/// (records on a dead enemy are dropped lazily, and a recent damage or cast record keeps it for the
/// views); each spawn gets a new number so that anything keeping an enemy across frames can tell.
/// </summary>
internal sealed class CombatEnemyPool
{
    private readonly Func<EnemyRuntime, bool> _stillReferenced;

    // Never grown: an enemy that finds them full is left to the collector, which is always safe.
    private readonly List<EnemyRuntime> _departedEnemies = new(MaximumDepartedEnemies);
    private readonly List<EnemyRuntime> _enemiesDepartedThisFrame = new(MaximumDepartedEnemies);
    // A cast stays listed for 64 casts, minutes of late-game waves: room for all they name.
    private const int MaximumDepartedEnemies = 256;

    // Made with the service, as many as the departed list holds, and used only when no departed
    // enemy is free: the late game's growing waves and the casts that keep their enemies listed
    // then find an object ready instead of making one during play.
    private readonly Stack<EnemyRuntime> _spareEnemies = new(MaximumDepartedEnemies);
    private static readonly EnemyConfig SpareEnemyConfig = new();

    // A bound on the checks of one spawn, so a wave's frame stays short.
    private const int ReuseCandidatesPerSpawn = 32;
    private long _lastEnemySpawnSerial;

    public CombatEnemyPool(Func<EnemyRuntime, bool> stillReferenced)
    {
        _stillReferenced = stillReferenced;
        PrepareSpares();
    }

    public void Depart(EnemyRuntime enemy)
    {
        // Made outside the service (a gallery, a test): never ours to hand out again. Listed once,
        // or one object could go to two spawns.
        if (enemy.SpawnSerial > 0 && _enemiesDepartedThisFrame.Count < MaximumDepartedEnemies
            && !_enemiesDepartedThisFrame.Contains(enemy) && !_departedEnemies.Contains(enemy))
        {
            _enemiesDepartedThisFrame.Add(enemy);
        }
    }

    /// <summary>
    /// At the start of a frame: an enemy that left during the last one may be handed out from now
    /// on. Whatever took it off the field (a kill, a wave's end, a reset) may still be working with
    /// it further up the same call.
    /// </summary>
    public void ReleaseDeparted()
    {
        var room = Math.Min(MaximumDepartedEnemies - _departedEnemies.Count, _enemiesDepartedThisFrame.Count);
        for (var i = 0; i < room; i++)
        {
            _departedEnemies.Add(_enemiesDepartedThisFrame[i]);
        }

        _enemiesDepartedThisFrame.Clear();
    }

    public EnemyRuntime Spawn(
        EnemyConfig config, int level, float hpMultiplier, float attackMultiplier, float experienceMultiplier, bool grantsRewards, string displayName)
    {
        EnemyRuntime? enemy = null;
        // In the order they left: the records that keep an enemy are the recent ones, so the
        // first few are nearly always free.
        var tries = Math.Min(_departedEnemies.Count, ReuseCandidatesPerSpawn);
        for (var i = 0; i < tries; i++)
        {
            var candidate = _departedEnemies[i];
            if (!_stillReferenced(candidate))
            {
                _departedEnemies.RemoveAt(i);
                enemy = candidate;
                break;
            }
        }

        if (enemy == null && _spareEnemies.Count > 0)
        {
            enemy = _spareEnemies.Pop();
            enemy.Begin(config, level, hpMultiplier, attackMultiplier, experienceMultiplier, grantsRewards, displayName);
        }
        else if (enemy == null)
        {
            enemy = new EnemyRuntime(config, level, hpMultiplier, attackMultiplier, experienceMultiplier, grantsRewards, displayName);
        }
        else
        {
            enemy.Begin(config, level, hpMultiplier, attackMultiplier, experienceMultiplier, grantsRewards, displayName);
        }

        enemy.SpawnSerial = ++_lastEnemySpawnSerial;
        return enemy;
    }

    private void PrepareSpares()
    {
        for (var i = 0; i < MaximumDepartedEnemies; i++)
        {
            _spareEnemies.Push(new EnemyRuntime(SpareEnemyConfig, 1, 1f, 1f, 1f, false, string.Empty));
        }
    }
}
