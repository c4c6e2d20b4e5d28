using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Game;

/// <summary>
/// The expedition party and the abyss fields as the facade needs them: while an expedition runs
/// its party replaces the formation. Floors and their waves belong to the battle.
/// </summary>
public sealed partial class BrindlemoorGame
{
    public const int AbyssRequiredLevel = AbyssExpedition.RequiredLevel;

    /// <summary>Order of the expedition party's members, by class.</summary>
    public static readonly IReadOnlyList<string> AbyssClassOrder = AbyssExpedition.ClassOrder;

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

    /// <summary>The abyss set whose essences the chests favour; a set that does not exist changes nothing.</summary>
    public void SetAbyssCollectionSet(int set)
    {
        if (set >= 0 && set < AbyssForgeCatalog.SetNames.Count)
        {
            State.AbyssCollectionSet = set;
        }
    }

    /// <summary>For each class in order, the first owned mercenary of level 100 or more; 0 to 4 members.</summary>
    public static List<MercenaryState> GetAbyssExpeditionMembers(GameState state) => AbyssExpedition.Members(state);

    /// <summary>The highest segment that may be entered, 0 to 9.</summary>
    public static int GetAbyssHighestSegment(GameState state) => AbyssExpedition.HighestSegment(state);

    /// <summary>Abyss fields back in range; with <paramref name="restartSegment"/> the floor returns to its segment start.</summary>
    internal static void NormalizeAbyssState(GameState state, bool restartSegment) => AbyssExpedition.Normalize(state, restartSegment);

    private static bool TryEnterAbyss(GameState state, int segment) => AbyssExpedition.Enter(state, segment);
}
