/*
 * Holds the upgrade rows of the offline manager and the rules for buying them, while the levels
 * reached live in GameState as one number per branch. The rows are built once from the hour and
 * percent tables and are then only read. A purchase looks a row up by id, checks that it is the
 * next level of its branch, and writes that level back to the state. The getters turn a stored
 * level into hours or percent, clamping as they read, so they give a usable answer even before
 * Normalize has run.
 */
using System.Collections.ObjectModel;
using System.Globalization;

namespace Brindlemoor.Runtime.Offline;

/// <summary>
/// A value outside these three has no stored level, so a row carrying one would be neither unlocked
/// nor available.
/// </summary>
public enum OfflineManagerUpgradeBranch
{
    Time = 0,
    Experience = 1,
    Gold = 2,
}

/// <summary>One level of one branch of the offline manager's upgrade tree.</summary>
public sealed class OfflineManagerUpgradeDefinition
{
    internal OfflineManagerUpgradeDefinition(
        string id,
        OfflineManagerUpgradeBranch branch,
        int level,
        int value,
        string title,
        string description,
        string iconResourcePath)
    {
        Id = id;
        Branch = branch;
        Level = level;
        Value = value;
        Title = title;
        Description = description;
        IconResourcePath = iconResourcePath;
    }

    public string Id { get; }

    public OfflineManagerUpgradeBranch Branch { get; }

    /// <summary>The branch level this row grants, from 1.</summary>
    public int Level { get; }

    /// <summary>Hours for a Time row, percent for the others.</summary>
    public int Value { get; }

    public string Title { get; }

    public string Description { get; }

    public string IconResourcePath { get; }
}

/// <summary>
/// The offline manager's three upgrade branches: paid hours of absence (Time) and the offline
/// experience and coin bonuses. Each level is bought once, in order, and the two bonus branches
/// open only with the first Time level. The price (an advert) is taken by the caller.
/// </summary>
public static class OfflineManagerProgression
{
    /// <summary>
    /// Must stay the last index of Hours, because clamped levels index that array directly.
    /// MaximumBonusLevel is tied to Bonuses in the same way.
    /// </summary>
    public const int MaximumTimeLevel = 4;
    public const int MaximumBonusLevel = 13;
    public const int MaximumBonusPercent = 250;
    public const string IconFolder = "Brindlemoor/UI/OfflineManager/";

    /// <summary>
    /// Indexed by level, with level 0 meaning nothing bought. Static initializers run in textual
    /// order, so both tables must stay above Definitions, whose builder reads Bonuses.
    /// </summary>
    private static readonly int[] Hours = [0, 2, 4, 8, 12];
    /// <summary>
    /// Steps of 20 up to level 12, then a last step of 10, so level 13 gives 250 and not 260.
    /// </summary>
    private static readonly int[] Bonuses = [0, 20, 40, 60, 80, 100, 120, 140, 160, 180, 200, 220, 240, 250];
    private static readonly OfflineManagerUpgradeDefinition[] Definitions = BuildDefinitions();

    /// <summary>
    /// A read-only view over the array itself. It includes the level 0 entry, so index it by level,
    /// not by level - 1.
    /// </summary>
    public static ReadOnlyCollection<int> TimeHours { get; } = Array.AsReadOnly(Hours);

    public static ReadOnlyCollection<int> BonusPercents { get; } = Array.AsReadOnly(Bonuses);

    /// <summary>The four Time rows, then the Experience and Gold rows of each level 1 to 13.</summary>
    public static ReadOnlyCollection<OfflineManagerUpgradeDefinition> All { get; } = Array.AsReadOnly(Definitions);

    /// <summary>
    /// Time level 3 gives 8 hours. A null state or level 0 gives 0.
    /// </summary>
    public static int GetMaximumOfflineHours(GameState? state) =>
        state == null ? 0 : Hours[Math.Clamp(state.OfflineManagerTimeLevel, 0, MaximumTimeLevel)];

