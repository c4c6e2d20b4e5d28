using BenchmarkDotNet.Attributes;

namespace Brindlemoor.Bench;

/// <summary>The canvas update after one change in a 2,000-object tree (target: under 1 ms, nothing allocated).</summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private UiBenchTree _tree = null!;
    private bool _toggle;

    [GlobalSetup]
    public void Setup() => _tree = new UiBenchTree();

    [GlobalCleanup]
    public void Cleanup() => _tree.Dispose();

    /// <summary>One row near the top changes height: the list re-lays out and every row below moves.</summary>
    [Benchmark]
    public void LayoutPassAfterOneChange()
    {
        _toggle = !_toggle;
        _tree.Elements[3].PreferredHeight = _toggle ? 50 : 40;
        _tree.Ui.RunPass();
    }

    /// <summary>A frame in which nothing changed.</summary>
    [Benchmark]
    public void LayoutPassUnchanged() => _tree.Ui.RunPass();

    /// <summary>What the renderer does each frame: bring everything up to date and read every draw item.</summary>
    [Benchmark]
    public float EnumerateDrawList()
    {
        var n = _tree.Ui.PrepareDraw();
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            sum += _tree.Ui.GetDrawItem(i).GroupAlpha;
        }

        return sum;
    }
}
