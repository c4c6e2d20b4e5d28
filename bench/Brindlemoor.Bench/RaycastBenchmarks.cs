using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Bench;

/// <summary>Raycasts through a 2,000-object tree (target: under 50 µs, nothing allocated).</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private readonly List<RaycastResult> _results = new(16);
    private UiBenchTree _tree = null!;

    [GlobalSetup]
    public void Setup() => _tree = new UiBenchTree();

    [GlobalCleanup]
    public void Cleanup() => _tree.Dispose();

    /// <summary>The front-most hit on a cell of a row in the middle of the list.</summary>
    [Benchmark]
    public bool RaycastFrontMost() => _tree.EventSystem.Raycast(new Vector2(700, 960)).IsValid;

    /// <summary>Every hit under the point (cell, row, list), front to back.</summary>
    [Benchmark]
    public int RaycastAll()
    {
        _tree.EventSystem.RaycastAll(new Vector2(700, 960), _results);
        return _results.Count;
    }

    /// <summary>
    /// A whole frame with a hovering mouse that moves between two cells (exit and enter every frame):
    /// input, behaviours, the scroll view's glide step and the layout pass.
    /// </summary>
    [Benchmark]
    public void FrameWithMovingPointer()
    {
        _flip = !_flip;
        _tree.EventSystem.SubmitPointer(-1, new Vector2(_flip ? 700 : 780, 960), pressed: false);
        _tree.World.RunFrame(1.0 / 60.0);
    }

    private bool _flip;

    /// <summary>The first raycast after something moved, which re-reads every graphic's bounds.</summary>
    [Benchmark]
    public bool RaycastAfterSomethingMoved()
    {
        _flip = !_flip;
        _tree.Elements[40].Transform.LocalEulerZ = _flip ? 1f : 0f;
        return _tree.EventSystem.Raycast(new Vector2(700, 960)).IsValid;
    }

    /// <summary>A miss: the point is under no graphic, so every candidate is tested.</summary>
    [Benchmark]
    public bool RaycastMiss() => _tree.EventSystem.Raycast(new Vector2(-10, -10)).IsValid;
}
