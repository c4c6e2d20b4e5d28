namespace Brindlemoor.Data;

// Holders of one authored row each; a holder whose Data is missing is skipped by the database.

public sealed class MaterialConfigAsset
{
    public MaterialConfig? Data = new();
}

public sealed class DrinkConfigAsset
{
    public DrinkConfig? Data = new();
}

public sealed class RecipeConfigAsset
{
    public RecipeConfig? Data = new();
}

public sealed class EnemyConfigAsset
{
    public EnemyConfig? Data = new();
}

public sealed class MapConfigAsset
{
    public MapConfig? Data = new();
}

public sealed class StageConfigAsset
{
    public StageConfig? Data = new();
}

public sealed class MercenaryClassConfigAsset
{
    public MercenaryClassConfig? Data = new();
}

public sealed class StatConfigAsset
{
    public CharacterStatConfig? Data = new();
}

public sealed class MercenarySkillConfigAsset
{
    public MercenarySkillConfig? Data = new();
}

public sealed class TalentTreeConfigAsset
{
    public TalentTreeConfig? Data = new();
}

public sealed class EquipmentConfigAsset
{
    public EquipmentConfig? Data = new();
}

/// <summary>The authored database: eleven lists of holders, in this order.</summary>
public sealed class GameDatabaseAsset
{
    public List<MaterialConfigAsset?> MaterialAssets = [];
    public List<DrinkConfigAsset?> DrinkAssets = [];
    public List<RecipeConfigAsset?> RecipeAssets = [];
    public List<EnemyConfigAsset?> EnemyAssets = [];
    public List<MapConfigAsset?> MapAssets = [];
    public List<StageConfigAsset?> StageAssets = [];
    public List<MercenaryClassConfigAsset?> MercenaryClassAssets = [];
    public List<StatConfigAsset?> StatAssets = [];
    public List<MercenarySkillConfigAsset?> SkillAssets = [];
    public List<TalentTreeConfigAsset?> TalentTreeAssets = [];
    public List<EquipmentConfigAsset?> EquipmentAssets = [];
}
