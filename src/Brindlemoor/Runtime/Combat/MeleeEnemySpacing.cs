/*
 * Holds living melee enemies at queue distances from the player, one distance per enemy type.
 * Enforce filters and sorts the enemies, takes the first of each type as its leader, then walks
 * the leaders from near to far and stops whoever has reached their type's distance. Both lists are
 * overwritten by each call and keep their enemies afterwards, which is what RefersTo reports on.
 */
namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Melee enemies of one type stack on their leader, the nearest of them; each further type waits
/// one spacing further back. The lists are kept between frames so a frame sorts without allocating.
/// </summary>
internal sealed class MeleeEnemySpacing
{
    private static readonly Comparison<EnemyRuntime> ByDistance = static (a, b) => a.DistanceToPlayer.CompareTo(b.DistanceToPlayer);

    private readonly List<EnemyRuntime> _order = new(20);
    private readonly List<EnemyRuntime> _leaders = new(20);

    public void Enforce(IReadOnlyList<EnemyRuntime> enemies)
    {
        var order = _order;
        var leaders = _leaders;
        order.Clear();
        leaders.Clear();
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.CurrentHp > 0 && enemy.Config.AttackPattern == AttackPattern.Melee)
            {
                order.Add(enemy);
            }
        }

        if (order.Count == 0)
        {
            return;
        }

        // Stable on equal distances: the earlier spawn leads.
        InsertionSort(order);
        // As order is sorted, the first enemy met of a type is its nearest, and leaders comes out
        // sorted by distance too.
        for (var i = 0; i < order.Count; i++)
        {
            var isNewType = true;
            for (var j = 0; j < leaders.Count; j++)
            {
                if (CombatService.AreSameEnemyType(leaders[j], order[i]))
                {
                    isNewType = false;
                    break;
                }
            }

            if (isNewType)
            {
                leaders.Add(order[i]);
            }
        }

        var queueDistance = 0f;
        for (var l = 0; l < leaders.Count; l++)
        {
            // Later distances build on the first leader's, not on each leader's own: with the
            // first at 100 and a spacing of s, the types queue at 100, 100 + s and 100 + 2s.
            queueDistance = l == 0 ? leaders[0].DistanceToPlayer : queueDistance + CombatService.MeleeOccupiedPositionSpacing;
            for (var i = 0; i < order.Count; i++)
            {
                var enemy = order[i];
                // Enemies still beyond their distance are left alone so they can close in; the
                // 0.01 lets one resting on it pass despite float rounding.
                if (CombatService.AreSameEnemyType(leaders[l], enemy) && enemy.DistanceToPlayer <= queueDistance + 0.01f)
                {
                    enemy.StopAtDistance(queueDistance);
                }
            }
        }
    }

    /// <summary>
    /// Answers from the last Enforce, so an enemy that died since is still found until the next
    /// call.
    /// </summary>
    public bool RefersTo(EnemyRuntime enemy) => _order.Contains(enemy) || _leaders.Contains(enemy);

    private static void InsertionSort(List<EnemyRuntime> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            // Strictly greater keeps ties in their incoming order; List.Sort gives no such
            // guarantee, and the leader could then change between equals.
            while (j >= 0 && ByDistance(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
