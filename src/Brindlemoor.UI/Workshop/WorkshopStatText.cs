using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.UI.Workshop;

/// <summary>How the abyss and reroll modes name a stat and its unit.</summary>
public static class WorkshopStatText
{
    /// <summary>The stat config's display name, else the id.</summary>
    public static string Name(GameDatabase database, string? statId) =>
        statId is not null && database.Stats.TryGetValue(statId, out var config) && config is not null && !string.IsNullOrEmpty(config.DisplayName)
            ? config.DisplayName
            : statId ?? string.Empty;

    /// <summary>A single-skill level bonus by its skill's name, every other stat as <see cref="Name"/>.</summary>
    public static string AffixName(GameDatabase database, string? statId)
    {
        var skill = SkillLevelBonus.GetDisplayName(database, statId);
        return string.IsNullOrEmpty(skill) ? Name(database, statId) : skill;
    }

    public static string Unit(GameDatabase database, string? statId) =>
        statId is not null && database.Stats.TryGetValue(statId, out var config) && config?.ValueType == CharacterStatValueType.Percent ? "%" : string.Empty;

    public static string Format(float amount, string format = "0.##") => amount.ToString(format, CultureInfo.InvariantCulture);

    public static string Thousands(long amount) => amount.ToString("N0", CultureInfo.InvariantCulture);
}
