namespace Brindlemoor.Runtime.Offline;

/// <summary>One offline settlement: what was paid for the time away and why nothing was, shown by the summary.</summary>
public sealed class OfflineSettlementResult
{
    /// <summary>Trusted time away, uncapped; 0 when untrusted.</summary>
    public double TrustedDurationSeconds { get; set; }

    /// <summary>The seconds paid: trusted time capped by the manager's hour limit.</summary>
    public double RewardedDurationSeconds { get; set; }

    public long Coins { get; set; }

    public int ExperiencePerMercenary { get; set; }

    public int MinimumExperiencePerMercenary { get; set; }

    public int MaximumExperiencePerMercenary { get; set; }

    public int ExperienceRecipientCount { get; set; }

    /// <summary>One line per mercenary that gained legendary experience.</summary>
    public List<string> LegendaryExperienceRewards { get; } = [];

    public bool OfflineIncomeUnlocked { get; set; }

    public bool ClockResetDetected { get; set; }

    public bool LedgerRejected { get; set; }

    public bool HasReward =>
        LegendaryExperienceRewards.Count > 0 || Coins > 0 || ExperiencePerMercenary > 0 || MaximumExperiencePerMercenary > 0;

    /// <summary>A reward, or an unlocked manager that could not pay because the time could not be trusted.</summary>
    public bool ShouldShowSummary => HasReward || (OfflineIncomeUnlocked && (ClockResetDetected || LedgerRejected));
}
