/*
 * Gives the authored JSON its object shape: GameDatabaseAsset holds one list per record kind, and
 * each list element wraps a single record. GameDatabaseAssetJson fills these objects, then
 * GameDatabase.CreateFromAsset copies the records into tables keyed by id. List order matters
 * there, because a later row replaces an earlier one with the same id.
 */
namespace Brindlemoor.Data;

// Holders of one authored row each; a holder whose Data is missing is skipped by the database.

public sealed class MaterialConfigAsset
{
    /// <summary>
    /// Starts as a blank record, not null, so a holder whose JSON omits Data still carries an empty
    /// id, which GameDatabase.Add skips just as it skips null.
    /// </summary>
    public MaterialConfig? Data { get; init; } = new();
}

public sealed class DrinkConfigAsset
{
    public DrinkConfig? Data { get; init; } = new();
}

public sealed class RecipeConfigAsset
{
    public RecipeConfig? Data { get; init; } = new();
}

public sealed class EnemyConfigAsset
{
    public EnemyConfig? Data { get; init; } = new();
}

public sealed class MapConfigAsset
{
    public MapConfig? Data { get; init; } = new();
}

public sealed class StageConfigAsset
{
    public StageConfig? Data { get; init; } = new();
}

public sealed class MercenaryClassConfigAsset
{
    public MercenaryClassConfig? Data { get; init; } = new();
}

public sealed class StatConfigAsset
{
    public CharacterStatConfig? Data { get; init; } = new();
}

public sealed class MercenarySkillConfigAsset
{
    public MercenarySkillConfig? Data { get; init; } = new();
}

public sealed class TalentTreeConfigAsset
{
    public TalentTreeConfig? Data { get; init; } = new();
}

public sealed class EquipmentConfigAsset
{
    public EquipmentConfig? Data { get; init; } = new();
}

/// <summary>The authored database: eleven lists of holders, in this order.</summary>
public sealed class GameDatabaseAsset
{
    /// <summary>
    /// An element may be null and AddHolders steps over it, but a JSON null for the list itself is
    /// rejected on reading.
    /// </summary>
    public ContentList<MaterialConfigAsset?> MaterialAssets { get; init; } = [];
    public ContentList<DrinkConfigAsset?> DrinkAssets { get; init; } = [];
    public ContentList<RecipeConfigAsset?> RecipeAssets { get; init; } = [];
    public ContentList<EnemyConfigAsset?> EnemyAssets { get; init; } = [];
    public ContentList<MapConfigAsset?> MapAssets { get; init; } = [];
    public ContentList<StageConfigAsset?> StageAssets { get; init; } = [];
    public ContentList<MercenaryClassConfigAsset?> MercenaryClassAssets { get; init; } = [];
    public ContentList<StatConfigAsset?> StatAssets { get; init; } = [];
    public ContentList<MercenarySkillConfigAsset?> SkillAssets { get; init; } = [];
    public ContentList<TalentTreeConfigAsset?> TalentTreeAssets { get; init; } = [];
    public ContentList<EquipmentConfigAsset?> EquipmentAssets { get; init; } = [];
}
