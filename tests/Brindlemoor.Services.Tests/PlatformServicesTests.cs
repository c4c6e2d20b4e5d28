/*
 * Checks that PlatformServices.StartLocal connects a cloud save import to the trusted time ledger.
 * The test anchors the ledger on this device, starts the services, moves the clock on and imports
 * a save carrying another anchor, then reads the ledger back.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.Services.Adverts;
using Brindlemoor.Services.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Brindlemoor.Services.Tests;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-platform-").FullName;
    /// <summary>
    /// These three are static and shared by the whole test process. They are read before the test
    /// body runs and put back in Dispose, so that what it installs doesn't reach other tests.
    /// </summary>
    private readonly ICloudSaveUploader? _uploader = TapCloudSaveService.Uploader;
    private readonly IAdvertKit? _advertKit = TapAdnSdkManager.DefaultKit;
    private readonly Func<TapAdnConfiguration?>? _adverts = TapAdnSdkManager.DefaultConfiguration;

    public void Dispose()
    {
        TapCloudSaveService.Install(_uploader);
        TapAdnSdkManager.DefaultKit = _advertKit;
        TapAdnSdkManager.DefaultConfiguration = _adverts;
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Without the services' hook the ledger would keep this device's anchor, and the hours played elsewhere would be paid as time away.</summary>
    [Fact]
    public void A_cloud_save_installed_after_the_start_moves_the_offline_anchor_to_the_import()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
        var saves = new SaveService(_root, FileSystem.Real, new PreferenceStore(Path.Combine(_root, "preferences.json")), clock);
        saves.ActivateTapAccount("player-1");
        // The key is passed as a function, so the ledger asks for the active profile when it needs
        // it.
        var ledger = TrustedTimeSources.Create(DeviceServices.Current, clock, saves.PersistentFolder, () => saves.ActiveProfileKey);
        Assert.True(ledger.AnchorNow("this-device"), "the machine's boot clock can't be read");
        using var log = Log.Capture();
        PlatformServices.StartLocal(saves, clock, _root);

        // The gap tells the two anchors apart: the first was set at 12:00 and the import happens
        // at 15:00, which is the time the record must hold.
        clock.Advance(TimeSpan.FromHours(3));
        var elsewhere = SaveService.Capture(new GameState { Coins = 5_000 });
        elsewhere.TrustedTimeAnchorId = "another-device";
        Assert.True(saves.TryImportCloudSave(SaveJson.SerializeSave(elsewhere), out var error), error);

        Assert.Equal(TrustedTimeLedgerReadStatus.Valid, ledger.Ledger.TryRead(out var record));
        Assert.Equal(("another-device", clock.GetUtcNow().UtcTicks), (record!.AnchorId, record.UtcTicks));
    }
}
