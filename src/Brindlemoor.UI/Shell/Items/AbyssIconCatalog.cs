using System.Collections.Frozen;
using System.Collections.ObjectModel;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Items;

/// <summary>
/// Pictures of the abyss set items and materials, loaded by id from fixed folders. The art catalog
/// asks here first, so an abyss item shows its own picture even when the icon lists have a row for it.
/// </summary>
public static class AbyssIconCatalog
{
    public const string ResourceRoot = "Brindlemoor/AbyssArt/";

    private static readonly string[] Sets = ["bastion", "pursuit", "rift", "vigil"];
    private static readonly string[] Slots = ["helmet", "armor", "gloves", "boots", "necklace", "earrings", "ring", "bracer"];

    public static readonly ReadOnlyCollection<string> Ids = Array.AsReadOnly(
    [
        .. Sets.SelectMany(set => Slots.Select(slot => "abyss_" + set + "_" + slot)),
        "abyss_crystal",
        "abyss_core",
        .. Sets.Select(set => "abyss_essence_" + set),
    ]);

    public static readonly FrozenSet<string> KnownIds = Ids.ToFrozenSet(StringComparer.Ordinal);

    public static string? GetResourcePath(string? id)
    {
        if (string.IsNullOrEmpty(id) || !KnownIds.Contains(id))
        {
            return null;
        }

        var isMaterial = id is "abyss_crystal" or "abyss_core" || id.StartsWith("abyss_essence_", StringComparison.Ordinal);
        return ResourceRoot + (isMaterial ? "Materials/" : "Equipment/") + id;
    }

    /// <summary>The picture, cached once found; a missing one is looked up again next time. Ordinary ids never touch the resources.</summary>
    public static Sprite? Get(string? id)
    {
        var path = GetResourcePath(id);
        if (path is null || World.CurrentOrNull is not { } world)
        {
            return null;
        }

        var cache = world.GetOrAddService(static _ => new Cache()).Sprites;
        if (cache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var sprite = world.Resources.Load<Sprite>(path);
        if (sprite is not null)
        {
            cache[path] = sprite;
        }

        return sprite;
    }

    private sealed class Cache
    {
        public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);
    }
}