    public static int GetExperienceBonusPercent(GameState? state) =>
        state == null ? 0 : Bonuses[Math.Clamp(state.OfflineManagerExperienceLevel, 0, MaximumBonusLevel)];

    public static int GetGoldBonusPercent(GameState? state) =>
        state == null ? 0 : Bonuses[Math.Clamp(state.OfflineManagerGoldLevel, 0, MaximumBonusLevel)];

    public static bool IsUnlocked(GameState? state, OfflineManagerUpgradeDefinition? definition)
    {
        if (state == null || definition == null || !TryGetBranchLevel(state, definition.Branch, out var level))
        {
            return false;
        }

        // A stored level covers every row below it: level 5 means rows 1 to 5 are unlocked.
        return level >= definition.Level;
    }

    /// <summary>The next level of its branch; the bonus branches also need the first Time level.</summary>
    public static bool CanUnlock(GameState? state, OfflineManagerUpgradeDefinition? definition)
    {
        if (state == null || definition == null || IsUnlocked(state, definition)
            || !TryGetBranchLevel(state, definition.Branch, out var level))
        {
            return false;
        }

        // Only the first Time level is needed; bonus levels are not otherwise tied to how far Time
        // has gone.
        if (definition.Branch != OfflineManagerUpgradeBranch.Time && state.OfflineManagerTimeLevel <= 0)
        {
            return false;
        }

        // Blocks skipping ahead: at level 2 only row 3 passes. At the top level no row matches.
        return definition.Level == level + 1;
    }

    /// <summary>Buys a row; a second grant of the same row fails, so a retried advert reward is safe.</summary>
    public static bool TryUnlock(GameState? state, string? definitionId)
    {
        var definition = Find(definitionId);
        // An unknown or null id makes Find return null, which CanUnlock rejects. This is why the
        // definition can be treated as non-null below.
        if (state == null || !CanUnlock(state, definition))
        {
            return false;
        }

        // CanUnlock has shown the row to be exactly one above the stored level, so assigning its
        // level raises the branch by one.
        switch (definition!.Branch)
        {
            case OfflineManagerUpgradeBranch.Time:
                state.OfflineManagerTimeLevel = definition.Level;
                break;
            case OfflineManagerUpgradeBranch.Experience:
                state.OfflineManagerExperienceLevel = definition.Level;
                break;
            case OfflineManagerUpgradeBranch.Gold:
                state.OfflineManagerGoldLevel = definition.Level;
                break;
        }

        return true;
    }

    /// <summary>
    /// Ids match by exact, case-sensitive text. Null or an unknown id returns null.
    /// </summary>
    public static OfflineManagerUpgradeDefinition? Find(string? definitionId)
    {
        if (definitionId == null)
        {
            return null;
        }

        foreach (var definition in Definitions)
        {
            if (string.Equals(definition.Id, definitionId, StringComparison.Ordinal))
            {
                return definition;
            }
        }

        return null;
    }

    /// <summary>The first row that can be bought; the last row when none can.</summary>
    public static OfflineManagerUpgradeDefinition? FindFirstAvailable(GameState? state)
    {
        // Row order decides the suggestion: Time rows come first, then Experience before Gold at
        // each level. With Time 4, Experience 2 and Gold 1, the answer is Gold level 2.
        foreach (var definition in Definitions)
        {
            if (CanUnlock(state, definition))
            {
                return definition;
            }
        }

        // Reached when everything is bought, and also for a null state, so a returned row is not
        // proof that it can be bought. Check CanUnlock before offering it.
        return Definitions.Length > 0 ? Definitions[^1] : null;
    }

