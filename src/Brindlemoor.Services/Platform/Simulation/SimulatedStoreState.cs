/*
 * Saves the simulated accounts and the signed-in open id as one JSON file and merges them back
 * into a PlatformSimulator. Load adds to the simulator's list without replacing what is there,
 * while Save rewrites the whole file from it, so Load belongs before the first Save. Unreadable or
 * unwritable files end in a warning, not an exception. Compliance codes are not stored, so a
 * loaded account gets the default 500.
 */
using System.Text.Json;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;

namespace Brindlemoor.Services.Platform.Simulation;

/// <summary>
/// The simulated store's accounts and who is signed in, kept between runs the way a real store kit
/// keeps its login. Only names and open ids are written; the simulator's knobs start fresh each run.
/// </summary>
public sealed class SimulatedStoreState(string path)
{
    public const string FileName = "simulated-store.json";
    /// <summary>
    /// 262,144 bytes; a larger file is treated like a missing one and is not read into memory.
    /// </summary>
    private const long MaximumFileBytes = 256 * 1024;

    public string Path { get; } = path;

    /// <summary>Adds the remembered accounts to the simulator; the remembered signed-in open id, when that account exists.</summary>
    public string? Load(PlatformSimulator simulator)
    {
        ArgumentNullException.ThrowIfNull(simulator);
        Stored? stored;
        try
        {
            if (!File.Exists(Path) || new FileInfo(Path).Length > MaximumFileBytes)
            {
                return null;
            }

            stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(Path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("[Simulator] The simulated store's accounts could not be read (" + ex.GetType().Name + "); starting with the default account.");
            return null;
        }

        foreach (var account in stored?.Accounts ?? [])
        {
            // Skips null entries, ids the compliance service would not accept, and ids already
            // listed. The default local-player-0001 is therefore not doubled, and keeps the
            // simulator's display name.
            if (account?.OpenId is { } openId && Compliance.TapComplianceService.IsValidUserIdentifier(openId) && simulator.FindAccount(openId) == null)
            {
                simulator.Accounts.Add(new SimulatedAccount(account.DisplayName ?? openId, openId));
            }
        }

        // Looked up after the merge, so an id whose entry was skipped or is absent gives null, and
        // nobody is signed in.
        return simulator.FindAccount(stored?.SignedInOpenId)?.OpenId;
    }

    public void Save(PlatformSimulator simulator, string? signedInOpenId)
    {
        ArgumentNullException.ThrowIfNull(simulator);
        var stored = new Stored
        {
            Accounts = [.. simulator.Accounts.Select(a => new StoredAccount { DisplayName = a.DisplayName, OpenId = a.OpenId })],
            SignedInOpenId = signedInOpenId,
        };
        try
        {
            AtomicFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(stored, Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Swallowed so that the login, logout or account creation that led here still
            // completes; the change then lives in memory alone.
            Log.Warning("[Simulator] The simulated store's accounts could not be written (" + ex.GetType().Name + ").");
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private sealed class Stored
    {
        /// <summary>
        /// The list and its entries are nullable because the JSON may hold null in either place;
        /// Load handles both.
        /// </summary>
        public List<StoredAccount?>? Accounts { get; set; }

        public string? SignedInOpenId { get; set; }
    }

    private sealed class StoredAccount
    {
        public string? DisplayName { get; set; }

        public string? OpenId { get; set; }
    }
}
