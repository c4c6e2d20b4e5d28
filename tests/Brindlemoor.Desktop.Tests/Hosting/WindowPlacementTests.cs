using Brindlemoor.Engine.Desktop.Hosting;

namespace Brindlemoor.Desktop.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brindlemoor-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1280, 1024, 540, 960)] // the test screen: 85 % is 870, but 960 fits, so the minimum
    [InlineData(1920, 1050, 540, 960)]
    [InlineData(2560, 1440, 684, 1216)]
    [InlineData(3840, 2160, 1026, 1824)]
    [InlineData(7680, 4320, 1080, 1920)] // never past the largest size
    [InlineData(1366, 768, 360, 640)] // too low for the minimum: 85 % of it
    [InlineData(500, 1500, 495, 880)] // a narrow screen limits the width
    public void The_first_window_is_the_largest_9_by_16_within_85_percent_of_the_work_area_between_the_limits(int workWidth, int workHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowPlacement.DefaultSize(new ScreenRect(0, 0, workWidth, workHeight)));
        Assert.Equal(width * 16, height * 9);
    }

    [Fact]
    public void Without_a_saved_place_the_window_is_centred_and_a_saved_one_comes_back_pulled_onto_the_work_area()
    {
        var work = new ScreenRect(0, 40, 1280, 984);
        Assert.Equal(new ScreenRect(370, 52, 540, 960), WindowPlacement.Choose(null, work));

        var path = Path.Combine(_dir, WindowPlacement.FileName);
        WindowPlacement.Save(path, new ScreenRect(100, 60, 630, 1000));
        Assert.Equal(new ScreenRect(100, 60, 630, 1000), WindowPlacement.Load(path));
        Assert.Equal(new ScreenRect(100, 40, 630, 984), WindowPlacement.Choose(WindowPlacement.Load(path), work));

        // Left on a screen that is gone: back on this one, whole.
        Assert.Equal(new ScreenRect(740, 40, 540, 960), WindowPlacement.Choose(new ScreenRect(3000, -200, 540, 960), work));
    }

    [Theory]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(3840, 2160, 540, 960)] // a large screen opens larger, but may shrink to the least that reads
    [InlineData(1366, 768, 360, 640)] // too low for it: the first opening's size
    public void The_window_shrinks_no_smaller_than_its_text_reads_where_the_screen_allows(int workWidth, int workHeight, int width, int height)
    {
        var work = new ScreenRect(0, 0, workWidth, workHeight);
        Assert.Equal((width, height), WindowPlacement.MinimumSize(work));

        // A size left smaller (before there was a least) reopens at the least.
        var reopened = WindowPlacement.Choose(new ScreenRect(0, 0, 180, 320), work);
        Assert.Equal((width, height), (reopened.Width, reopened.Height));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"x\": 1}")]
    [InlineData("not json")]
    public void A_placement_file_that_does_not_parse_opens_the_default(string text)
    {
        var path = Path.Combine(_dir, WindowPlacement.FileName);
        File.WriteAllText(path, text);
        Assert.Null(WindowPlacement.Load(path));
        Assert.Null(WindowPlacement.Load(Path.Combine(_dir, "missing.json")));
    }
}
