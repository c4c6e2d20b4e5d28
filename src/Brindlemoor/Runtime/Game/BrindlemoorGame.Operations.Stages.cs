namespace Brindlemoor.Runtime.Game;

/// <summary>The map popup's choices: map, difficulty and stage, and the step to the next stage.</summary>
public sealed partial class BrindlemoorGame
{
    public bool SelectMap(string? mapId) => Stages.SelectMap(mapId);

    public bool SelectMapDifficulty(string? mapId, MapDifficulty difficulty) => Stages.SelectMapDifficulty(mapId, difficulty);

    public bool SelectStage(string? stageId) => SelectStage(stageId, State.CurrentMapDifficulty);

    /// <summary>A boss stage is refused outright while its chest could not be stored.</summary>
    public bool SelectStage(string? stageId, MapDifficulty difficulty) =>
        !IsBossEntryBlockedByChestCapacity(stageId, difficulty) && Stages.SelectStage(stageId, difficulty);

    public bool IsStageSelectable(string? stageId) => IsStageSelectable(stageId, State.CurrentMapDifficulty);

    public bool IsStageSelectable(string? stageId, MapDifficulty difficulty) =>
        !IsBossEntryBlockedByChestCapacity(stageId, difficulty) && Stages.IsStageSelectable(stageId, difficulty);

    public bool AdvanceToNextStage() => Stages.AdvanceToNextStage();
}
