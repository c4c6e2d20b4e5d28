namespace Brindlemoor.UI.Shell.Art;

/// <summary>A drink's icon on the menu, by drink config id.</summary>
public sealed class MenuDrinkIconEntry
{
    public string DrinkId { get; set; } = string.Empty;

    public UiArtTexture? Icon { get; set; }
}

/// <summary>A character's skeletal animation set: a mercenary class id, "bartender" or "tavern_customer".</summary>
public sealed class SpineCharacterArtEntry
{
    public string CharacterId { get; set; } = string.Empty;

    public UiArtSkeleton? SkeletonData { get; set; }

    public UiArtMaterial? SkeletonGraphicMaterial { get; set; }

    public UiArtTemplate? Prefab { get; set; }

    public string IdleAnimation { get; set; } = "idle";

    public string RunAnimation { get; set; } = "run";

    public string AttackAnimation { get; set; } = "act";

    public string ActionAnimation { get; set; } = string.Empty;

    public string DeathAnimation { get; set; } = "die";
}

/// <summary>An enemy's (or a pet's) skeletal animation set with its projectile and attack effect.</summary>
public sealed class SpineEnemyArtEntry
{
    public string EnemyId { get; set; } = string.Empty;

    public UiArtSkeleton? SkeletonData { get; set; }

    public UiArtMaterial? SkeletonGraphicMaterial { get; set; }

    public UiArtTemplate? Prefab { get; set; }

    public string IdleAnimation { get; set; } = "idle";

    public string RunAnimation { get; set; } = "run";

    public string AttackAnimation { get; set; } = "act";

    public string DeathAnimation { get; set; } = "die";

    public UiArtTexture? ProjectileTexture { get; set; }

    public float ProjectileSize { get; set; } = 52f;

    public UiArtSkeleton? ProjectileSkeletonData { get; set; }

    public string ProjectileAnimation { get; set; } = "act";

    public float ProjectileHeight { get; set; } = 64f;

    public bool ProjectileSpecialOnly { get; set; }

    public UiArtSkeleton? AttackEffectSkeletonData { get; set; }

    public string AttackEffectAnimation { get; set; } = "act";

    public float AttackEffectHeight { get; set; } = 140f;

    public bool AttackEffectSpecialOnly { get; set; } = true;
}

/// <summary>An equipment icon by icon id (see <see cref="UiArtCatalog.GetEquipmentIconId"/>).</summary>
public sealed class EquipmentIconEntry
{
    public string IconId { get; set; } = string.Empty;

    public UiArtSprite? Icon { get; set; }
}

/// <summary>A socket material's icon by its config id.</summary>
public sealed class EquipmentMaterialIconEntry
{
    public string ConfigId { get; set; } = string.Empty;

    public UiArtSprite? Icon { get; set; }
}

/// <summary>A talent icon by the talent's effect key.</summary>
public sealed class TalentIconEntry
{
    public string EffectKey { get; set; } = string.Empty;

    public UiArtTexture? Icon { get; set; }
}

/// <summary>A skill icon by skill id.</summary>
public sealed class SkillIconEntry
{
    public string SkillId { get; set; } = string.Empty;

    public UiArtSprite? Icon { get; set; }
}