    public static void Normalize(GameState? state)
    {
        if (state == null)
        {
            return;
        }

        // Pulls stored levels into table range: -3 becomes 0 and a bonus level of 20 becomes 13.
        // Each branch is clamped by itself.
        state.OfflineManagerTimeLevel = Math.Clamp(state.OfflineManagerTimeLevel, 0, MaximumTimeLevel);
        state.OfflineManagerExperienceLevel = Math.Clamp(state.OfflineManagerExperienceLevel, 0, MaximumBonusLevel);
        state.OfflineManagerGoldLevel = Math.Clamp(state.OfflineManagerGoldLevel, 0, MaximumBonusLevel);
    }

    /// <summary>
    /// Returns the stored level unclamped. False means the branch is not a defined one, and callers
    /// must then ignore the level.
    /// </summary>
    private static bool TryGetBranchLevel(GameState state, OfflineManagerUpgradeBranch branch, out int level)
    {
        switch (branch)
        {
            case OfflineManagerUpgradeBranch.Time:
                level = state.OfflineManagerTimeLevel;
                return true;
            case OfflineManagerUpgradeBranch.Experience:
                level = state.OfflineManagerExperienceLevel;
                return true;
            case OfflineManagerUpgradeBranch.Gold:
                level = state.OfflineManagerGoldLevel;
                return true;
            default:
                level = 0;
                return false;
        }
    }

    private static OfflineManagerUpgradeDefinition[] BuildDefinitions()
    {
        // Room for all 30 rows: 4 Time rows and 13 for each bonus branch.
        var list = new List<OfflineManagerUpgradeDefinition>(4 + 2 * MaximumBonusLevel);
        // The hours given here become the row's Value and id, while GetMaximumOfflineHours reads
        // the Hours table. Change both together, or the row will promise a different limit from
        // the one applied.
        AddTime(list, 1, 2, "解锁离线收益（2小时）", "代理店长开始值班，最多结算2小时离线收益。", "offline_time_2h");
        AddTime(list, 2, 4, "提升离线时间到4小时", "将单次离线收益结算上限提升到4小时。", "offline_time_4h");
        AddTime(list, 3, 8, "提升离线时间到8小时", "将单次离线收益结算上限提升到8小时。", "offline_time_8h");
        AddTime(list, 4, 12, "提升离线时间到12小时", "将单次离线收益结算上限提升到最终的12小时。", "offline_time_12h");
        for (var level = 1; level <= MaximumBonusLevel; level++)
        {
            // Ids are built from the percent, not the level: Experience level 13 is
            // "offline_xp_250". Changing a Bonuses entry therefore changes the ids that TryUnlock
            // accepts.
            var p = Bonuses[level].ToString(CultureInfo.InvariantCulture);
            list.Add(new OfflineManagerUpgradeDefinition(
                "offline_xp_" + p,
                OfflineManagerUpgradeBranch.Experience,
                level,
                Bonuses[level],
                "离线经验收益 +" + p + "%",
                "代理训练效率提升，离线经验收益提高" + p + "%（在基础收益上加成）。",
                IconFolder + "offline_experience"));
            list.Add(new OfflineManagerUpgradeDefinition(
                "offline_gold_" + p,
                OfflineManagerUpgradeBranch.Gold,
                level,
                Bonuses[level],
                "离线金币收益 +" + p + "%",
                "代理经营效率提升，离线金币收益提高" + p + "%（在基础收益上加成）。",
                IconFolder + "offline_gold"));
        }

        return [.. list];
    }

    /// <summary>
    /// Builds the id from the hours, so 8 gives "offline_time_8h". The icon name is passed
    /// separately and only gets the folder put in front.
    /// </summary>
    private static void AddTime(
        List<OfflineManagerUpgradeDefinition> list,
        int level,
        int hours,
        string title,
        string description,
        string iconName) =>
        list.Add(new OfflineManagerUpgradeDefinition(
            "offline_time_" + hours.ToString(CultureInfo.InvariantCulture) + "h",
            OfflineManagerUpgradeBranch.Time,
            level,
            hours,
            title,
            description,
            IconFolder + iconName));
}
