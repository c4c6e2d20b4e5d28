/*
 * Drives the Escape key through whole frames of the main view and checks which layer closes. The
 * constructor builds a view with the warehouse page installed and the guides finished, Escape
 * simulates one press, and Open reports the warehouse layers still active, so a test reads as
 * presses and the remaining layers. The last test uses a bare UI world to check the order between
 * canvases.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Guides;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tests.Support;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Shell.Popups;

/// <summary>Escape on the main screen, through the view's frame: one press closes the topmost layer open.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly MainGameViewFixture _f = new();
    private readonly WarehousePage _warehouse;

    public BackKeyTests()
    {
        _warehouse = WarehousePage.Install(_f.View);
        _f.Game.EnsureInitialMercenaryUnlocked();

        // Past every guide: a guide on screen keeps the back key from closing anything.
        _f.Game.State.OnboardingStep = OnboardingSteps.MerchantPointer + 1;
        _f.Initialize();
        _f.Ui.Frame();
    }

    public void Dispose() => _f.Dispose();

    private GameObject Page(string key) => SceneObjectLookup.FindDescendant(_f.Canvas, key)!.GameObject;

    /// <summary>
    /// The key is held for one frame and released for another, so that the next call counts as a
    /// new press.
    /// </summary>
    private void Escape()
    {
        _f.Ui.World.Input.SetKey(KeyCode.Escape, true);
        _f.Ui.Frame();
        _f.Ui.World.Input.SetKey(KeyCode.Escape, false);
        _f.Ui.Frame();
    }

    /// <summary>
    /// Lists the active layers from the page inwards, joined by commas, and is empty when all are
    /// closed. The property pattern reads a panel that is null as not open.
    /// </summary>
    private string Open() => string.Join(", ", new[]
    {
        (WarehouseNames.Root, Page(WarehouseNames.Root).ActiveSelf),
        (WarehouseNames.DetailRoot, Page(WarehouseNames.DetailRoot).ActiveSelf),
        (WarehouseNames.AutoAlchemyBlocker, _warehouse.AutoAlchemyPanel is { ActiveSelf: true }),
    }.Where(p => p.Item2).Select(p => p.Item1));

    [Fact]
    public void Each_press_closes_the_topmost_panel_popup_or_page_and_with_nothing_open_does_nothing()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        _warehouse.CellButtons[0].OnClick.Invoke();
        Assert.Equal($"{WarehouseNames.Root}, {WarehouseNames.DetailRoot}", Open());

        Escape();
        Assert.Equal(WarehouseNames.Root, Open());
        Assert.Equal(PageKeys.Warehouse, _f.View.Popups!.ActiveKey);

        // A panel inside the page comes before the page.
        _warehouse.ToggleAutoAlchemyPanel();
        Escape();
        Assert.Equal(WarehouseNames.Root, Open());
        Escape();
        Assert.Equal(string.Empty, Open());
        Assert.Null(_f.View.Popups.ActiveKey);

        Assert.Null(BackKey.Topmost(_f.Canvas!));
        Escape();
        Assert.Equal(string.Empty, Open());
    }

    [Fact]
    public void A_popup_that_must_be_answered_or_a_guide_on_top_keeps_every_layer_open()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        var question = new GameObject("须回答的弹窗", _f.Canvas, typeof(Image));
        // With backdropCloses false the popup has to be answered, so Escape must neither close it
        // nor reach the warehouse beneath.
        _f.View.AttachPage("须回答", question, null, null, backdropCloses: false);
        _f.View.Popups!.Push("须回答");
        Escape();
        Assert.True(question.ActiveSelf);
        Assert.Equal(WarehouseNames.Root, Open());

        _f.View.Popups.Close("须回答");
        var guide = new GuideOverlay(new GuideOverlayNames("引导", "对话", "继续", "对话框", "对话文字", "酒保", "指引", "阻挡", "箭头"));
        var root = guide.BuildRoot(_f.Canvas!);
        guide.BuildDialogue(root, null, _f.View.Factory, "欢迎", static () => { });
        Escape();
        Assert.Equal(WarehouseNames.Root, Open());

        // Hiding the guide is the only change before the next press, which shows that it was the
        // guide holding the key back.
        root.GameObject.SetActive(false);
        Escape();
        Assert.Equal(string.Empty, Open());
    }

    [Fact]
    public void A_layer_on_a_higher_sorting_canvas_is_on_top_though_the_hierarchy_has_it_first()
    {
        using var ui = new UiWorld();
        var closed = new List<string>();
        // The raised layer is created first, so by sibling order the later popup would be in
        // front. Its own canvas with sorting order 10 has to outweigh that, and only its callback
        // may run.
        var raised = UiWorld.Rect("浮层", ui.Canvas, null, typeof(Canvas));
        raised.GameObject.GetComponent<Canvas>()!.OverrideSorting = true;
        raised.GameObject.GetComponent<Canvas>()!.SortingOrder = 10;
        BackKeyLayer.On(raised.GameObject, () => closed.Add("浮层"));
        BackKeyLayer.On(UiWorld.Rect("弹窗", ui.Canvas).GameObject, () => closed.Add("弹窗"));

        Assert.Equal("浮层", BackKey.CloseTopmost(ui.Canvas)!.Name);
        Assert.Equal(["浮层"], closed);
    }
}
