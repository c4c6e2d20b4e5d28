using System.Globalization;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Offline;

/// <summary>One offline settlement: what was paid for the time away and why nothing was, shown by the summary.</summary>
public sealed class OfflineSettlementResult
{
    /// <summary>Trusted time away, uncapped; 0 when untrusted.</summary>
    public double TrustedDurationSeconds { get; internal set; }

    /// <summary>The seconds paid: trusted time capped by the manager's hour limit.</summary>
    public double RewardedDurationSeconds { get; internal set; }

    public long Coins { get; internal set; }

    public int ExperiencePerMercenary { get; internal set; }

    public int MinimumExperiencePerMercenary { get; internal set; }

    public int MaximumExperiencePerMercenary { get; internal set; }

    public int ExperienceRecipientCount { get; internal set; }

    /// <summary>One line per mercenary that gained legendary experience.</summary>
    public List<string> LegendaryExperienceRewards { get; } = [];

    public bool OfflineIncomeUnlocked { get; internal set; }

    public bool ClockResetDetected { get; internal set; }

    public bool LedgerRejected { get; internal set; }

    public bool HasReward =>
        LegendaryExperienceRewards.Count > 0 || Coins > 0 || ExperiencePerMercenary > 0 || MaximumExperiencePerMercenary > 0;

    /// <summary>A reward, or an unlocked manager that could not pay because the time could not be trusted.</summary>
    public bool ShouldShowSummary => HasReward || (OfflineIncomeUnlocked && (ClockResetDetected || LedgerRejected));

    /// <summary>At most eight hours of an absence count towards legendary experience.</summary>
    public const double MaximumLegendarySeconds = 28800.0;

    public const double LegendaryExperiencePerSecond = 0.2;

    public const double MinimumLegendaryRate = 0.5;

    /// <summary>The abyss multiplier of its deepest floor, the highest rate any mercenary can reach.</summary>
    public static readonly double MaximumLegendaryRate = AbyssExpedition.LegendaryExperienceMultiplier(AbyssExpedition.FloorCount);

    /// <summary>
    /// Legendary experience for the paid time, never more than the mercenary still needs for the
    /// last legendary level; adds a summary line when anything was granted.
    /// </summary>
    public void GrantLegendaryExperience(MercenaryState? mercenary, double rate)
    {
        if (mercenary == null || mercenary.Level < LegendarySpecialization.RequiredCharacterLevel
            || mercenary.LegendaryLevel >= LegendarySpecialization.MaximumLevel || !double.IsFinite(rate))
        {
            return;
        }

        var seconds = Math.Min(MaximumLegendarySeconds, Math.Max(0, RewardedDurationSeconds));
        var clampedRate = Math.Max(MinimumLegendaryRate, Math.Min(MaximumLegendaryRate, rate));
        var missing = -mercenary.LegendaryExperience;
        for (var level = Math.Max(0, mercenary.LegendaryLevel); level < LegendarySpecialization.MaximumLevel; level++)
        {
            missing += LegendarySpecialization.RequiredExperience(level);
        }

        var grant = Math.Max(0, Math.Min(seconds * LegendaryExperiencePerSecond * clampedRate, missing));
        if (!double.IsFinite(grant))
        {
            return;
        }

        LegendarySpecialization.AddExperience(mercenary, grant);
        if (grant > 0)
        {
            LegendaryExperienceRewards.Add(mercenary.DisplayName + " +" + grant.ToString("0.##", CultureInfo.InvariantCulture));
        }
    }
}
