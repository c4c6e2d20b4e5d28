/*
 * Exercises the guide overlay on a small screen built for each test: one canvas, one overlay and a
 * clock that moves only on request. Targets are placed on the canvas or in a moved and scaled
 * holder, and the tests then read the arrow's position, ask the blocker about screen points and
 * check which page is showing. The overlay's root has to be built first, since the dialogue and
 * the pointer are both built into it.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Guides;

namespace Brindlemoor.UI.Tests.Shell.Guides;

/// <summary>
/// The overlay both guides build: where its arrow lands over a target anywhere in the tree, what its
/// blocker lets through, and that it comes up in front of whatever opened after it.
/// </summary>
public sealed class GuideOverlayTests
{
    /// <summary>
    /// The names the overlay gives its objects. They differ from one another, so a search by name,
    /// as for Names.Continue below, can meet only one of them.
    /// </summary>
    private static readonly GuideOverlayNames Names = new("根", "对话", "继续", "对话框", "对话文字", "酒保", "指引", "限制", "箭头");

    /// <summary>
    /// Third row traced: the holder at (200, -400) with scale 0.5 puts the target's centre at 200 +
    /// 50 = 250 and -400 + 25 = -375. Its half height shrinks to 20, but the arrow's 103 and the
    /// overlap of 28 are not scaled, so the arrow stands at y = -280.
    /// </summary>
    [Theory]
    // A 200 × 80 target centred at (x, y) in a holder moved by (dx, dy) and scaled: the arrow's centre sits
    // half its height above the target's top centre, less the overlap, plus the bob at that time.
    [InlineData(0f, 0f, 0f, 0f, 1f, GuideOverlay.ArrowOverlap, 0.0, 0f, 40f + 103f - 28f)]
    [InlineData(-300f, -700f, 0f, 0f, 1f, 55f, 0.0, -300f, -700f + 40f + 103f - 55f)]
    [InlineData(100f, 50f, 200f, -400f, 0.5f, GuideOverlay.ArrowOverlap, 0.0, 250f, -375f + 20f + 103f - 28f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, GuideOverlay.ArrowOverlap, 0.5, 0f, 40f + 103f - 28f + 11.89998f)]
    public void The_arrow_stands_over_the_targets_top_centre_wherever_the_target_sits(
        float x, float y, float dx, float dy, float scale, float overlap, double seconds, float arrowX, float arrowY)
    {
        using var s = new Screen();
        var holder = new GameObject("holder", s.Canvas).Transform;
        holder.AnchoredPosition = new Vector2(dx, dy);
        holder.LocalScale = new Vector3(scale, scale, 1f);
        var target = Target("目标", holder, new Vector2(x, y));
        // The clock moves before PointAt, because the bob is taken from the time at that call:
        // none at 0 seconds, about 11.9 at half a second.
        s.Clock.Advance(seconds);

        // The arrow is placed within the call itself; neither Show nor a frame is needed before
        // its position can be read.
        s.Overlay.PointAt(target, overlap);

        var arrow = s.Overlay.Arrow!.AnchoredPosition;
        Assert.Equal(arrowX, arrow.X, 0.01f);
        Assert.Equal(arrowY, arrow.Y, 0.01f);
    }

    [Fact]
    public void Pointing_opens_the_blocker_only_over_the_target_and_a_hidden_target_leaves_the_arrow_where_it_was()
    {
        using var s = new Screen();
        // At 200 units wide, the first target spans x from -300 to -100 and the second from 200 to
        // 400, so no point lies in both.
        var first = Target("第一", s.Canvas, new Vector2(-200f, 300f));
        var second = Target("第二", s.Canvas, new Vector2(300f, -500f));
        s.Overlay.Show(dialogue: false);
        s.Overlay.PointAt(first);
        var blocker = s.Overlay.Blocker!;
        // False means that the blocker does not catch the touch, which then reaches the target;
        // true means that it swallows it.
        Assert.False(blocker.IsRaycastLocationValid(Centre(first)));
        Assert.True(blocker.IsRaycastLocationValid(Centre(second)));
        var placed = s.Overlay.Arrow!.AnchoredPosition;

        second.GameObject.SetActive(false);
        s.Overlay.PointAt(second);
        // The blocker takes the hidden target as its opening all the same; only the arrow keeps
        // its last place.
        Assert.Same(second, blocker.AllowedTarget);
        Assert.Equal(placed, s.Overlay.Arrow.AnchoredPosition);
    }

    [Fact]
    public void Showing_brings_the_overlay_in_front_on_one_page_and_a_tap_on_the_dialogue_continues()
    {
        using var s = new Screen();
        // Created after the overlay's root and so drawn in front of it, until Show makes the root
        // the last child again.
        var later = new GameObject("后开的弹窗", s.Canvas).Transform;
        s.Overlay.Show(dialogue: true);
        Assert.Equal(s.Canvas.ChildCount - 1, s.Overlay.Root!.GetSiblingIndex());
        Assert.True(later.GetSiblingIndex() < s.Overlay.Root.GetSiblingIndex());
        Assert.Equal((true, false), (s.Overlay.DialogueRoot!.ActiveSelf, s.Overlay.PointerRoot!.ActiveSelf));

        // Runs the button's click handlers directly, without a pointer, so this checks the wiring
        // to the callback and not the hit test.
        SceneObjectLookup.FindDescendant(s.Overlay.Root, Names.Continue)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, s.Continued);

        s.Overlay.Show(dialogue: false);
        Assert.Equal((false, true), (s.Overlay.DialogueRoot.ActiveSelf, s.Overlay.PointerRoot.ActiveSelf));
        s.Overlay.Hide();
        Assert.False(s.Overlay.IsVisible);
    }

    private static RectTransform Target(string name, RectTransform parent, Vector2 centre)
    {
        var rt = new GameObject(name, parent, typeof(Image)).Transform;
        // Anchors and pivot in the middle make AnchoredPosition the offset of the target's centre
        // from its parent's centre, and SizeDelta its plain size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(200f, 80f);
        rt.AnchoredPosition = centre;
        return rt;
    }

    private static Vector2 Centre(RectTransform rt)
    {
        // The layout has to be up to date before the rectangle is turned into a screen point, the
        // kind of point the blocker expects.
        Canvas.ForceUpdateCanvases();
        return RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(rt.Rect.Center));
    }

    /// <summary>A 1080 × 1920 canvas on a clock the test moves, with an overlay over it.</summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            // Clock is set by its property initializer, which runs before this body. The World on
            // the right is the type, the one on the left the property.
            World = World.CreateForTests(Clock);
            // The screen gets its size before the canvas is created on it.
            World.Screen.SetSize(1080, 1920);
            Canvas = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster)).Transform;
            Overlay = new GuideOverlay(Names);
            var root = Overlay.BuildRoot(Canvas);
            var ui = new UiFactory(Font.Default);
            // The callback counts into Continued, so a test can tell one continue from none or
            // two.
            Overlay.BuildDialogue(root, null, ui, "说话", () => Continued++);
            Overlay.BuildPointer(root, null, null, backdropButton: false);
        }

        public ManualClock Clock { get; } = new();

        public World World { get; }

        public RectTransform Canvas { get; }

        public GuideOverlay Overlay { get; }

        public int Continued { get; private set; }

        public void Dispose() => World.Dispose();
    }
}
