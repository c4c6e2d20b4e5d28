/*
 * Covers separate helpers of the shell: name lookup in the object tree, the refresh throttles, the
 * shield strip and picture fallbacks of images, and the switch between tavern and battle focus.
 * The tests share only _ui, whose canvas is the parent of the objects they build; the throttle
 * tests need no objects. Several tests are sequences in which each expected value depends on the
 * calls before it, so their steps can't be reordered.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class SceneShellTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Lookup_goes_depth_first_so_a_deep_object_in_the_first_subtree_wins()
    {
        // The tree is 金币 > a > b > 金币 (text, inactive), with a second 金币 (image) directly under
        // the root. Depth first reaches the inactive one in the first subtree before the shallower
        // image.
        var root = new GameObject("金币", _ui.Canvas).Transform;
        var first = new GameObject("a", root).Transform;
        var deep = new GameObject("金币", new GameObject("b", first).Transform, typeof(Text));
        var second = new GameObject("金币", root, typeof(Image));
        deep.SetActive(false);
        var lookup = new SceneObjectLookup(root);

        Assert.Same(root, lookup.Find("金币"));
        Assert.Same(deep.Transform, SceneObjectLookup.FindDescendant(first, "金币"));
        // Component looks at the first match alone, so it returns null although a later object of
        // that name has an Image. ComponentsNamed goes through all matches, inactive ones
        // included.
        Assert.Null(lookup.Component<Image>("金币"));
        Assert.Equal([second.GetComponent<Image>()!], lookup.ComponentsNamed<Image>("金币"));
        Assert.Single(lookup.ComponentsNamed<Text>("金币"));
        Assert.Null(lookup.Find("金 币"));
    }

    [Fact]
    public void The_main_views_throttles_fire_ten_and_five_times_a_second_and_drop_overdue_time()
    {
        // The intervals are 0.1 and 0.2 seconds, and both throttles are due at frame 0. A step of
        // 1/64 is exact in binary, so no rounding builds up: the first fires every 7 frames (0, 7
        // … 63, ten times), the second every 13 (0, 13 … 52, five times).
        var scheduler = new UiRefreshScheduler(10, 5);
        var (statics, popups) = (0, 0);
        for (var frame = 0; frame < 64; frame++)
        {
            statics += scheduler.ConsumeStaticRefresh() ? 1 : 0;
            popups += scheduler.ConsumePopupRefresh() ? 1 : 0;
            scheduler.Advance(1f / 64f);
        }

        Assert.Equal((10, 5), (statics, popups));

        var slow = new UiRefreshScheduler(10, 5);
        slow.ConsumeStaticRefresh();
        // 0.35 seconds covers three intervals but gives one refresh, and the next is due a full
        // 0.1 later. The negative step is ignored, so 0.09 + 0.011 = 0.101 is enough to fire
        // again.
        slow.Advance(0.35f);
        Assert.True(slow.ConsumeStaticRefresh());
        Assert.False(slow.ConsumeStaticRefresh());
        slow.Advance(0.09f);
        Assert.False(slow.ConsumeStaticRefresh());
        slow.Advance(-5f);
        slow.Advance(0.011f);
        Assert.True(slow.ConsumeStaticRefresh());
        // Forcing makes both throttles due at once, even though the static one was consumed just
        // before.
        slow.ForceAll();
        Assert.True(slow.ConsumeStaticRefresh() && slow.ConsumePopupRefresh());
    }

    /// <summary>
    /// Rates are raised to at least 1, so 0.5 gives an interval of 1 second instead of 2, and 0
    /// doesn't lead to a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_rate_below_one_a_second_refreshes_once_a_second(float rate) =>
        Assert.Equal(1f, new UiRefreshScheduler(rate, rate).StaticInterval);

    /// <summary>
    /// The width is shield / maxHp held to at most 1: 50 / 200 = 0.25, and 500 / 200 becomes 1. A
    /// maximum of 0 gives width 0 and a hidden strip.
    /// </summary>
    [Theory]
    [InlineData(50f, 200f, 0.25f, true)]
    [InlineData(0f, 200f, 0f, false)]
    [InlineData(50f, 0f, 0f, false)]
    [InlineData(500f, 200f, 1f, true)]
    public void The_shield_strip_spans_the_shields_share_of_the_bar(float shield, float maxHp, float width, bool shown)
    {
        var fill = UiWorld.Rect("血条", _ui.Canvas, new Vector2(200, 20), typeof(Image)).GameObject.GetComponent<Image>()!;
        var strip = UiVisualUtility.EnsureShieldBar(fill)!;
        // A second call returns the existing strip, so repeated calls don't stack strips on the
        // bar.
        Assert.Same(strip, UiVisualUtility.EnsureShieldBar(fill));
        // The horizontal offsets are 0, so the width comes from the anchor alone and follows the
        // bar when it is resized.
        Assert.Equal((new Vector2(0, 2), new Vector2(0, 8)), (strip.Transform.OffsetMin, strip.Transform.OffsetMax));

        UiVisualUtility.RefreshShieldBar(strip, shield, maxHp);

        Assert.Equal(width, strip.Transform.AnchorMax.X);
        Assert.Equal(shown, strip.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_picture_leaves_a_flat_panel_or_nothing()
    {
        var image = UiWorld.Rect("面板", _ui.Canvas, new Vector2(10, 10), typeof(Image)).GameObject.GetComponent<Image>()!;
        UiVisualUtility.ApplySlicedSprite(image, null, Color.Gray);
        Assert.Equal((ImageType.Simple, Color.Gray), (image.Type, image.Color));
        // A real sprite is tinted white to show its own colours, while the fallback colour serves
        // only when there is none. The next call passes null again and must also remove this
        // sprite.
        UiVisualUtility.ApplySlicedSprite(image, ArtFixtures.Sprite("frame"), Color.Gray);
        Assert.Equal((ImageType.Sliced, Color.White), (image.Type, image.Color));
        UiVisualUtility.ApplySimpleSprite(image, null, preserveAspect: true);
        Assert.Equal((ImageType.Simple, true, Color.Clear, (Sprite?)null), (image.Type, image.PreserveAspect, image.Color, image.Sprite));
    }

    [Fact]
    public void The_mode_switch_toggles_tavern_and_battle_focus_and_restores_the_visuals_that_showed()
    {
        var controller = new GameObject(ShellNames.Canvas, _ui.Canvas).AddComponent<SceneModeSwitchController>();
        var button = new GameObject("切换", _ui.Canvas, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        var label = new GameObject("切换 Label", button.Transform, typeof(Text)).GetComponent<Text>()!;
        var visuals = new[] { new GameObject("吧台", _ui.Canvas), new GameObject("桌子", _ui.Canvas), new GameObject("客人", _ui.Canvas) };
        // The visuals differ from the start, so a switch that simply showed them all on return
        // would fail.
        visuals[1].SetActive(false);
        var portraitBattle = new GameObject("俯视战斗", _ui.Canvas);
        var battleStrip = new GameObject("横版战斗", _ui.Canvas);
        var tavernStrip = new GameObject(TavernNames.Strip, _ui.Canvas);
        controller.Configure(button, label, visuals, portraitBattle, battleStrip, tavernStrip, startBattleFocused: false);

        // The label names the mode the button leads to, and the strip on show belongs to the mode
        // that is not in focus.
        Assert.Equal("切到战斗", label.Value);
        Assert.Equal((false, true, false), (portraitBattle.ActiveSelf, battleStrip.ActiveSelf, tavernStrip.ActiveSelf));

        // Hidden after Configure but before the switch, so the state to restore must be taken when
        // the focus changes and not when the controller is set up.
        visuals[2].SetActive(false);
        button.OnClick.Invoke();
        Assert.True(controller.BattleFocused);
        Assert.Equal("切到酒馆", label.Value);
        Assert.All(visuals, v => Assert.False(v.ActiveSelf));
        Assert.Equal((true, false, true), (portraitBattle.ActiveSelf, battleStrip.ActiveSelf, tavernStrip.ActiveSelf));

        visuals[0].SetActive(true);
        // Battle is already in focus, and this repeated call must not lose the remembered state:
        // back in the tavern, only 吧台 shows, as when the button was pressed.
        controller.SetBattleFocused(true);
        controller.SetBattleFocused(false);
        Assert.Equal([true, false, false], visuals.Select(v => v.ActiveSelf));

        // Switching off and on, and on once more, must leave one listener. With two, a single tap
        // would toggle twice and end where it began.
        controller.Enabled = false;
        controller.Enabled = true;
        controller.Enabled = true;
        Assert.Equal(1, button.OnClick.ListenerCount);
    }
}
