using Brindlemoor.Persistence;

namespace Brindlemoor.Services.Tests.Cloud;

/// <summary>A download interrupted at any step of installing it, over the real files.</summary>
public sealed class DownloadFaultTests
{
    private static readonly DateTimeOffset Noon = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(FileOperation.Write)]
    [InlineData(FileOperation.Flush)]
    [InlineData(FileOperation.Rename)]
    [InlineData(FileOperation.FlushDirectory)]
    public void A_failed_step_of_the_import_leaves_a_save_that_loads_and_holds_at_least_what_it_held(FileOperation step)
    {
        using var f = new CloudFixture();
        f.WriteLocal(10, Noon);
        f.Kit.Put(CloudFixture.SaveBytes(20), Noon.AddHours(1).ToUnixTimeSeconds());
        f.SaveFiles.FailOn(step, 1);

        // Once the file is in place the import is done: only its folder's flush failed.
        var installed = step == FileOperation.FlushDirectory;
        using (Brindlemoor.Engine.Log.Capture())
        {
            Assert.Equal(installed, f.Sync());
        }

        Assert.True(f.SaveFiles.CallCount(step) >= 1);
        Assert.InRange(f.LocalCoins()!.Value, installed ? 20 : 10, 20);

        // The retry, after its back-off, finishes the job.
        f.Main.Advance(TimeSpan.FromSeconds(3));
        Assert.True(f.Sync());
        Assert.Equal(20, f.LocalCoins());
    }
}
