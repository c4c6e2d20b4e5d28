using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brindlemoor.Engine;

namespace Brindlemoor.Persistence;

/// <summary>The ledger file's one record: the last anchor and its signature.</summary>
public sealed class TrustedTimeLedgerRecord
{
    public const int CurrentVersion = 3;

    public int Version = CurrentVersion;
    public long BootMarker;
    public long ElapsedMilliseconds;

    /// <summary>Calendar ticks at the anchor; version 1 records have none.</summary>
    public long UtcTicks;

    /// <summary>The anchor's name, which the save written with it also holds; versions 1 and 2 have none.</summary>
    public string AnchorId = string.Empty;

    /// <summary>Base64 of the record's HMAC-SHA256.</summary>
    public string Signature = string.Empty;
}

public enum TrustedTimeLedgerReadStatus
{
    Missing = 0,
    Valid = 1,
    Invalid = 2,
}

/// <summary>
/// The per-profile anchor file: written at every save once the offline session has begun, read
/// back at the next start or resume. The signature binds the anchor to this device, this app and
/// this profile, so a ledger copied anywhere else does not verify.
/// </summary>
public sealed class TrustedTimeLedger
{
    public const string FilePrefix = "brindlemoor_trusted_time_";
    public const string GuestFileKey = "guest";
    public const string FileExtension = ".json";

    /// <summary>A real anchor is about 150 bytes; anything far larger is not ours.</summary>
    public const long MaximumFileBytes = 4096;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly string _folder;
    private readonly Func<string?> _profileKey;
    private readonly IDeviceServices _device;
    private readonly IFileSystem _fileSystem;
    private readonly string? _keySalt;

    // The cause of the failure last logged, null after a write that succeeded: a full disk retried
    // every second would otherwise log the same line every second.
    private volatile string? _loggedFailure;

    /// <param name="folder">The app's persistent data folder.</param>
    /// <param name="profileKey">The active profile key; empty for the guest.</param>
    /// <param name="keySalt">The build's salt unless a test pins another.</param>
    public TrustedTimeLedger(
        string folder,
        Func<string?> profileKey,
        IDeviceServices device,
        IFileSystem fileSystem,
        string? keySalt = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(profileKey);
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(fileSystem);
        _folder = folder;
        _profileKey = profileKey;
        _device = device;
        _fileSystem = fileSystem;
        _keySalt = keySalt;
    }

    private string ProfileKey => _profileKey() ?? string.Empty;

    /// <summary>The ledger of the active profile. A key that is not a plain file name is refused.</summary>
    public string PathName
    {
        get
        {
            var key = ProfileKey;
            var fileKey = key.Length == 0 ? GuestFileKey : key;
            if (fileKey.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileKey.Contains('\\', StringComparison.Ordinal)
                || fileKey == "." || fileKey == "..")
            {
                throw new InvalidOperationException("The profile key is not a plain file name.");
            }

            return Path.Combine(_folder, FilePrefix + fileKey + FileExtension);
        }
    }

    /// <summary>Stores a new signed anchor. Never throws: false (with a warning) when it could not be stored.</summary>
    /// <param name="anchorId">The name the save written with this anchor holds.</param>
    public bool Write(TrustedElapsedSample sample, string? anchorId = null)
    {
        string? path = null;
        try
        {
            path = PathName;
            var record = new TrustedTimeLedgerRecord
            {
                Version = TrustedTimeLedgerRecord.CurrentVersion,
                BootMarker = sample.BootMarker,
                ElapsedMilliseconds = sample.ElapsedMilliseconds,
                UtcTicks = sample.UtcTicks,
                AnchorId = anchorId ?? string.Empty,
            };
            record.Signature = Sign(record);
            var json = SaveJson.Serialize(record, SaveJson.CompactOptions);
            var bytes = new byte[Utf8Bom.Length + json.Length];
            Utf8Bom.CopyTo(bytes, 0);
            json.CopyTo(bytes, Utf8Bom.Length);
            AtomicFile.WriteAllBytes(_fileSystem, path, bytes, keepBackup: false);
            _loggedFailure = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            var cause = ex is IOException or UnauthorizedAccessException ? DiskErrors.Classify(ex).ToString() : ex.GetType().Name;
            if (!string.Equals(Interlocked.Exchange(ref _loggedFailure, cause), cause, StringComparison.Ordinal))
            {
                Log.Warning("[TrustedTimeLedger] Failed to persist anchor: " + ex.Message);
            }

            if (path != null)
            {
                TryDelete(path + AtomicFile.TemporarySuffix);
            }

            return false;
        }
    }

