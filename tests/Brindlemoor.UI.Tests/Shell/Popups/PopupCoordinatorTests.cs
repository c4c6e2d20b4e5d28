/*
 * Exercises the stack of open popups that PopupCoordinator keeps, the taps that close them, and
 * what registering does to a popup's images. Popup builds a root with one content child under the
 * shared canvas and registers it with a callback that appends to _events. Played sounds collect in
 * _ui.Cues, so the tests judge a step by these two lists, the roots' active flags and ActiveKey.
 * Where sounds matter, Cues is cleared after the set-up, so that only the step under test is
 * counted.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Popups;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell.Popups;

public sealed class PopupCoordinatorTests : IDisposable
{
    private const string Open = "SFX/UI/ui_popup_open";
    private const string Close = "SFX/UI/ui_popup_close";

    private readonly UiWorld _ui = new();
    private readonly PopupCoordinator _popups = new();
    private readonly List<string> _events = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The content must stay the first child, because the tap test moves it through GetChild(0).
    /// With the default alpha of 0 the root counts as an invisible backdrop, which registering then
    /// darkens.
    /// </summary>
    private GameObject Popup(string key, bool backdrop = true, float alpha = 0f)
    {
        var root = UiWorld.Rect(key, _ui.Canvas, null, typeof(Image));
        root.GameObject.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, alpha);
        UiWorld.Rect(key + " 内容", root, new Vector2(400, 400), typeof(Image));
        _popups.Register(key, root.GameObject, () => _events.Add("closed " + key), backdrop);
        return root.GameObject;
    }

    /// <summary>
    /// A cue that is neither open nor close keeps its full path, so an unexpected sound shows up by
    /// name in a failed comparison.
    /// </summary>
    private List<string> Sounds() => [.. _ui.Cues.Select(c => c == Open ? "open" : c == Close ? "close" : c)];

    [Fact]
    public void Opening_closes_the_stack_from_the_top_then_shows_the_popup_alone()
    {
        var a = Popup("仓库");
        var b = Popup("装备详情");
        _popups.Open("仓库");
        _popups.Push("装备详情");
        // Only the sounds need clearing: the first Open met an empty stack and Push closes
        // nothing, so _events is still empty.
        _ui.Cues.Clear();

        Assert.True(_popups.Open("仓库"));

        // The key being opened lies at the bottom of the stack and is closed like the rest,
        // callback included, before it is shown again. That gives two close sounds and then one
        // open sound.
        Assert.Equal(["closed 装备详情", "closed 仓库"], _events);
        Assert.Equal(["close", "close", "open"], Sounds());
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal("仓库", _popups.ActiveKey);
    }

    [Fact]
    public void Toggle_closes_only_the_top_popup_and_reopens_one_lying_under_a_pushed_popup()
    {
        var map = Popup("地图");
        var prompt = Popup("仓库扩页提示");
        // The result tells whether the popup is open afterwards: the first call opens it and
        // returns true, the second finds it on top, closes it and returns false.
        Assert.True(_popups.Toggle("地图"));
        Assert.False(_popups.Toggle("地图"));
        Assert.False(map.ActiveSelf);
        Assert.Null(_popups.ActiveKey);

        _popups.Toggle("地图");
        _popups.Push("仓库扩页提示");
        // The map is open but lies under the prompt, so Toggle takes the opening path: the stack
        // is closed, prompt included, and the map is shown alone.
        Assert.True(_popups.Toggle("地图"));
        Assert.True(_popups.IsOpen("地图"));
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void Push_moves_a_stacked_key_to_the_top_and_draws_its_root_last()
    {
        var a = Popup("属性");
        Popup("编队");
        _popups.Push("属性");
        _popups.Push("编队");
        // Pushing a stacked key moves it and adds no second entry. The stack becomes 编队, 属性, so
        // two CloseTop calls empty it and the third returns false.
        _popups.Push("属性");

        Assert.Equal("属性", _popups.ActiveKey);
        Assert.Equal(_ui.Canvas.ChildCount - 1, a.Transform.GetSiblingIndex());
        _popups.CloseTop();
        Assert.Equal("编队", _popups.ActiveKey);
        _popups.CloseTop();
        Assert.Null(_popups.ActiveKey);
        Assert.False(_popups.CloseTop());
    }

    [Fact]
    public void Unknown_keys_and_destroyed_roots_change_nothing()
    {
        var gone = Popup("菜单");
        // The key stays registered while its root is gone, so Open has to check the root as well
        // as the key.
        GameObject.DestroyImmediate(gone);

        Assert.False(_popups.Open("菜单"));
        Assert.False(_popups.Toggle(""));
        Assert.False(_popups.Push(null));
        Assert.False(_popups.IsOpen("设置"));
        Assert.False(_popups.Close("设置"));
        Assert.Empty(_ui.Cues);
    }

    [Fact]
    public void Closing_a_popup_other_code_hid_still_unstacks_it_with_sound_and_callback()
    {
        var root = Popup("工坊");
        _popups.Open("工坊");
        // Hiding the root directly leaves its key on the stack. Close goes by the stack and not by
        // the active flag, so it still returns true, plays the sound and runs the callback; the
        // second Close finds no entry.
        root.SetActive(false);
        _ui.Cues.Clear();

        Assert.True(_popups.Close("工坊"));
        Assert.Equal(["close"], Sounds());
        Assert.Equal(["closed 工坊"], _events);
        Assert.False(_popups.Close("工坊"));
    }

    [Fact]
    public void Close_all_with_nothing_stacked_hides_shown_roots_silently()
    {
        var root = Popup("代理店长");
        // The root is shown without Open, so it is not stacked. CloseAll must also hide registered
        // roots outside the stack, but sound and callback belong to stacked popups only.
        root.SetActive(true);
        _ui.Cues.Clear();

        _popups.CloseAll();

        Assert.False(root.ActiveSelf);
        Assert.Empty(_ui.Cues);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_callback_may_push_another_popup_and_close_all_closes_that_too()
    {
        Popup("远行商人");
        var follow = Popup("解锁虚空仓库");
        // Registered by hand because the callback has to push a popup instead of logging.
        _popups.Register("虚空仓库", UiWorld.Rect("虚空仓库", _ui.Canvas, null, typeof(Image)).GameObject,
            () => _popups.Push("解锁虚空仓库"), true);
        _popups.Open("虚空仓库");

        // Closing 虚空仓库 runs its callback, which pushes a new popup in the middle of CloseAll. The
        // stack has to be worked off until it is empty; going through a copy taken at the start
        // would leave 解锁虚空仓库 open.
        _popups.CloseAll();

        Assert.False(follow.ActiveSelf);
        Assert.Null(_popups.ActiveKey);
    }

    /// <summary>
    /// Alphas 0 and 0.05 are below 0.1 and are raised to 0.55, while 0.2 is kept as it was set.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.55f)]
    [InlineData(0.05f, 0.55f)]
    [InlineData(0.2f, 0.2f)]
    public void A_backdrop_fainter_than_a_tenth_is_made_a_dimming_backdrop(float alpha, float expected)
    {
        var root = Popup("设置", alpha: alpha);
        var image = root.GetComponent<Image>()!;
        Assert.Equal(expected, image.Color.A);
        Assert.True(image.RaycastTarget);
        // Registering also hides the root, which nothing in this test did.
        Assert.False(root.ActiveSelf);
    }

    [Theory]
    [InlineData("plain", false)]
    [InlineData("alpha 0.01", true)]
    [InlineData("sprite", true)]
    [InlineData("button", true)]
    [InlineData("inset", true)]
    public void Only_an_invisible_child_filling_the_popup_stops_catching_taps(string variant, bool stillCatches)
    {
        var root = UiWorld.Rect("离线收益统计", _ui.Canvas, null, typeof(Image));
        var child = UiWorld.Rect("blocker", root, null, typeof(Image));
        var image = child.GameObject.GetComponent<Image>()!;
        image.Color = Color.Clear;
        // Each case starts from a clear, full-size child and changes one property; "plain" matches
        // no arm and stays as built. An alpha of 0.01 already counts as visible, and an inset of
        // one unit already means the child doesn't fill the popup.
        switch (variant)
        {
            case "alpha 0.01":
                image.Color = new Color(0f, 0f, 0f, 0.01f);
                break;
            case "sprite":
                image.Sprite = ArtFixtures.Sprite("s");
                break;
            case "button":
                child.GameObject.AddComponent<Button>();
                break;
            case "inset":
                child.OffsetMin = new Vector2(1f, 0f);
                break;
        }

        // The child is prepared before this call because registering is the moment when its
        // RaycastTarget may be switched off.
        _popups.Register("离线收益统计", root.GameObject, null, false);

        Assert.Equal(stillCatches, image.RaycastTarget);
    }

    [Fact]
    public void A_backdrop_tap_closes_only_the_top_popup_and_a_tap_on_content_closes_nothing()
    {
        var warehouse = Popup("仓库");
        var detail = Popup("装备详情");
        // The content is moved so that the tap at (840, 1260) hits it, while (100, 100) falls
        // outside it on the backdrop.
        detail.Transform.GetChild(0).AnchoredPosition = new Vector2(300, 300);
        _popups.Open("仓库");
        _popups.Push("装备详情");
        _ui.Frame();

        _ui.Tap(new Vector2(840, 1260));
        Assert.True(detail.ActiveSelf);

        // Both roots lie under this point, but only the top one reacts, so one tap closes one
        // popup.
        _ui.Tap(new Vector2(100, 100));
        Assert.False(detail.ActiveSelf);
        Assert.True(warehouse.ActiveSelf);

        // Registering a known key again replaces its backdrop setting, so the same tap at (100,
        // 100) now leaves the popup open.
        _popups.Register("仓库", warehouse, null, dismissOnBackdrop: false);
        _popups.Open("仓库");
        _ui.Frame();
        _ui.Tap(new Vector2(100, 100));
        Assert.True(warehouse.ActiveSelf);
    }

    [Fact]
    public void The_backdrop_of_a_popup_under_another_does_nothing()
    {
        Popup("天赋");
        var handler = Popup("编队").GetComponent<PopupBackdropDismissHandler>()!;
        _popups.Open("编队");
        _popups.Push("天赋");

        // The handler is called directly, since a real tap would reach the popup on top. The press
        // raycast is filled in by reflection so that the click counts as pressed on the handler's
        // own object; what stops it must then be that its popup isn't on top.
        var click = new PointerEventData(_ui.EventSystem);
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.PointerPressRaycast))!
            .SetValue(click, new RaycastResult(handler.GameObject, null, default, default, 0, 0, 0));
        handler.OnPointerClick(click);

        Assert.True(_popups.IsOpen("天赋"));
        Assert.True(_popups.IsOpen("编队"));
    }
}
