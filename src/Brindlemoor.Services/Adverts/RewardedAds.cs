namespace Brindlemoor.Services.Adverts;

/// <summary>The game's one way to show a rewarded video; see <see cref="TapAdnSdkManager.TryShow"/> for the contract.</summary>
public static class RewardedAds
{
    public static bool ShowRewardedVideo(Action? onReward, Action? onClosed, Action? onUnavailable) =>
        TapAdnSdkManager.ShowRewardedVideo(onReward, onClosed, onUnavailable, null);

    public static bool ShowRewardedVideo(Action? onReward, Action? onClosed, Action? onUnavailable, Action? onShown) =>
        TapAdnSdkManager.ShowRewardedVideo(onReward, onClosed, onUnavailable, onShown);
}