    /// <summary>The record is set only for <see cref="TrustedTimeLedgerReadStatus.Valid"/>.</summary>
    public TrustedTimeLedgerReadStatus TryRead(out TrustedTimeLedgerRecord? record)
    {
        record = null;
        try
        {
            var path = PathName;
            if (!_fileSystem.FileExists(path))
            {
                return TrustedTimeLedgerReadStatus.Missing;
            }

            var parsed = SaveJson.Deserialize<TrustedTimeLedgerRecord>(_fileSystem.ReadAllBytes(path, MaximumFileBytes), SaveJson.CompactOptions);
            parsed.AnchorId ??= string.Empty;
            var shapeOk = parsed.Version switch
            {
                3 or 2 => parsed.ElapsedMilliseconds >= 0 && parsed.UtcTicks > 0,
                1 => parsed.ElapsedMilliseconds >= 0,
                _ => false,
            };
            if (!shapeOk || !FixedTimeEquals(parsed.Signature, Sign(parsed)))
            {
                return TrustedTimeLedgerReadStatus.Invalid;
            }

            record = parsed;
            return TrustedTimeLedgerReadStatus.Valid;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning("[TrustedTimeLedger] Ledger rejected: " + ex.Message);
            return TrustedTimeLedgerReadStatus.Invalid;
        }
    }

    /// <summary>
    /// Removes the anchor so that no later settlement can measure from it; used when a fresh
    /// anchor could not be written. False (with a warning) when the file is still there.
    /// </summary>
    public bool Invalidate()
    {
        try
        {
            var path = PathName;
            if (_fileSystem.FileExists(path))
            {
                _fileSystem.Delete(path);
                _fileSystem.FlushDirectory(_folder);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("[TrustedTimeLedger] Failed to invalidate anchor: " + ex.Message);
            return false;
        }
    }

    /// <summary>Base64 HMAC-SHA256 over the record's numbers and the active profile key.</summary>
    public string Sign(TrustedTimeLedgerRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = new StringBuilder(96)
            .Append(record.Version.ToString(CultureInfo.InvariantCulture)).Append('|')
            .Append(record.BootMarker.ToString(CultureInfo.InvariantCulture)).Append('|')
            .Append(record.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
        if (record.Version >= 2)
        {
            text.Append('|').Append(record.UtcTicks.ToString(CultureInfo.InvariantCulture));
        }

        if (record.Version >= 3)
        {
            text.Append('|').Append(record.AnchorId);
        }

        text.Append('|').Append(ProfileKey);

        var keyText = _device.DeviceId + "|" + _device.ApplicationId + "|" + (_keySalt ?? TrustedTimeKeySalt.Value);
        var keyTextBytes = Encoding.UTF8.GetBytes(keyText);
        var key = SHA256.HashData(keyTextBytes);
        try
        {
            return Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text.ToString())));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(keyTextBytes);
        }
    }

    /// <summary>
    /// Compares two Base64 signatures in time that depends only on their lengths, never on where
    /// they first differ. Empty or malformed text never matches.
    /// </summary>
    public static bool FixedTimeEquals(string? left, string? right)
    {
        if (string.IsNullOrEmpty(left) || string.IsNullOrEmpty(right))
        {
            return false;
        }

        var leftBytes = new byte[left.Length];
        var rightBytes = new byte[right.Length];
        if (!Convert.TryFromBase64String(left, leftBytes, out var leftLength)
            || !Convert.TryFromBase64String(right, rightBytes, out var rightLength))
        {
            return false;
        }

        var difference = leftLength ^ rightLength;
        var shorter = Math.Min(leftLength, rightLength);
        for (var i = 0; i < shorter; i++)
        {
            difference |= leftBytes[i] ^ rightBytes[i];
        }

        return difference == 0;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_fileSystem.FileExists(path))
            {
                _fileSystem.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write's own failure was already reported; a stray temporary file is overwritten next time.
        }
    }
}

/// <summary>
/// The build's salt for the ledger key, from the assembly metadata the project file sets. It is
/// never logged, nor is anything derived from it.
/// </summary>
public static class TrustedTimeKeySalt
{
    public const string MetadataKey = "TrustedTimeKeySalt";
    public const int RequiredLength = 39;

    private static readonly Lazy<string?> Configured = new(ReadConfigured);

    /// <summary>The salt; throws when the build carries none of the right form, so nothing is ever signed without it.</summary>
    public static string Value => Configured.Value
        ?? throw new InvalidOperationException("The trusted time key salt is missing from the build configuration.");

    public static bool IsWellFormed(string? value)
    {
        if (value == null || value.Length != RequiredLength)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (c < 0x20 || c > 0x7E)
            {
                return false;
            }
        }

        return true;
    }

    private static string? ReadConfigured()
    {
        foreach (var attribute in typeof(TrustedTimeKeySalt).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (string.Equals(attribute.Key, MetadataKey, StringComparison.Ordinal))
            {
                return IsWellFormed(attribute.Value) ? attribute.Value : null;
            }
        }

        return null;
    }
}
