/*
 * Chooses a talent node's picture key from the StatId of its first modifier, tested against an
 * ordered rule table. When there is no modifier or no rule matches, the node's route decides
 * instead, so a key always comes back. Each key returned by the rules or the route fallback also
 * stands in All, and a new one has to be added there as well.
 */
using Brindlemoor.Data;

namespace Brindlemoor.UI.Growth;

/// <summary>Which of the art catalog's twenty talent pictures a node shows.</summary>
public static class TalentIconKeys
{
    /// <summary>Every key the catalog's talent pictures must cover, each once.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        "recipe_unlock", "mercenary_unlock", "brew_speed", "workshop_experience", "tavern_revenue",
        "mercenary_capacity", "combat_experience", "chest_auto_open", "chest_open_speed", "chest_capacity",
        "attack_speed", "attack_power", "defense", "movement_speed", "customer_arrival",
        "customer_capacity", "customer_gold", "storage_capacity", "rare_loot", "loot_drop",
    ];

    // First match wins, so the narrower tests come before the wider ones ("attack_speed" before "attack").
    private static readonly (Func<string, bool> Test, string Key)[] Rules =
    [
        (id => id.StartsWith(RecipeTalentUnlock.ModifierPrefix, StringComparison.Ordinal), "recipe_unlock"),
        (id => id.StartsWith("unlock_mercenary_", StringComparison.Ordinal), "mercenary_unlock"),
        (id => Has(id, "auto_brew"), "brew_speed"),
        (id => Has(id, "workshop_exp"), "workshop_experience"),
        (id => Has(id, "drink_price"), "tavern_revenue"),
        (id => Has(id, "mercenary_slot"), "mercenary_capacity"),
        (id => Has(id, "experience") || Has(id, "mercenary_exp") || Has(id, "combat_exp"), "combat_experience"),
        (id => Has(id, "chest_auto_open_unlock"), "chest_auto_open"),
        (id => Has(id, "auto_open_interval"), "chest_open_speed"),
        (id => Has(id, "chest_capacity"), "chest_capacity"),
        (id => Has(id, "attack_speed"), "attack_speed"),
        (id => Has(id, "attack"), "attack_power"),
        (id => Has(id, "defense"), "defense"),
        (id => Has(id, "movement"), "movement_speed"),
        (id => Has(id, "customer_spawn"), "customer_arrival"),
        (id => Has(id, "customer_queue"), "customer_capacity"),
        (id => Has(id, "customer_extra_gold"), "customer_gold"),
        (id => Has(id, "warehouse_page"), "storage_capacity"),
        (id => Has(id, "rare_material") || Has(id, "equipment_drop"), "rare_loot"),
        (id => Has(id, "drop") || Has(id, "material"), "loot_drop"),
    ];

    /// <summary>
    /// Later modifiers have no influence, so the order of a node's modifiers decides its picture.
    /// </summary>
    public static string GetTalentIconKey(TalentNodeConfig? node)
    {
        if (node == null)
        {
            // TavernOperation has no arm of its own in the fallback, so a missing node shows
            // "brew_speed".
            return GetTalentRouteFallbackIconKey(TalentRoute.TavernOperation);
        }

        if (node.Modifiers is not { Count: > 0 } modifiers)
        {
            return GetTalentRouteFallbackIconKey(node.Route);
        }

        // A null entry or null StatId becomes an empty string, because the tests call string
        // methods on the id.
        var id = modifiers[0]?.StatId ?? string.Empty;
        // An id containing "equipment_drop" stops at "rare_loot" although the later "drop" test
        // would match it too; a new narrow rule must therefore stand above the wider ones.
        foreach (var (test, key) in Rules)
        {
            if (test(id))
            {
                return key;
            }
        }

        return GetTalentRouteFallbackIconKey(node.Route);
    }

    /// <summary>
    /// Five routes have their own key; TavernOperation and any other value take the default arm.
    /// </summary>
    public static string GetTalentRouteFallbackIconKey(TalentRoute route) => route switch
    {
        TalentRoute.ProductResearch => "recipe_unlock",
        TalentRoute.TavernRevenue => "tavern_revenue",
        TalentRoute.MercenaryGrowth => "attack_power",
        TalentRoute.ItemDrop => "loot_drop",
        TalentRoute.CombatReward => "combat_experience",
        _ => "brew_speed",
    };

    /// <summary>
    /// The search is case-sensitive and finds the part anywhere in the id, not only at its start.
    /// </summary>
    private static bool Has(string id, string part) => id.Contains(part, StringComparison.Ordinal);
}
