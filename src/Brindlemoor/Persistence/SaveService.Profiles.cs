using System.Security.Cryptography;
using System.Text;
using Brindlemoor.Engine;

namespace Brindlemoor.Persistence;

// Profiles: one save file per store account, keyed by a hash of its open id so the id itself
// never appears on disk.
public sealed partial class SaveService
{
    public const string LegacyClaimFileName = "brindlemoor_legacy_claimed.txt";
    public const string LastActiveProfilePreferenceKey = "Brindlemoor.Save.LastActiveProfileKey";
    public const int ProfileKeyLength = 24;

    /// <summary>The developer switch that lets the gameplay scene start without the login scene.</summary>
    public const string DirectGameplaySwitch = "--direct-gameplay";

    public const string AdoptedLegacySaveLog = "[SaveService] Adopted the legacy local save for the first TapTap account.";
    public const string RestoredLastActiveLog = "[SaveService] Restored the last active profile for direct scene testing.";
    public const string RestoredClaimedLog = "[SaveService] Restored the previously claimed account profile.";
    public const string AdoptedOnlyProfileLog = "[SaveService] Adopted the only account profile for direct scene testing.";
    public const string MultipleProfilesLog = "[SaveService] Multiple account saves exist; start from LoginScene to select the account.";
    public const string DirectGameplayRefusedLog = "[SaveService] Picking an account save without sign-in needs the developer switch " + DirectGameplaySwitch + "; start from LoginScene.";

    private const long MaximumClaimFileBytes = 1024;

    /// <summary>Whether the command line holds <see cref="DirectGameplaySwitch"/>.</summary>
    public static bool HasDirectGameplaySwitch(IEnumerable<string>? arguments) =>
        arguments != null && arguments.Any(a => string.Equals(a, DirectGameplaySwitch, StringComparison.Ordinal));

    /// <summary>Makes the signed-in account's profile active and remembers it for the next run.</summary>
    public void ActivateTapAccount(string openId)
    {
        if (string.IsNullOrWhiteSpace(openId))
        {
            throw new ArgumentException("TapTap openId is required.", nameof(openId));
        }

        var key = ComputeSha256Hex(StrictUtf8.GetBytes(openId))[..ProfileKeyLength];
        _activeProfileKey = key;
        _preferences.SetString(LastActiveProfilePreferenceKey, key);
        _preferences.TrySave();
        AdoptLegacySaveOnce();
    }

    /// <summary>
    /// Picks a profile when the gameplay scene starts without the login scene. That picks an
    /// account's save with no sign-in, so it is done only when the developer switch was given;
    /// otherwise the guest stays active and the result is false.
    /// </summary>
    public bool RestoreLastActiveProfileForDirectGameplay(bool developerSwitchGiven)
    {
        if (_activeProfileKey.Length > 0)
        {
            return true;
        }

        if (!developerSwitchGiven)
        {
            Log.Warning(DirectGameplayRefusedLog);
            return false;
        }

        var remembered = _preferences.GetString(LastActiveProfilePreferenceKey, string.Empty);
        if (IsValidProfileKey(remembered))
        {
            _activeProfileKey = remembered;
            Log.Info(RestoredLastActiveLog);
            return true;
        }

        string? key;
        string message;
        var claimed = ReadClaimedKey();
        if (claimed != null)
        {
            key = claimed;
            message = RestoredClaimedLog;
        }
        else
        {
            key = null;
            foreach (var file in _fileSystem.ListFiles(PersistentFolder, ProfileFilePrefix + "*" + SaveFileExtension))
            {
                var name = Path.GetFileName(file);
                if (!name.StartsWith(ProfileFilePrefix, StringComparison.Ordinal) || !name.EndsWith(SaveFileExtension, StringComparison.Ordinal))
                {
                    continue;
                }

                var candidate = name[ProfileFilePrefix.Length..^SaveFileExtension.Length];
                if (!IsValidProfileKey(candidate))
                {
                    continue;
                }

                if (key == null)
                {
                    key = candidate;
                }
                else if (!string.Equals(key, candidate, StringComparison.Ordinal))
                {
                    Log.Warning(MultipleProfilesLog);
                    return false;
                }
            }

            if (key == null)
            {
                return false;
            }

            message = AdoptedOnlyProfileLog;
        }

        _activeProfileKey = key;
        _preferences.SetString(LastActiveProfilePreferenceKey, key);
        _preferences.TrySave();
        Log.Info(message);
        return true;
    }

    /// <summary>24 hex digits, either case (keys are made in lower case).</summary>
    public static bool IsValidProfileKey(string? value)
    {
        if (value == null || value.Length != ProfileKeyLength)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The SHA-256 digest as 64 lowercase hex digits.</summary>
    public static string ComputeSha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// The guest save of an older version goes to the first account that signs in on this device,
    /// once: the marker then names that account, and the guest file itself is left as it was.
    /// </summary>
    internal void AdoptLegacySaveOnce()
    {
        lock (_gate)
        {
            AdoptLegacySave();
        }
    }

    private void AdoptLegacySave()
    {
        var guest = Path.Combine(PersistentFolder, FileName);
        var marker = Path.Combine(PersistentFolder, LegacyClaimFileName);
        if (!_fileSystem.FileExists(guest) || _fileSystem.FileExists(marker))
        {
            return;
        }

        // An account with any file of its own (a backup or temporary copy whose main file a crash
        // took) has progress of its own: the guest's copy would shadow it.
        var profile = SavePath;
        if (!_fileSystem.FileExists(profile) && !HasOwnSideFiles(profile, ignoreTemporary: false))
        {
            // Through the atomic writer, so a crash can't leave the account a torn copy.
            WriteAllBytesAtomic(profile, _fileSystem.ReadAllBytes(guest, MaximumSaveBytes), keepBackup: false);
            Log.Info(AdoptedLegacySaveLog);
        }

        AtomicFile.WriteAllBytes(_fileSystem, marker, StrictUtf8.GetBytes(_activeProfileKey), keepBackup: false);
    }

    // The key in the marker when it names an account whose save is still here.
    private string? ReadClaimedKey()
    {
        var marker = Path.Combine(PersistentFolder, LegacyClaimFileName);
        if (!_fileSystem.FileExists(marker))
        {
            return null;
        }

        string text;
        try
        {
            text = DecodeStrict(_fileSystem.ReadAllBytes(marker, MaximumClaimFileBytes)).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return null;
        }

        return IsValidProfileKey(text) && _fileSystem.FileExists(Path.Combine(PersistentFolder, ProfileFilePrefix + text + SaveFileExtension))
            ? text
            : null;
    }
}
