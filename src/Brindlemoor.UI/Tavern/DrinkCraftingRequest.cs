using Brindlemoor.Data;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// A paid operation that goes through the drink crafting mini-game: the materials it shows as
/// ingredients and the action that pays and applies it once the player has finished.
/// </summary>
public sealed class DrinkCraftingRequest
{
    /// <summary>Copies the materials into new records, skipping entries without an id; negative amounts show as 0.</summary>
    public DrinkCraftingRequest(RecipeConfig? recipe, IEnumerable<ResourceAmount?>? materials, string? title, Action? commit)
    {
        Recipe = recipe;
        Title = title;
        Commit = commit;
        if (materials == null)
        {
            return;
        }

        foreach (var material in materials)
        {
            if (material != null && !string.IsNullOrEmpty(material.Id))
            {
                Materials.Add(new ResourceAmount(material.Id, Math.Max(0, material.Amount)));
            }
        }
    }

    /// <summary>Carried for the caller; the mini-game never reads it.</summary>
    public RecipeConfig? Recipe { get; set; }

    private List<ResourceAmount> _materials = [];

    public List<ResourceAmount> Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    public string? Title { get; set; }

    public Action? Commit { get; set; }
}
