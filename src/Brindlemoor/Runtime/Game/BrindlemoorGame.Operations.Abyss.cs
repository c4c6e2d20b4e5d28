namespace Brindlemoor.Runtime.Game;

/// <summary>
/// The expedition party and the abyss fields as the facade needs them: while an expedition runs
/// its party replaces the formation. Floors and their waves belong to the battle.
/// </summary>
public sealed partial class BrindlemoorGame
{
    public const int AbyssFloorCount = 100;
    public const int AbyssFloorsPerSegment = 10;
    public const int AbyssRequiredLevel = 100;

    /// <summary>Order of the expedition party's members, by class.</summary>
    public static readonly IReadOnlyList<string> AbyssClassOrder = ["warrior", "priest", "mage", "ranger"];

    /// <summary>
    /// Starts an expedition at the first floor of a segment, or continues with −1; refused without
    /// a party or for a segment not open yet. On success the battle restarts on the floor and the game saves.
    /// </summary>
    public bool EnterAbyssExpedition(int segment)
    {
        if (!TryEnterAbyss(State, segment))
        {
            return false;
        }

        Combat.SetTopDownManualControlEnabled(false);
        Combat.ResetEncounter(true);
        Save();
        return true;
    }

    /// <summary>For each class in order, the first owned mercenary of level 100 or more; 0 to 4 members.</summary>
    public static List<MercenaryState> GetAbyssExpeditionMembers(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var members = new List<MercenaryState>(MaxBattleFormationSize);
        foreach (var classId in AbyssClassOrder)
        {
            foreach (var mercenary in state.Mercenaries)
            {
                if (mercenary != null && mercenary.Level >= AbyssRequiredLevel
                    && string.Equals(mercenary.ClassId, classId, StringComparison.Ordinal)
                    && !members.Contains(mercenary))
                {
                    members.Add(mercenary);
                    break;
                }
            }
        }

        return members;
    }

    /// <summary>The highest segment that may be entered, 0 to 9.</summary>
    public static int GetAbyssHighestSegment(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return Math.Min(AbyssFloorsPerSegment - 1, Math.Max(0, state.AbyssHighestClearedFloor) / AbyssFloorsPerSegment);
    }

    /// <summary>Abyss fields back in range; with <paramref name="restartSegment"/> the floor returns to its segment start.</summary>
    public static void NormalizeAbyssState(GameState state, bool restartSegment)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.AbyssHighestClearedFloor = Math.Clamp(state.AbyssHighestClearedFloor, 0, AbyssFloorCount);
        var floor = Math.Clamp(state.AbyssFloor, 1, AbyssFloorCount);
        floor = Math.Min(floor, (GetAbyssHighestSegment(state) * AbyssFloorsPerSegment) + AbyssFloorsPerSegment);
        state.AbyssFloor = restartSegment ? GetAbyssSegmentStart(floor) : floor;
        if (GetAbyssExpeditionMembers(state).Count == 0)
        {
            state.AbyssActive = false;
        }
    }

    private static bool TryEnterAbyss(GameState state, int segment)
    {
        if (GetAbyssExpeditionMembers(state).Count == 0 || segment < -1 || segment > GetAbyssHighestSegment(state))
        {
            return false;
        }

        if (segment >= 0)
        {
            state.AbyssFloor = (AbyssFloorsPerSegment * segment) + 1;
        }
        else if (!state.AbyssActive)
        {
            state.AbyssFloor = GetAbyssSegmentStart(state.AbyssFloor);
        }

        state.AbyssActive = true;
        return true;
    }
}
