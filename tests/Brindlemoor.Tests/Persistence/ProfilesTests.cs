/*
 * Tests how the save service picks the account whose save file is in use. Signing in hashes the
 * open id into a profile key, while a direct start without sign-in looks for a key in turn: the
 * active one, the remembered preference, the claim marker, then a sole account save. The tests lay
 * out files in a temporary folder, call the service, and check its active key, the files and the
 * log lines. Opening another service over the same folder plays the part of a later run, which
 * knows only what is on disk.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Persistence;

public sealed class ProfilesTests : IDisposable
{
    private const string KeyA = "0123456789abcdef01234567";
    private const string KeyB = "fedcba9876543210fedcba98";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share a
    /// folder.
    /// </summary>
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private SaveService Saves => _folder.Saves;

    /// <summary>
    /// Works out the expected key without the service: the first 24 of the 64 lower-case hex digits
    /// of the SHA-256 hash of the open id's UTF-8 bytes.
    /// </summary>
    private static string KeyOf(string openId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(openId)))[..24];

    private string ProfileFile(string key) => SaveService.ProfileFilePrefix + key + ".json";

    /// <summary>
    /// Reads through a new store, so the answer comes from the file and not from the service's own
    /// memory.
    /// </summary>
    private string StoredPreference() =>
        new PreferenceStore(_folder.In("preferences.json")).GetString(SaveService.LastActiveProfilePreferenceKey);

    [Fact]
    public void Signing_in_makes_the_hashed_profile_active_and_remembers_it_on_disk()
    {
        Saves.ActivateTapAccount("玩家-open-id");

        var key = KeyOf("玩家-open-id");
        Assert.Equal(key, Saves.ActiveProfileKey);
        Assert.Equal(_folder.In(ProfileFile(key)), Saves.SavePath);
        Assert.Equal(key, StoredPreference());
        // Activation by itself creates no save file in an empty folder.
        Assert.DoesNotContain(_folder.FileNames(), n => n.StartsWith("brindlemoor_", StringComparison.Ordinal));
    }

    /// <summary>
    /// A preference that can't be written (a folder where its file goes) stops neither a sign-in nor a
    /// direct start's adoption: the profile is active for this run, its save goes to the profile, and
    /// the failure is logged. The cloud's start-up sync comes right after the sign-in and needs it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_profile_is_activated_although_its_preference_cannot_be_written(bool signIn)
    {
        // Without a sign-in, this is the only account save in the folder, so the direct start
        // adopts KeyA. With one, the hashed open id gives another key and this file plays no part.
        _folder.Write(ProfileFile(KeyA), SaveFolder.SaveBytes(7));
        Directory.CreateDirectory(_folder.In("preferences.json"));

        if (signIn)
        {
            Saves.ActivateTapAccount("玩家-open-id");
        }
        else
        {
            Assert.True(Saves.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: true));
        }

        var key = signIn ? KeyOf("玩家-open-id") : KeyA;
        Assert.Equal((key, _folder.In(ProfileFile(key))), (Saves.ActiveProfileKey, Saves.SavePath));
        Assert.True(_folder.Lines.Contains(PreferenceStore.SaveFailedLog));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t")]
    public void A_blank_open_id_is_refused_and_changes_nothing(string? openId)
    {
        // Assert.Throws accepts only the exact type, so an ArgumentNullException for the null case
        // would fail here.
        var error = Assert.Throws<ArgumentException>(() => Saves.ActivateTapAccount(openId!));
        Assert.Equal("openId", error.ParamName);
        // Only the start is compared because .NET appends the parameter name to the message.
        Assert.StartsWith("TapTap openId is required.", error.Message, StringComparison.Ordinal);
        Assert.Equal(string.Empty, Saves.ActiveProfileKey);
    }

    /// <summary>
    /// Upper-case digits are accepted. The refused values include 23 and 25 digits, and two of the
    /// right length whose last character is a g or a space, so the check does not trim.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef01234567", true)]
    [InlineData("0123456789ABCDEF01234567", true)]
    [InlineData("0123456789abcdef0123456", false)]
    [InlineData("0123456789abcdef012345678", false)]
    [InlineData("0123456789abcdef0123456g", false)]
    [InlineData("0123456789abcdef0123456 ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_profile_key_is_24_hex_digits(string? value, bool valid) =>
        Assert.Equal(valid, SaveService.IsValidProfileKey(value));

    [Fact]
    public void The_first_account_adopts_the_guest_save_once_and_later_accounts_start_fresh()
    {
        _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(300));

        Saves.ActivateTapAccount("first");
        var first = KeyOf("first");
        Assert.Equal(SaveFolder.SaveBytes(300), File.ReadAllBytes(_folder.In(ProfileFile(first))));
        Assert.Equal(first, File.ReadAllText(_folder.In(SaveService.LegacyClaimFileName)));
        Assert.True(_folder.Lines.Contains(SaveService.AdoptedLegacySaveLog));
        Assert.Equal(300, _folder.LoadCoins());

        // The claim marker already names the first account, so the second finds no save although
        // the guest file is still there. Adoption copies the guest save and does not move it.
        var second = _folder.Open();
        second.ActivateTapAccount("second");
        Assert.False(second.HasSave());
        Assert.Equal(first, File.ReadAllText(_folder.In(SaveService.LegacyClaimFileName)));
        Assert.True(File.Exists(_folder.GuestPath));
    }

    [Fact]
    public void An_account_with_its_own_save_keeps_it_but_still_claims_the_guest_save()
    {
        var key = KeyOf("owner");
        _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(1));
        // The coin counts tell the saves apart: loading 2 shows that the account's own file won,
        // and loading 1 would mean the guest save had replaced it.
        _folder.Write(ProfileFile(key), SaveFolder.SaveBytes(2));

        Saves.ActivateTapAccount("owner");

        Assert.Equal(2, _folder.LoadCoins());
        Assert.Equal(key, File.ReadAllText(_folder.In(SaveService.LegacyClaimFileName)));
        Assert.False(_folder.Lines.Contains(SaveService.AdoptedLegacySaveLog));
    }

    [Fact]
    public void An_account_whose_main_file_a_crash_took_keeps_its_own_copy_over_the_guest_save()
    {
        var key = KeyOf("owner");
        _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(1));
        // There is no main profile file, only the temporary one. It must count as the account's
        // own save, or the guest save with 1 coin would be adopted over the 7 coins here.
        _folder.Write(ProfileFile(key) + ".tmp", SaveFolder.SaveBytes(7));

        Saves.ActivateTapAccount("owner");

        Assert.False(_folder.Lines.Contains(SaveService.AdoptedLegacySaveLog));
        Assert.Equal(key, File.ReadAllText(_folder.In(SaveService.LegacyClaimFileName)));
        Assert.Equal(7, _folder.LoadCoins());
    }

    [Fact]
    public void Direct_gameplay_without_the_developer_switch_keeps_the_guest_profile()
    {
        // The remembered key is valid and has a save, so the missing switch is the only reason
        // left for the refusal.
        Remember(KeyA);
        _folder.Write(ProfileFile(KeyA), SaveFolder.SaveBytes(1));
        var saves = _folder.Open();

        Assert.False(saves.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: false));
        Assert.Equal(string.Empty, saves.ActiveProfileKey);
        Assert.True(_folder.Lines.Contains(SaveService.DirectGameplayRefusedLog));

        // The switch is matched as a whole argument at any position; a form with a value does not
        // count, and a null list means it was not given.
        Assert.True(SaveService.HasDirectGameplaySwitch(["--frames", "3", "--direct-gameplay"]));
        Assert.False(SaveService.HasDirectGameplaySwitch(["--direct-gameplay=1"]));
        Assert.False(SaveService.HasDirectGameplaySwitch(null));
    }

    [Fact]
    public void Direct_gameplay_takes_an_active_key_then_the_remembered_one()
    {
        Saves.ActivateTapAccount("someone");
        // An active key is enough even without the switch, unlike the search for a key in the
        // other tests.
        Assert.True(Saves.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: false));
        Assert.Equal(KeyOf("someone"), Saves.ActiveProfileKey);

        // The new service has no active key and takes the remembered one. No save was written for
        // this account, so a remembered key does not depend on one.
        var next = _folder.Open();
        Assert.True(next.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: true));
        Assert.Equal(KeyOf("someone"), next.ActiveProfileKey);
        Assert.True(_folder.Lines.Contains(SaveService.RestoredLastActiveLog));
    }

    [Fact]
    public void Direct_gameplay_falls_back_to_the_claim_marker_when_its_account_has_a_save()
    {
        // The space and line break around the key must be trimmed before it is used. With two
        // account saves present, the marker is what settles the choice.
        _folder.Write(SaveService.LegacyClaimFileName, " " + KeyB + "\n");
        _folder.Write(ProfileFile(KeyA), SaveFolder.SaveBytes(1));
        _folder.Write(ProfileFile(KeyB), SaveFolder.SaveBytes(2));

        Assert.True(Saves.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: true));

        Assert.Equal(KeyB, Saves.ActiveProfileKey);
        Assert.Equal(KeyB, StoredPreference());
        Assert.True(_folder.Lines.Contains(SaveService.RestoredClaimedLog));
    }

    [Fact]
    public void Direct_gameplay_adopts_the_only_account_save_and_ignores_its_side_files()
    {
        // The marker names an account without a save, so it is passed over and the search goes on
        // to the account saves.
        _folder.Write(SaveService.LegacyClaimFileName, KeyB);
        _folder.Write(ProfileFile(KeyA), SaveFolder.SaveBytes(1));
        // Neither this recovered copy nor the file without a valid key may count as an account.
        // Otherwise there would be more than one candidate and the start would be refused.
        _folder.Write(ProfileFile(KeyA) + ".recovered_20260101000000_0123456789abcdef0123456789abcdef.json", SaveFolder.SaveBytes(1));
        _folder.Write("brindlemoor_save_notakey.json", "{}");

        Assert.True(Saves.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: true));

        Assert.Equal(KeyA, Saves.ActiveProfileKey);
        Assert.Equal(KeyA, StoredPreference());
        Assert.True(_folder.Lines.Contains(SaveService.AdoptedOnlyProfileLog));
    }

    /// <summary>
    /// With neither a preference nor a marker to decide, the service stays on the guest profile and
    /// stores no preference, so a later start is not bound to a guess.
    /// </summary>
    [Fact]
    public void Direct_gameplay_with_two_account_saves_refuses_to_choose()
    {
        _folder.Write(ProfileFile(KeyA), SaveFolder.SaveBytes(1));
        _folder.Write(ProfileFile(KeyB), SaveFolder.SaveBytes(2));

        Assert.False(Saves.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: true));

        Assert.Equal(string.Empty, Saves.ActiveProfileKey);
        Assert.Equal(string.Empty, StoredPreference());
        Assert.True(_folder.Lines.Contains(SaveService.MultipleProfilesLog));
    }

    [Fact]
    public void Direct_gameplay_with_no_account_save_stays_the_guest()
    {
        _folder.Write(SaveService.FileName, SaveFolder.SaveBytes(1));
        Assert.False(Saves.RestoreLastActiveProfileForDirectGameplay(developerSwitchGiven: true));
        Assert.Equal(string.Empty, Saves.ActiveProfileKey);
    }

    [Fact]
    public void The_facade_saves_and_reloads_its_progress_through_the_local_store()
    {
        var database = GameFixtures.CheckedDatabase();
        var options = GameFixtures.Options();
        var store = new LocalGameSaveStore(Saves);
        var first = BrindlemoorGame.LoadOrCreate(database, new BrindlemoorGameOptions { Random = options.Random, Clock = options.Clock, SaveStore = store });
        // Creating a new game already writes a save, before the explicit Save below.
        Assert.True(store.HasSave());
        first.State.Coins = 4321;
        first.Save();

        // The second game gets its own service over the same folder, so the 4321 coins have to
        // come from disk.
        var next = new LocalGameSaveStore(_folder.Open());
        var second = BrindlemoorGame.LoadOrCreate(GameFixtures.CheckedDatabase(), new BrindlemoorGameOptions { Random = options.Random, Clock = options.Clock, SaveStore = next });
        Assert.Equal(4321, second.State.Coins);
    }

    /// <summary>
    /// Leaves the preference on disk as an earlier run would. Call it before opening the service
    /// that should find it.
    /// </summary>
    private void Remember(string key)
    {
        var prefs = new PreferenceStore(_folder.In("preferences.json"));
        prefs.SetString(SaveService.LastActiveProfilePreferenceKey, key);
        prefs.Save();
    }
}
