/*
 * Carries the advert kit's registration values from the platform settings to TapAdnSdkManager,
 * which starts the kit only when IsValid holds.
 */
using Brindlemoor.Services.Settings;

namespace Brindlemoor.Services.Adverts;

/// <summary>The app's registration with the advert kit. Deployment settings: never printed.</summary>
public sealed class TapAdnConfiguration
{
    public long MediaId { get; init; }

    public string MediaName { get; init; } = string.Empty;

    public string MediaKey { get; init; } = string.Empty;

    public long RewardedSpaceId { get; init; }

    /// <summary>The kit's debug logging; honoured only in debug builds.</summary>
    public bool EnableDebugLogs { get; init; }

    public bool ShakeEnabled { get; init; }

    /// <summary>
    /// One bad value is enough to fail: with MediaId 0 the manager logs its configuration warning
    /// and leaves the kit unstarted.
    /// </summary>
    public bool IsValid => MediaId > 0 && RewardedSpaceId > 0 && !string.IsNullOrWhiteSpace(MediaName) && !string.IsNullOrWhiteSpace(MediaKey);

    /// <summary>
    /// Copies values unchecked, so incomplete settings still yield an object and callers must test
    /// IsValid; only null settings throw.
    /// </summary>
    public static TapAdnConfiguration FromSettings(PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new TapAdnConfiguration
        {
            MediaId = settings.MediaId,
            MediaName = settings.MediaName,
            MediaKey = settings.MediaKey,
            RewardedSpaceId = settings.RewardedSpaceId,
            EnableDebugLogs = settings.EnableDebugLogs,
            ShakeEnabled = settings.ShakeEnabled,
        };
    }

    /// <summary>
    /// Replaces the default text so logging or interpolating an instance reveals only its validity.
    /// </summary>
    public override string ToString() => "TapAdnConfiguration { values hidden, valid = " + IsValid + " }";
}
