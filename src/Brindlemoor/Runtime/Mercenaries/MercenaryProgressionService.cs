/*
 * Prices each mercenary level and turns stored experience into levels. AddExperience raises the
 * total and hands over to ResolveLevelUps, which spends it level by level at the prices of
 * CalculateExperienceToNextLevel, up to the cap of the class record that GetClassConfig finds. The
 * service keeps nothing but the database reference; results are written straight into the
 * MercenaryState passed in.
 */
namespace Brindlemoor.Runtime.Mercenaries;

/// <summary>The experience curve and level-ups of mercenaries.</summary>
public sealed class MercenaryProgressionService
{
    public const int EarlyGameTargetLevel = 30;
    public const int MidGameTargetLevel = 60;
    public const int LateGameTargetLevel = 90;
    public const double EarlyGameExperienceCoefficient = 96.553494;
    public const double MidGameExperienceCoefficient = 251.412986;
    public const double LateGameExperienceCoefficient = 263.296205;
    public const double FinalGameExperienceCoefficient = 4928.100138;

    private const int DefaultMaxLevel = 100;

    private readonly GameDatabase _database;

    internal MercenaryProgressionService(GameDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        _database = database;
    }

    /// <summary>
    /// The class record of the mercenary, else the warrior's, else a fresh default warrior record.
    /// A missing class never stops play.
    /// </summary>
    internal MercenaryClassConfig GetClassConfig(MercenaryState? mercenary)
    {
        if (mercenary != null
            && !string.IsNullOrEmpty(mercenary.ClassId)
            && _database.MercenaryClasses.TryGetValue(mercenary.ClassId, out var own)
            && own != null)
        {
            return own;
        }

        if (_database.MercenaryClasses.TryGetValue(ContentIds.Warrior, out var warrior) && warrior != null)
        {
            return warrior;
        }

        // The stand-by record is built anew on each such call and is not put into the database.
        return new MercenaryClassConfig { Id = ContentIds.Warrior, DisplayName = "战士" };
    }

    internal int GetMaxLevel(MercenaryState? mercenary) => Math.Max(1, GetClassConfig(mercenary).MaxLevel);

    /// <summary>Experience from one level to the next: four quadratic bands, 0 at the cap.</summary>
    public static int CalculateExperienceToNextLevel(int level, MercenaryClassConfig? classConfig)
    {
        var cap = classConfig == null ? DefaultMaxLevel : Math.Max(1, classConfig.MaxLevel);
        var current = Math.Max(1, level);
        if (current >= cap)
        {
            return 0;
        }

        // The bounds are strict: level 29 still uses the early coefficient and costs 81201, while
        // level 30 moves to the next one and costs 226272.
        var coefficient = current switch
        {
            < EarlyGameTargetLevel => EarlyGameExperienceCoefficient,
            < MidGameTargetLevel => MidGameExperienceCoefficient,
            < LateGameTargetLevel => LateGameExperienceCoefficient,
            _ => FinalGameExperienceCoefficient,
        };

        // The product is a double, so squaring cannot overflow an int. Level 1 gives 96.55,
        // rounded to 97. The test against int.MaxValue before the cast matters from level 661, so
        // only under a cap above that.
        var raw = Math.Round(coefficient * current * current, MidpointRounding.AwayFromZero);
        var whole = raw >= int.MaxValue ? int.MaxValue : (int)raw;
        return Math.Max(1, whole);
    }

    internal int GetExperienceToNextLevel(MercenaryState? mercenary)
    {
        if (mercenary == null || IsAtLevelCap(mercenary))
        {
            return 0;
        }

        return CalculateExperienceToNextLevel(mercenary.Level, GetClassConfig(mercenary));
    }

    /// <summary>
    /// Null counts as not capped, and a level beyond the cap counts as capped.
    /// </summary>
    internal bool IsAtLevelCap(MercenaryState? mercenary) =>
        mercenary != null && mercenary.Level >= GetMaxLevel(mercenary);

    internal void AddExperience(MercenaryState? mercenary, int amount)
    {
        if (mercenary == null || amount <= 0)
        {
            return;
        }

        // Summed as long so that a large total cannot wrap to a negative number; anything above
        // int.MaxValue is dropped.
        mercenary.Experience = (int)Math.Min(int.MaxValue, (long)mercenary.Experience + amount);
        ResolveLevelUps(mercenary);
    }

    /// <summary>
    /// Worked example with a cap above 3: level 1 with 500 experience pays 97, then 386, and stops
    /// at level 3 with 17 left and two more points, since the next level costs 869.
    /// </summary>
    internal void ResolveLevelUps(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return;
        }

        var classConfig = GetClassConfig(mercenary);
        // Floored at 1 because Math.Clamp throws when its maximum lies below its minimum.
        var cap = Math.Max(1, classConfig.MaxLevel);
        mercenary.Level = Math.Clamp(mercenary.Level, 1, cap);
        if (mercenary.Level >= cap)
        {
            mercenary.Experience = 0;
            return;
        }

        while (mercenary.Level < cap)
        {
            var required = CalculateExperienceToNextLevel(mercenary.Level, classConfig);
            if (required < 1 || mercenary.Experience < required)
            {
                break;
            }

            mercenary.Level++;
            mercenary.Experience -= required;
            // One point per level matches MercenarySkillService, which recomputes this field as
            // level minus spent ranks.
            mercenary.AttributePoints++;
        }

        if (mercenary.Level >= cap)
        {
            mercenary.Level = cap;
            mercenary.Experience = 0;
        }
    }
}
