using Brindlemoor.Engine;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    private Task? _chestSave;

    public const string UnlockWarriorModifierId = "unlock_mercenary_warrior";

    /// <summary>
    /// After a chest reward was granted: save and ask for an urgent cloud upload. The save runs on the
    /// background writer (the reward was on disk before the grant, so a crash now only opens the same
    /// chest again); the upload is asked for once the write is done, so it sends the granted state.
    /// A failure is logged; the granted reward stays granted.
    /// </summary>
    internal void HandleChestOpened()
    {
        try
        {
            var write = SaveInBackground();
            if (write.IsCompleted)
            {
                FinishChestSave(write);
            }
            else
            {
                _chestSave = write;
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            LogChestSaveFailure(exception);
        }
    }

    // Runs each frame: the upload of a granted chest follows its save.
    private void PollChestSave()
    {
        if (_chestSave is { IsCompleted: true } write)
        {
            _chestSave = null;
            FinishChestSave(write);
        }
    }

    private static void FinishChestSave(Task write)
    {
        if (write.IsCompletedSuccessfully)
        {
            TapCloudSaveService.RequestUpload(true);
        }
        else
        {
            LogChestSaveFailure(write.Exception?.GetBaseException());
        }
    }

    private static void LogChestSaveFailure(Exception? exception) =>
        Log.Error("[CloudSave] Failed to persist a chest result: " + exception?.GetType().Name + ": " + exception?.Message);

    /// <summary>What a talent level gives at once: the first mercenary, or a recipe put on the menu.</summary>
    internal void ApplyTalentNodeImmediateReward(TalentNodeConfig? node)
    {
        if (node == null)
        {
            return;
        }

        if (string.Equals(node.Id, InitialMercenaryTalentNodeId, StringComparison.Ordinal))
        {
            EnsureInitialMercenaryUnlocked();
            return;
        }

        foreach (var modifier in node.Modifiers)
        {
            if (modifier == null)
            {
                continue;
            }

            if (string.Equals(modifier.StatId, UnlockWarriorModifierId, StringComparison.Ordinal))
            {
                EnsureInitialMercenaryUnlocked();
            }
            else if (RecipeTalentUnlock.TryGetRecipeId(modifier.StatId, out var recipeId)
                && Database.Recipes.ContainsKey(recipeId)
                && !State.ActiveMenuRecipeIds.Contains(recipeId))
            {
                State.ActiveMenuRecipeIds.Add(recipeId);
            }
        }
    }

    /// <summary>The starter becomes the first warrior, gets its kit and takes slot 0 of an empty formation.</summary>
    internal void EnsureInitialMercenaryUnlocked()
    {
        var firstWarriorRecruit = Roster.FindByClassId(ContentIds.Warrior) == null;
        Roster.EnsureInitialWarrior();
        EnsureStarterStatsAndEquipment(firstWarriorRecruit);
        Formation.EnsureSlotCount();
        if (Formation.CountMembers() == 0)
        {
            State.FormationMercenaryIds[0] = State.StarterMercenary.Id;
        }
    }

    /// <summary>Ends a running abyss expedition at the start of its ten-floor segment and restarts the battle.</summary>
    public void LeaveAbyssExpedition()
    {
        if (!State.AbyssActive)
        {
            return;
        }

        AbyssExpedition.Leave(State);
        Combat.ResetEncounter(true);
        Save();
    }

    /// <summary>1, 11, ..., 91: the first floor of the floor's ten-floor segment.</summary>
    public static int GetAbyssSegmentStart(int floor) => AbyssExpedition.SegmentStart(floor);
}
