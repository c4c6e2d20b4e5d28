using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Growth;

/// <summary>One legendary icon: the id the trees' nodes name and the picture's resource path.</summary>
public sealed class LegendaryIconEntry
{
    public string Id { get; set; } = string.Empty;

    public string Sprite { get; set; } = string.Empty;
}

/// <summary>
/// The legendary node pictures, "Brindlemoor/UI/LegendaryIcons": a JSON list of ids and picture paths.
/// Loaded on first use; a failed load is tried again on the next call.
/// </summary>
public sealed class LegendaryIconCatalog
{
    public const string ResourcePath = "Brindlemoor/UI/LegendaryIcons";

    private static LegendaryIconCatalog? _instance;
    private static World? _instanceWorld;

    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    public List<LegendaryIconEntry> Icons { get; set; } = [];

    /// <summary>The picture of the first entry with that id; none without the asset or a match.</summary>
    public static Sprite? Get(string? id)
    {
        var world = World.CurrentOrNull;
        if (world is null || string.IsNullOrEmpty(id))
        {
            return null;
        }

        if (_instance is null || !ReferenceEquals(_instanceWorld, world))
        {
            _instance = world.Resources.LoadJson<LegendaryIconCatalog>(ResourcePath);
            _instanceWorld = world;
        }

        return _instance?.Find(world.Resources, id);
    }

    private Sprite? Find(ResourceStore resources, string id)
    {
        if (_sprites.TryGetValue(id, out var cached))
        {
            return cached;
        }

        var entry = Icons.Find(e => string.Equals(e.Id, id, StringComparison.Ordinal));
        var sprite = entry is null || string.IsNullOrEmpty(entry.Sprite) ? null : resources.Load<Sprite>(entry.Sprite);
        _sprites[id] = sprite;
        return sprite;
    }
}
