namespace Brindlemoor.Services.Platform;

/// <summary>The advert kit's start-up configuration. The media key is a deployment setting: this type never prints it.</summary>
public sealed class AdKitConfig(long mediaId, string mediaName, string mediaKey, bool enableDebugLog, bool shakeEnabled)
{
    public long MediaId { get; } = mediaId;

    public string MediaName { get; } = mediaName;

    public string MediaKey { get; } = mediaKey;

    public bool EnableDebugLog { get; } = enableDebugLog;

    public bool ShakeEnabled { get; } = shakeEnabled;

    public override string ToString() => $"AdKitConfig {{ MediaId = {MediaId}, EnableDebugLog = {EnableDebugLog}, ShakeEnabled = {ShakeEnabled} }}";
}

/// <summary>An error the advert kit reports; its code is a string of the kit's.</summary>
public sealed record AdKitError(string? Code);

/// <summary>A request for one rewarded video of an advert space.</summary>
public sealed record RewardAdRequest(long SpaceId);

/// <summary>The kit's reward report.</summary>
public sealed record RewardVerification(bool Verified);

/// <summary>What a shown rewarded video reports, in the kit's order of declaration.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();

    void OnAdClick();

    void OnAdClose();

    void OnRewardVerify(RewardVerification? verification);
}

/// <summary>A loaded rewarded video.</summary>
public interface IRewardVideoAd
{
    bool IsValid { get; }

    void SetInteractionListener(IRewardAdInteractionListener? listener);

    /// <summary>Whether the kit accepted the show.</summary>
    bool Show();

    void Destroy();
}

/// <summary>The kit's ad loader, present once the kit is initialised.</summary>
public interface IAdLoader
{
    void LoadRewardVideoAd(RewardAdRequest request, Action<IRewardVideoAd> loaded, Action<AdKitError?> failed);
}

/// <summary>The advert aggregation kit. Its callbacks are expected on the main thread.</summary>
public interface IAdvertKit
{
    void Initialize(AdKitConfig config, Action success, Action<AdKitError?> failure);

    bool IsInitialized { get; }

    IAdLoader CreateAdNative();
}
