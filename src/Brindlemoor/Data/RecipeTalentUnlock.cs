/*
 * Ties recipes to talents by a naming rule instead of a separate table. GetModifierId and
 * TryGetRecipeId are inverses built on one shared prefix, and FindUnlockNode searches the talent
 * trees for the id that GetModifierId builds. Matching is ordinal, so letter case counts.
 */
namespace Brindlemoor.Data;

/// <summary>Recipes are unlocked by talents whose modifier id is "unlock_recipe_" and the recipe id.</summary>
public static class RecipeTalentUnlock
{
    public const string ModifierPrefix = "unlock_recipe_";

    public static string GetModifierId(string? recipeId) =>
        string.IsNullOrEmpty(recipeId) ? string.Empty : ModifierPrefix + recipeId;

    public static bool TryGetRecipeId(string? modifierId, out string recipeId)
    {
        // The length test refuses the bare prefix, which would otherwise succeed with an empty
        // recipe id; "unlock_recipe_stew" gives "stew".
        if (modifierId != null && modifierId.StartsWith(ModifierPrefix, StringComparison.Ordinal)
            && modifierId.Length > ModifierPrefix.Length)
        {
            recipeId = modifierId[ModifierPrefix.Length..];
            return true;
        }

        recipeId = string.Empty;
        return false;
    }

    /// <summary>The first node, over the trees in insertion order, whose modifiers unlock the recipe.</summary>
    public static TalentNodeConfig? FindUnlockNode(GameDatabase? database, string? recipeId)
    {
        var modifierId = GetModifierId(recipeId);
        // A null or empty recipe id yields an empty modifier id; stopping here keeps it from
        // matching modifiers whose StatId was left at its empty default.
        if (database == null || modifierId.Length == 0)
        {
            return null;
        }

        foreach (var tree in database.TalentTrees.Values)
        {
            if (tree?.Nodes == null)
            {
                continue;
            }

            foreach (var node in tree.Nodes)
            {
                if (node?.Modifiers == null)
                {
                    continue;
                }

                foreach (var modifier in node.Modifiers)
                {
                    if (modifier != null && string.Equals(modifier.StatId, modifierId, StringComparison.Ordinal))
                    {
                        return node;
                    }
                }
            }
        }

        return null;
    }
}
