/*
 * Pays out a settlement whose rewarded duration has already been decided. Coins come first and do
 * not depend on the party; then the recipients are chosen and each gets the same full amount of
 * experience, not a share. Amounts are worked out as a base value and then raised by the manager's
 * bonus percent, and they are written both to the result for display and to the live state.
 * GrantOfflineRewards adds to the state on each call, so it must run once per settlement.
 */
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Offline;

/// <summary>
/// What the time away pays: the tavern sells one base drink every 12 seconds, the deployed party
/// earns the current stage's experience, and level-100 members earn legendary experience on a
/// stage of level 100 or in the abyss.
/// </summary>
public sealed partial class OfflineManagerService
{
    public const string BaseDrinkRecipeId = GameDatabase.StarterRecipeId;
    public const double SecondsPerBaseDrink = 12.0;
    public const int LegendaryStageLevel = 100;

    /// <summary>
    /// Changes the state and fills in the result. A duration that is zero, negative or NaN leaves
    /// both untouched.
    /// </summary>
    internal void GrantOfflineRewards(OfflineSettlementResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var seconds = result.RewardedDurationSeconds;
        if (!(seconds > 0))
        {
            return;
        }

        var state = State;
        var goldPercent = OfflineManagerProgression.GetGoldBonusPercent(state);
        var experiencePercent = OfflineManagerProgression.GetExperienceBonusPercent(state);

        var coins = ApplyCoinBonus(CalculateBaseCoins(seconds), goldPercent);
        result.Coins = coins;
        // The sum stops at the long limit instead of wrapping, and a balance that would still be
        // negative is raised to 0.
        state.Coins = Math.Max(0, SaturatingAdd(state.Coins, coins));

        var recipients = GetDeployedExperienceRecipients();
        result.ExperienceRecipientCount = recipients.Count;
        // Coins are already paid here, so an empty party loses only the experience.
        if (recipients.Count == 0)
        {
            result.ExperiencePerMercenary = 0;
            result.MinimumExperiencePerMercenary = 0;
            result.MaximumExperiencePerMercenary = 0;
            return;
        }

        // A 40 percent bonus becomes a factor of about 1.4. In the abyss the base is 0, so only
        // legendary experience can follow.
        var experience = ApplyFullOfflineExperienceBonus(CalculateBaseExperience(seconds), (experiencePercent / 100f) + 1f);
        result.ExperiencePerMercenary = experience;
        result.MinimumExperiencePerMercenary = experience;
        result.MaximumExperiencePerMercenary = experience;

        var legendaryGround = state.AbyssActive || IsCurrentStageLegendary();
        foreach (var mercenary in recipients)
        {
            // Runs before ordinary experience is added, so the gate and the rate use the level
            // held before this payout's level-ups.
            if (legendaryGround && mercenary.Level >= LegendarySpecialization.RequiredCharacterLevel
                && mercenary.LegendaryLevel < LegendarySpecialization.MaximumLevel)
            {
                result.GrantLegendaryExperience(mercenary, _game.Combat.GetLegendaryExperienceRate(mercenary));
            }

            if (experience > 0)
            {
                // Added as long so that a large total stops at int.MaxValue instead of turning
                // negative. Level-ups are resolved afterwards because they need the new total.
                mercenary.Experience = (int)Math.Min(int.MaxValue, (long)mercenary.Experience + experience);
                _game.Progression.ResolveLevelUps(mercenary);
            }
        }
    }

    /// <summary>One base drink every 12 seconds at today's price (at least 1); 0 without the base recipe.</summary>
    internal long CalculateBaseCoins(double seconds)
    {
        if (!_game.Database.Recipes.TryGetValue(BaseDrinkRecipeId, out var recipe) || recipe == null)
        {
            return 0;
        }

        // Widened to long before the extra gold is added, so the sum is not limited to the int
        // range.
        var price = (long)_game.Tavern.GetSellPrice(recipe) + _game.Tavern.GetCustomerExtraGold();
        // Rounds down once, after pricing, so part of a drink still counts: 18 seconds at price 5
        // is 1.5 × 5 = 7.5, paid as 7.
        var coins = Math.Floor(seconds / SecondsPerBaseDrink * Math.Max(1, price));
        if (!(coins > 0))
        {
            return 0;
        }

        // As a double, long.MaxValue rounds up to 2^63, so the comparison must include equality to
        // keep the cast in range.
        return coins >= long.MaxValue ? long.MaxValue : (long)coins;
    }

