/*
 * Turns ids and textures into pictures for the views and returns null when nothing fits.
 * Equipment, material, talent and skill icons come from dictionaries that RebuildIfStale fills on
 * demand, while drinks, characters and enemies are found by scanning their lists, where the first
 * match wins. Resolve ends with ClearCaches, so the next lookup reads the newly loaded pictures.
 * Lookups write to the caches without a lock, so keep them on one thread.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.UI.Shell.Art;

// Lookups by id. Each list is walked into a dictionary once and read from there, so per-frame
// refreshes allocate nothing.
public sealed partial class UiArtCatalog
{
    private const int MaxIconLevel = 999;

    /// <summary>
    /// Keyed by texture identity, not equality: each texture object gets its own sprite.
    /// </summary>
    private readonly Dictionary<Texture2D, Sprite> _spriteCache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Sprite> _equipmentIconCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _equipmentMaterialIconCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds textures, unlike its neighbours, because GetTalentIcon makes the sprite through
    /// GetSprite.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _talentIconCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _skillIconCache = new(StringComparer.Ordinal);

    /// <summary>The one sprite over the whole texture, made on first request and kept for the catalog's life.</summary>
    public Sprite? GetSprite(Texture2D? texture)
    {
        if (texture is null)
        {
            return null;
        }

        if (!_spriteCache.TryGetValue(texture, out var sprite))
        {
            // The rectangle covers the full texture and the pivot is its centre. Later changes to
            // the texture's size are not picked up, since the cached sprite is returned.
            sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
            sprite.Name = texture.Name + "_RuntimeSprite";
            _spriteCache[texture] = sprite;
        }

        return sprite;
    }

    /// <summary>Exact (case-sensitive) drink id.</summary>
    public Texture2D? GetMenuDrinkIcon(string? drinkId)
    {
        if (string.IsNullOrEmpty(drinkId))
        {
            return null;
        }

        foreach (var row in MenuDrinkIcons)
        {
            if (row is not null && string.Equals(row.DrinkId, drinkId, StringComparison.Ordinal))
            {
                // The first row with the id decides, even when its icon is null; later rows with
                // the same id are not tried.
                return row.Icon?.Texture;
            }
        }

        return null;
    }

    /// <summary>The character's set, ignoring case; the warrior falls back to the catalog's own warrior fields.</summary>
    public SpineCharacterArtEntry? GetSpineCharacter(string? characterId)
    {
        if (string.IsNullOrEmpty(characterId))
        {
            return null;
        }

        foreach (var row in SpineCharacters)
        {
            if (row is not null && string.Equals(row.CharacterId, characterId, StringComparison.OrdinalIgnoreCase))
            {
                return row;
            }
        }

        // Reached only when no row matched, so a warrior row in the list takes precedence.
        // Skeleton and prefab must both be set; the material may be null and is passed on as it
        // is.
        if (string.Equals(characterId, ContentIds.Warrior, StringComparison.OrdinalIgnoreCase)
            && WarriorSkeletonData is { IsSet: true } && WarriorBattleActorPrefab is { IsSet: true })
        {
            // A new entry is made on each call, so callers should not compare the results by
            // reference.
            return new SpineCharacterArtEntry
            {
                CharacterId = ContentIds.Warrior,
                SkeletonData = WarriorSkeletonData,
                SkeletonGraphicMaterial = WarriorSkeletonGraphicMaterial,
                Prefab = WarriorBattleActorPrefab,
            };
        }

        return null;
    }

    public SpineEnemyArtEntry? GetSpineEnemy(string? enemyId)
    {
        if (string.IsNullOrEmpty(enemyId) || SpineEnemies is null)
        {
            return null;
        }

        foreach (var row in SpineEnemies)
        {
            if (row is not null && string.Equals(row.EnemyId, enemyId, StringComparison.OrdinalIgnoreCase))
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>An abyss picture wins; otherwise the icon of <see cref="GetEquipmentIconId"/>.</summary>
    public Sprite? GetEquipmentIcon(string? configId, int requiredLevel, bool isLootTemplate)
    {
        // Asked before the id is checked, so a null or empty id reaches the abyss catalog too.
        if (AbyssIconCatalog.Get(configId) is { } abyss)
        {
            return abyss;
        }

        var iconId = GetEquipmentIconId(configId, requiredLevel, isLootTemplate);
        // The id is empty only when configId was null or empty.
        if (iconId.Length == 0 || EquipmentIcons is null)
        {
            return null;
        }

        RebuildIfStale(_equipmentIconCache, EquipmentIcons, static e => e.IconId, static e => e.Icon?.Sprite);
        return _equipmentIconCache.GetValueOrDefault(iconId);
    }

    /// <summary>
    /// Loot templates of one base id and level share an icon: the id up to its first "_l" (past the
    /// first character), then "_l" and the level in at least three digits, clamped to 0..999.
    /// </summary>
    public static string GetEquipmentIconId(string? configId, int requiredLevel, bool isLootTemplate)
    {
        if (string.IsNullOrEmpty(configId))
        {
            return string.Empty;
        }

        if (!isLootTemplate)
        {
            return configId;
        }

        var baseId = configId;
        // The search starts at 1 so that the base id is never empty. For "iron_sword_l005" at
        // level 12 the cut is at 10, giving "iron_sword" and then "iron_sword_l012". A
        // one-character id is still valid input: the start equals its length and the result is -1.
        var cut = configId.IndexOf("_l", 1, StringComparison.Ordinal);
        if (cut > 0)
        {
            baseId = configId[..cut];
        }

        // Level -3 gives "_l000" and level 1200 gives "_l999". The invariant culture keeps the id
        // equal to the keys in the catalog whatever the system language.
        return baseId + "_l" + Math.Clamp(requiredLevel, 0, MaxIconLevel).ToString("000", CultureInfo.InvariantCulture);
    }

    public Sprite? GetEquipmentMaterialIcon(string? configId)
    {
        if (AbyssIconCatalog.Get(configId) is { } abyss)
        {
            return abyss;
        }

        if (string.IsNullOrEmpty(configId) || EquipmentMaterialIcons is null)
        {
            return null;
        }

        RebuildIfStale(_equipmentMaterialIconCache, EquipmentMaterialIcons, static e => e.ConfigId, static e => e.Icon?.Sprite);
        return _equipmentMaterialIconCache.GetValueOrDefault(configId);
    }

    /// <summary>A talent node's effect key (also "storage_capacity" and "rare_loot").</summary>
    public Sprite? GetTalentIcon(string? effectKey)
    {
        if (string.IsNullOrEmpty(effectKey) || TalentIcons is null)
        {
            return null;
        }

        RebuildIfStale(_talentIconCache, TalentIcons, static e => e.EffectKey, static e => e.Icon?.Texture);
        // An unknown key yields null, which GetSprite passes through.
        return GetSprite(_talentIconCache.GetValueOrDefault(effectKey));
    }

    public Sprite? GetSkillIcon(string? skillId)
    {
        if (string.IsNullOrEmpty(skillId) || SkillIcons is null)
        {
            return null;
        }

        RebuildIfStale(_skillIconCache, SkillIcons, static e => e.SkillId, static e => e.Icon?.Sprite);
        return _skillIconCache.GetValueOrDefault(skillId);
    }

    /// <summary>
    /// Forces a refill. It is needed after a row's id or icon is changed in place: the row count
    /// stays the same, so RebuildIfStale would keep serving the old picture.
    /// </summary>
    internal void RebuildEquipmentIconCache() => Rebuild(_equipmentIconCache, EquipmentIcons, static e => e.IconId, static e => e.Icon?.Sprite);

    internal void RebuildEquipmentMaterialIconCache() =>
        Rebuild(_equipmentMaterialIconCache, EquipmentMaterialIcons, static e => e.ConfigId, static e => e.Icon?.Sprite);

    internal void RebuildTalentIconCache() => Rebuild(_talentIconCache, TalentIcons, static e => e.EffectKey, static e => e.Icon?.Texture);

    internal void RebuildSkillIconCache() => Rebuild(_skillIconCache, SkillIcons, static e => e.SkillId, static e => e.Icon?.Sprite);

    /// <summary>
    /// Called at the end of Resolve. An emptied cache no longer matches a list with rows, so the
    /// next lookup refills it.
    /// </summary>
    private void ClearCaches()
    {
        _spriteCache.Clear();
        _equipmentIconCache.Clear();
        _equipmentMaterialIconCache.Clear();
        _talentIconCache.Clear();
        _skillIconCache.Clear();
    }

    // A list with skipped or repeated rows never matches its cache's count, so it is walked again on
    // every lookup; a complete list of unique ids is walked once.
    private static void RebuildIfStale<TRow, TIcon>(Dictionary<string, TIcon> cache, List<TRow?> rows, Func<TRow, string> key, Func<TRow, TIcon?> icon)
        where TRow : class
        where TIcon : class
    {
        // Only counts are compared, which keeps the usual lookup cheap but does not notice edits
        // that leave the count unchanged.
        if (cache.Count != rows.Count)
        {
            Rebuild(cache, rows, key, icon);
        }
    }

    private static void Rebuild<TRow, TIcon>(Dictionary<string, TIcon> cache, List<TRow?> rows, Func<TRow, string> key, Func<TRow, TIcon?> icon)
        where TRow : class
        where TIcon : class
    {
        cache.Clear();
        foreach (var row in rows)
        {
            // Rows without a key or a picture are left out, so their ids look up as null, just
            // like unknown ones.
            if (row is null || string.IsNullOrEmpty(key(row)) || icon(row) is not { } picture)
            {
                continue;
            }

            // The last row with a repeated id wins here, whereas the scanned lists return the
            // first.
            cache[key(row)] = picture;
        }
    }
}
