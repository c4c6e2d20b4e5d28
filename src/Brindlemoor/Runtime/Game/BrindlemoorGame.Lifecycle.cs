using Brindlemoor.Engine;

namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    public const string StarterMaterialId = "green_gel";
    public const int StarterMaterialAmount = 4;
    public const string SaveAfterLoadFailedLog = "[BrindlemoorGame] The save after loading could not be written; play goes on and the periodic save keeps trying: ";

    /// <summary>The one-time repairs a new game must never run: their markers are set from the start.</summary>
    public static readonly IReadOnlyList<string> NewGameRepairMarkers =
    [
        "_recipe_talent_unlocks_v7",
        "_talent_redesign_v9",
        "_talent_gold_replacement_v1",
        "_manual_skill_allocation_v1",
        "_recipe_menu_toggle_v1",
        "_starter_attack_speed_point_removal_v1",
    ];

    /// <summary>The entry point of the gameplay scene: the saved game, or a new one when there is no save.</summary>
    public static BrindlemoorGame LoadOrCreate() => LoadOrCreate(GameDatabase.LoadDefault(), null);

    /// <summary>
    /// Builds a new game, applies the active profile's save over it and repairs it, settles the
    /// time away and saves once. A save that cannot be read raises; nothing is written then. A save
    /// that loaded but cannot be written back (a full disk) does not: the game plays on and
    /// <see cref="SaveProblem"/> says why.
    /// </summary>
    public static BrindlemoorGame LoadOrCreate(GameDatabase database, BrindlemoorGameOptions? options)
    {
        ArgumentNullException.ThrowIfNull(database);
        var store = options?.SaveStore ?? TransientGameSaveStore.Instance;

        // A database that failed its content check would repair a real save into nonsense: refuse the load.
        if (!database.PassedStarterContentCheck && store.HasSave())
        {
            throw new InvalidDataException(GameDatabase.MissingStarterContentMessage);
        }

        var game = CreateNew(database, options);
        if (store.TryLoad(game.State))
        {
            game.ResetRuntimeAfterLoad();
        }

        game.OfflineManager.BeginSession();
        try
        {
            game.Save();
        }
        catch (IOException ex) when (game.SaveProblem != SaveWriteProblem.None)
        {
            Log.Warning(SaveAfterLoadFailedLog + ex.Message);
        }

        return game;
    }

    /// <summary>A game over a fresh state; nothing is loaded.</summary>
    public static BrindlemoorGame CreateNew() => CreateNew(GameDatabase.LoadDefault(), null);

    public static BrindlemoorGame CreateNew(GameDatabase database, BrindlemoorGameOptions? options)
    {
        ArgumentNullException.ThrowIfNull(database);
        var game = new BrindlemoorGame(database, CreateFreshState(database), options);

        // A loaded save replaces the whole material table, so these units stay only in a new game.
        game.Inventory.AddMaterial(StarterMaterialId, StarterMaterialAmount);
        return game;
    }

    /// <summary>200 coins on the first stage of the starter map, with the repair markers a new game needs.</summary>
    public static GameState CreateFreshState(GameDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var state = new GameState();
        state.CurrentStageId = FindFirstStageIdForMap(database, state.CurrentMapId);
        foreach (var marker in NewGameRepairMarkers)
        {
            state.TalentNodeLevels[marker] = 1;
        }

        return state;
    }

    /// <summary>The map's stage with the smallest number, the first met on a tie; empty when it has none.</summary>
    public static string FindFirstStageIdForMap(GameDatabase database, string? mapId)
    {
        ArgumentNullException.ThrowIfNull(database);
        StageConfig? first = null;
        foreach (var stage in database.Stages.Values)
        {
            if (stage != null && string.Equals(stage.MapId, mapId, StringComparison.Ordinal)
                && (first == null || stage.StageNumber < first.StageNumber))
            {
                first = stage;
            }
        }

        return first?.Id ?? string.Empty;
    }

    /// <summary>Applies the active profile's save over the current state and repairs it; false when there is none.</summary>
    public bool Load()
    {
        if (!_saveStore.TryLoad(State))
        {
            return false;
        }

        ResetRuntimeAfterLoad();
        return true;
    }

    /// <summary>Saves the progress now. The save store's errors reach the caller.</summary>
    public void Save()
    {
        var anchor = OfflineManager.PrepareForSave();
        _saveStore.Save(State);
        OfflineManager.StoreAnchor(anchor);
    }

    /// <summary>The repairs after a save was applied, in the order each relies on the ones before.</summary>
    internal void ResetRuntimeAfterLoad()
    {
        OfflineManager.RefreshRewardedAdWindow();
        if (!Database.Maps.ContainsKey(State.CurrentMapId ?? string.Empty) && Database.Maps.ContainsKey(GameDatabase.StarterMapId))
        {
            State.CurrentMapId = GameDatabase.StarterMapId;
        }

        Stages.NormalizeCurrentStage();
        Stages.NormalizeClearedStages();
        EnsureTalentCompatibility();
        RemoveLegacyStarterAttackSpeedPoint();
        Formation.Normalize();
        NormalizeAbyssExpedition();
        Roster.NormalizeLevels();
        ResolveOwnedMercenaryExperience();
        NormalizeEquippedActiveSkills();
        NormalizeOwnedEquipmentProgression();
        EnsureStarterNecklaceAutoEquipped();
        Equipment.NormalizeEquippedSlots();
        Workshop.ResolveLevelUps();
        Combat.ResetEncounter(false);
        Tavern.ResetRuntime();
    }

    /// <summary>One frame of scaled game time, every service in its fixed order.</summary>
    public void Tick(float deltaTime)
    {
        OfflineManager.Tick(deltaTime);
        OnTickStep(TickStep.OfflineManager);
        Formation.Tick(deltaTime);
        OnTickStep(TickStep.Formation);
        Combat.Tick(deltaTime);
        OnTickStep(TickStep.Combat);
        Tavern.Tick(deltaTime);
        OnTickStep(TickStep.Tavern);
        Loot.TickAutoOpen(deltaTime, State.StarterMercenary.ClassId);
        OnTickStep(TickStep.ChestAutoOpen);
        TickTravelingMerchantRefresh(deltaTime);
        OnTickStep(TickStep.TravelingMerchant);
        PollChestSave();
    }

    /// <summary>The merchant screens make the offers; the facade only counts their refresh down while they exist.</summary>
    private void TickTravelingMerchantRefresh(float deltaTime)
    {
        if (State.TravelingMerchantOffers.Count == 0 || State.TravelingMerchantRefreshRemainingSeconds <= 0f)
        {
            return;
        }

        State.TravelingMerchantRefreshRemainingSeconds = Math.Max(0f, State.TravelingMerchantRefreshRemainingSeconds - Math.Max(deltaTime, 0f));
    }
}