    /// <summary>The gold bonus in single precision, as the summary has always shown it.</summary>
    internal static long ApplyCoinBonus(long baseCoins, int goldPercent)
    {
        // 100 percent gives a factor of 2, so 1500 coins become 3000. Float keeps 24 significant
        // bits, so moving this to double would change large payouts.
        var factor = (goldPercent / 100f) + 1f;
        var product = MathF.Floor(factor * (float)baseCoins);
        if (!float.IsFinite(product) || product < 0)
        {
            return 0;
        }

        return product >= long.MaxValue ? long.MaxValue : (long)product;
    }

    /// <summary>
    /// The expedition party in the abyss; otherwise the first three formation slots in order,
    /// each mercenary once. A fourth slot earns no offline experience.
    /// </summary>
    internal List<MercenaryState> GetDeployedExperienceRecipients()
    {
        var state = State;
        if (state.AbyssActive)
        {
            return AbyssExpedition.Members(state);
        }

        var ids = state.FormationMercenaryIds;
        // The limit counts slots, not mercenaries. An empty slot among the first ones is skipped
        // and no later slot takes its place.
        var count = Math.Min(BrindlemoorGame.MaxFormationSize, ids.Count);
        var recipients = new List<MercenaryState>(count);
        for (var i = 0; i < count; i++)
        {
            var id = ids[i];
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            var mercenary = _game.FindMercenaryById(id);
            // Drops ids that match no mercenary, and keeps one listed in two slots from being paid
            // twice.
            if (mercenary != null && !recipients.Contains(mercenary))
            {
                recipients.Add(mercenary);
            }
        }

        return recipients;
    }

    /// <summary>The current stage's offline experience; none in the abyss or without a stage.</summary>
    internal int CalculateBaseExperience(double seconds)
    {
        if (State.AbyssActive)
        {
            return 0;
        }

        var stage = _game.GetCurrentStage();
        if (stage == null)
        {
            return 0;
        }

        var difficulty = State.CurrentMapDifficulty;
        // The stage level and boss multiplier must describe the same difficulty, chapter and
        // stage, so both are taken from this one lookup.
        return OfflineExperienceBalance.CalculateBaseExperience(
            seconds,
            LootSourceRules.GetStageLevel(difficulty, stage.Chapter, stage.StageNumber),
            OfflineExperienceBalance.GetBossExperienceMultiplierPerMille(difficulty, stage.Chapter, stage.StageNumber));
    }

    public static int ApplyFullOfflineExperienceBonus(int baseExperience, float multiplier)
    {
        // A negative multiplier or base counts as 0, and a NaN multiplier ends as 0. For example,
        // 208 at about 1.4 is 291.2, paid as 291.
        var value = Math.Floor((double)Math.Max(0f, multiplier) * Math.Max(0, baseExperience));
        if (value >= int.MaxValue)
        {
            return int.MaxValue;
        }

        return value > 0 ? (int)value : 0;
    }

    private bool IsCurrentStageLegendary()
    {
        var stage = _game.GetCurrentStage();
        return stage != null
            && LootSourceRules.GetStageLevel(State.CurrentMapDifficulty, stage.Chapter, stage.StageNumber) >= LegendaryStageLevel;
    }

    private static long SaturatingAdd(long a, long b)
    {
        var sum = a + b;
        // The sign bit is set only when both operands differ in sign from the sum, which happens
        // exactly on overflow. Adding 1 to long.MaxValue wraps to a negative sum and so returns
        // long.MaxValue.
        if (((a ^ sum) & (b ^ sum)) < 0)
        {
            return a < 0 ? long.MinValue : long.MaxValue;
        }

        return sum;
    }
}
