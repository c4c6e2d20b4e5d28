namespace Brindlemoor.Data;

// Saves, authored rows and cleared-stage keys store these as integers: never reorder or renumber.

public enum MaterialCategory
{
    Brewing = 0,
    Boss = 1,
    EquipmentCrafting = 2,
    AbyssCrafting = 3,
    EquipmentRefining = 4,
}

public enum DamageElement
{
    Physical = 0,
    Fire = 1,
    Ice = 2,
    Lightning = 3,
    Arcane = 4,
    None = 5,
}

public enum EnemyRank
{
    Normal = 0,
    Elite = 1,
    Boss = 2,
}

public enum StageRarity
{
    Normal = 0,
    Elite = 1,
    Boss = 2,
}

public enum MapDifficulty
{
    Normal = 0,
    Hard = 1,
    Extreme = 2,
    Hell = 3,
    Abyss = 4,
}

public enum AttackPattern
{
    Melee = 0,
    Projectile = 1,
    Area = 2,
    Summon = 3,
    SingleTarget = 4,
}

public enum CharacterStatCategory
{
    Attack = 0,
    Defense = 1,
    Utility = 2,
}

public enum CharacterStatValueType
{
    Flat = 0,
    Percent = 1,
    PerSecond = 2,
}

public enum EquipmentSlot
{
    MainWeapon = 0,
    Armor = 1,
    Necklace = 2,
    Ring = 3,
    OffWeapon = 4,
    Helmet = 5,
    Gloves = 6,
    Boots = 7,
    Earrings = 8,
    Bracer = 9,
}

/// <summary>
/// Stored values, not the quality order: Superior (4) ranks below Epic (3). Compare and index
/// qualities through their tier (Common 1 .. Void 10), never through these values.
/// </summary>
public enum EquipmentRarity
{
    Common = 0,
    Uncommon = 1,
    Rare = 2,
    Epic = 3,
    Superior = 4,
    Legendary = 5,
    Ancient = 6,
    Transcendent = 7,
    Infinite = 8,
    Void = 9,
}

public enum TreasureChestType
{
    Common = 0,
    Elite = 1,
    Boss = 2,
}

public enum EquipmentMaterialType
{
    Decoration = 0,
    Engraving = 1,
    Enchant = 2,
}

public enum EquipmentMaterialTargetCategory
{
    Weapon = 0,
    Armor = 1,
    Accessory = 2,
    Universal = 3,
}

public enum TalentRoute
{
    TavernOperation = 0,
    ProductResearch = 1,
    TavernRevenue = 2,
    MercenaryGrowth = 3,
    ItemDrop = 4,
    CombatReward = 5,
}
