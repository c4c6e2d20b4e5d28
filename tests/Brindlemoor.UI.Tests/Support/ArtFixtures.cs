/*
 * Builds art for tests without reading files. Complete fills a new catalog in two passes:
 * reflection gives each property of a known picture type a value, then the list properties are
 * assigned one by one. Texture and Sprite supply the small images for both passes, each named
 * after its property or entry id.
 */
using System.Reflection;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Tests.Support;

/// <summary>Small catalogs made in code: a complete one, and pictures to put in it.</summary>
internal static class ArtFixtures
{
    public static Texture2D Texture(string name, int size = 8) => new(size, size) { Name = name };

    /// <summary>
    /// Needs the qualified type name, because inside this class the plain name Sprite followed by a
    /// dot finds this method.
    /// </summary>
    public static Sprite Sprite(string name) => Engine.UI.Sprite.Create(Texture(name));

    /// <summary>Every named picture set and every list exactly as long as the checks ask.</summary>
    public static UiArtCatalog Complete()
    {
        var catalog = new UiArtCatalog();
        foreach (var p in typeof(UiArtCatalog).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = p.PropertyType switch
            {
                var t when t == typeof(UiArtTexture) => UiArtTexture.Of(Texture(p.Name)),
                var t when t == typeof(UiArtSprite) => UiArtSprite.Of(Sprite(p.Name)),
                var t when t == typeof(UiArtSkeleton) => new UiArtSkeleton { Path = "Brindlemoor/Skeletons/warrior" },
                var t when t == typeof(UiArtTemplate) => UiArtTemplate.Of(GameObject.CreateTemplate("WarriorActor")),
                var t when t == typeof(UiArtMaterial) => new UiArtMaterial { Name = "warrior" },
                _ => null,
            };
            // Null marks a property of some other type, such as the icon lists, which are assigned
            // after the loop.
            if (value is not null)
            {
                p.SetValue(catalog, value);
            }
        }

        // The five list lengths are exact, so a change to a length check needs the same change
        // here. Ids count from zero, so 30 drinks run from drink_0 to drink_29.
        catalog.MenuDrinkIcons = [.. Enumerable.Range(0, 30).Select(i => new MenuDrinkIconEntry { DrinkId = $"drink_{i}", Icon = UiArtTexture.Of(Texture($"drink_{i}")) })];
        catalog.EquipmentIcons = [.. Enumerable.Range(0, 243).Select(i => new EquipmentIconEntry { IconId = $"item_{i}", Icon = UiArtSprite.Of(Sprite($"item_{i}")) })];
        catalog.EquipmentMaterialIcons = [.. Enumerable.Range(0, 21).Select(i => new EquipmentMaterialIconEntry { ConfigId = $"gem_{i}", Icon = UiArtSprite.Of(Sprite($"gem_{i}")) })];
        catalog.TalentIcons = [.. Enumerable.Range(0, 20).Select(i => new TalentIconEntry { EffectKey = $"talent_{i}", Icon = UiArtTexture.Of(Texture($"talent_{i}")) })];
        catalog.SkillIcons = [.. Enumerable.Range(0, 112).Select(i => new SkillIconEntry { SkillId = $"skill_{i}", Icon = UiArtSprite.Of(Sprite($"skill_{i}")) })];
        return catalog;
    }
}
