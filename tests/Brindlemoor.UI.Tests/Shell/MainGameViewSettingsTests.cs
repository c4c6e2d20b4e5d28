/*
 * Drives the game's settings popup through its buttons and sliders, then compares labels, colours,
 * volumes, stored preferences and notices with the expected results. Apart from the percentage
 * theory, each test gets a started view from Open, finds controls through View.Settings or by
 * scene name, and disposes the fixture at the end. Volumes and keep-awake are reached through
 * static members of BrindlemoorAudio and MainGameBootstrap, so tests change state that lies
 * outside the view. Sounds are observed as names in Ui.Cues, and browser launches through a
 * replaced UrlOpener.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>The settings popup built in code: volumes, mutes, keep-awake, community entries and the layout button.</summary>
public sealed class MainGameViewSettingsTests
{
    private const string ErrorCue = "SFX/UI/ui_error";

    /// <summary>
    /// Scaled by 100, 0.125 is 12.5 and goes to the even 12, 13.5 goes up to the even 14, and 0.5
    /// goes down to 0. Rounding halves upward would give 13% and 1% for the first and third rows.
    /// The last two rows fix the range: below 0 reads 0%, above 1 reads 100%.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.005f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(-0.3f, "0%")]
    [InlineData(1.7f, "100%")]
    public void A_volume_reads_as_a_whole_percentage_with_halves_to_the_even_neighbour(float volume, string expected) =>
        Assert.Equal(expected, SettingsPopupPresenter.FormatVolumePercent(volume));

    [Fact]
    public void The_popup_built_in_code_binds_every_control_registers_under_its_key_and_lets_taps_outside_the_panel_through()
    {
        using var f = Open();
        var view = f.View;
        Assert.True(view.HasRequiredSettingsReferences());
        var root = view.SettingsPopup.Root!;
        Assert.Equal(SettingsNames.Root, root.Name);
        Assert.False(root.ActiveSelf);
        // The root has no Image, while the panel has one that is a raycast target. An Image on the
        // root could catch taps beside the panel and keep them from what lies behind.
        Assert.Null(root.GetComponent<Image>());
        var panel = f.Find<RectTransform>(SettingsNames.Panel);
        Assert.Equal(new System.Numerics.Vector2(650f, SettingsPopupPresenter.PanelHeight), panel.Rect.Size);

        Assert.True(panel.GameObject.GetComponent<Image>()!.RaycastTarget);
        Assert.NotNull(f.Find<Button>(SettingsNames.KeepAwakeButton));
        Assert.Equal("Brindlemoor  ·  版本 " + Brindlemoor.GameInfo.Version, f.Find<Text>(SettingsNames.Version).Value);

        view.SettingsPopup.EntryButton!.OnClick.Invoke();
        Assert.True(view.IsPageOpen(PageKeys.Settings));
        Assert.Equal("100%", view.Settings.MusicValue!.Value);
        f.Ui.Frame();
        Assert.Equal(new System.Numerics.Vector2(32f, 42f), view.Settings.MusicSlider!.HandleRect!.Rect.Size);
        f.Find<Button>(SettingsNames.Close).OnClick.Invoke();
        Assert.False(view.IsPageOpen(PageKeys.Settings));
    }

    [Fact]
    public void An_authored_popup_keeps_its_controls_and_gets_the_note_the_layout_button_and_keep_awake_it_lacks()
    {
        using var f = Open();
        var music = f.View.Settings.MusicSlider;
        var panel = f.Find<RectTransform>(SettingsNames.Panel);
        // Imitates a popup authored without these three pieces. DestroyImmediate removes them on
        // the spot, so the reference check and the binding below find them missing without a frame
        // in between.
        foreach (var name in new[] { SettingsNames.Feedback, SettingsNames.LayoutButton, SettingsNames.KeepAwakeRow })
        {
            GameObject.DestroyImmediate(f.Find<RectTransform>(name).GameObject);
        }

        // Offsets of -405 and 405 make the panel 810 units high. Binding has to bring it to
        // PanelHeight and place the version line at -880, which the assertions below read back.
        panel.OffsetMin = new System.Numerics.Vector2(-325f, -405f);
        panel.OffsetMax = new System.Numerics.Vector2(325f, 405f);
        Assert.False(f.View.HasRequiredSettingsReferences());

        f.View.BindSettingsReferences(f.Canvas);

        var c = f.View.Settings;
        Assert.True(f.View.HasRequiredSettingsReferences());
        // Same compares identity, so a newly built slider in place of the authored one would fail
        // even if it looked alike.
        Assert.Same(music, c.MusicSlider);
        Assert.Same(panel, c.Feedback!.Transform.Parent);
        Assert.Same(panel, c.LayoutButton!.Transform.Parent);
        Assert.Equal(SettingsNames.KeepAwakeRow, c.KeepAwakeButton!.Transform.Parent!.GameObject.Name);
        Assert.Equal(SettingsPopupPresenter.PanelHeight, panel.OffsetMax.Y - panel.OffsetMin.Y);
        Assert.Equal(-880f, f.Find<RectTransform>(SettingsNames.Version).AnchoredPosition.Y);
        Assert.Equal(SettingsPopupPresenter.LinksReservedFeedback, c.Feedback.Value);

        // Bound a second time, nothing is added twice and the controls still answer once.
        f.View.BindSettingsReferences(f.Canvas);
        var lookup = new SceneObjectLookup(f.Canvas);
        Assert.Single(lookup.ComponentsNamed<Button>(SettingsNames.KeepAwakeButton));
        Assert.Single(lookup.ComponentsNamed<Button>(SettingsNames.LayoutButton));
        Assert.Single(lookup.ComponentsNamed<Text>(SettingsNames.Feedback));
        // One press must take keep-awake from on to off. Had the second binding added its listener
        // again, the press would toggle twice and leave it on.
        c.KeepAwakeButton.OnClick.Invoke();
        Assert.False(MainGameBootstrap.KeepScreenAwake);
        Assert.Equal("已关闭", c.KeepAwakeLabel!.Value);
    }

    [Fact]
    public void A_refresh_sets_the_sliders_without_writing_the_volumes_back()
    {
        using var f = Open();
        var controls = f.View.Settings;
        var writes = 0;
        // Counts change events on the music slider. A refresh that raised one could feed the
        // slider's value back into the audio volume; a count of 0 shows that the slider was moved
        // silently.
        controls.MusicSlider!.OnValueChanged.AddListener(_ => writes++);
        BrindlemoorAudio.SetMusicVolume(0.3f);
        BrindlemoorAudio.SetSoundEffectVolume(0.72f);

        f.View.RefreshSettingsPopup();

        Assert.Equal(0, writes);
        Assert.Equal(0.3f, controls.MusicSlider.Value, 5);
        Assert.Equal(0.72f, controls.SoundEffectSlider!.Value, 5);
        Assert.Equal(0.3f, BrindlemoorAudio.MusicVolume, 5);
        Assert.Equal("30%", controls.MusicValue!.Value);
        Assert.Equal("72%", controls.SoundEffectValue!.Value);
    }

    [Fact]
    public void Dragging_music_to_zero_mutes_it_and_the_button_brings_back_at_least_ten_percent()
    {
        using var f = Open();
        var c = f.View.Settings;
        // Passes through 0.05 before 0 so that the last audible volume lies below a tenth.
        // Unmuting then yields the larger of 0.05 and 0.1, hence 10%, whereas the effects below
        // return to their full 0.6.
        c.MusicSlider!.Value = 0.05f;
        c.MusicSlider.Value = 0f;

        Assert.Equal(0f, BrindlemoorAudio.MusicVolume);
        Assert.Equal("关闭", c.MusicToggleLabel!.Value);
        Assert.Equal(new Color(0.56f, 0.5f, 0.44f, 0.92f), c.MusicToggle!.GetComponent<Image>()!.Color);
        Assert.Equal("0%", c.MusicValue!.Value);

        c.MusicToggle.OnClick.Invoke();
        Assert.Equal(0.1f, BrindlemoorAudio.MusicVolume, 5);
        Assert.Equal("10%", c.MusicValue.Value);
        Assert.Equal("开启", c.MusicToggleLabel.Value);
        Assert.Equal(new Color(0.66f, 0.66f, 0.66f, 1f), c.MusicToggle.GetComponent<Image>()!.Color);
        Assert.Equal(0.1f, c.MusicSlider.Value, 5);

        // The effects mute the same way and come back to the last audible volume.
        c.SoundEffectSlider!.Value = 0.6f;
        c.SoundEffectToggle!.OnClick.Invoke();
        Assert.Equal("关闭", c.SoundEffectToggleLabel!.Value);
        c.SoundEffectToggle.OnClick.Invoke();
        Assert.Equal("60%", c.SoundEffectValue!.Value);
    }

    /// <summary>
    /// Both volumes display 0%, yet 0.005 is labelled on and 0.0005 off. The label therefore
    /// follows the volume itself, with a cut-off between the two, and cannot be derived from the
    /// displayed percentage.
    /// </summary>
    [Theory]
    [InlineData(0.005f, "开启")]
    [InlineData(0.0005f, "关闭")]
    public void A_volume_that_shows_zero_percent_counts_as_on_only_above_the_threshold(float volume, string label)
    {
        using var f = Open();
        f.View.Settings.SoundEffectSlider!.Value = volume;
        Assert.Equal("0%", f.View.Settings.SoundEffectValue!.Value);
        Assert.Equal(label, f.View.Settings.SoundEffectToggleLabel!.Value);
    }

    [Fact]
    public void Keep_awake_switches_off_and_on_and_is_stored_in_the_preferences()
    {
        using var f = Open();
        var c = f.View.Settings;
        Assert.True(MainGameBootstrap.KeepScreenAwake);
        Assert.Equal("开启中", c.KeepAwakeLabel!.Value);

        c.KeepAwakeButton!.OnClick.Invoke();
        Assert.False(MainGameBootstrap.KeepScreenAwake);
        Assert.Equal("已关闭", c.KeepAwakeLabel.Value);
        // The fallback is 1, so a 0 must come from a stored value; a missing key would return 1
        // and fail.
        Assert.Equal(0, f.Ui.World.GetService<PreferenceStore>()!.GetInt(MainGameBootstrap.KeepScreenAwakePreferenceKey, 1));

        c.KeepAwakeButton.OnClick.Invoke();
        Assert.True(MainGameBootstrap.KeepScreenAwake);
        Assert.Equal("开启中", c.KeepAwakeLabel.Value);
    }

    [Fact]
    public void Without_usable_links_both_community_entries_are_reserved_and_disabled()
    {
        using var f = Open(new CommunityLinks("", "ftp://example.com/group"));
        var c = f.View.Settings;
        Assert.Equal(SettingsPopupPresenter.ComingSoonText, c.ForumLabel!.Value);
        Assert.Equal(SettingsPopupPresenter.ComingSoonText, c.GroupChatLabel!.Value);
        Assert.False(c.ForumButton!.Interactable);
        Assert.False(c.GroupChatButton!.Interactable);
        Assert.Equal(0, c.ForumButton.OnClick.ListenerCount);
        Assert.Equal(SettingsPopupPresenter.LinksReservedFeedback, c.Feedback!.Value);

        // Called directly, because the disabled button has no listener to go through. The name
        // passed in becomes part of the message.
        f.View.OpenCommunityLink("", "论坛");
        Assert.Equal("论坛入口即将开放", c.Feedback.Value);
        Assert.Contains(ErrorCue, f.Ui.Cues);
    }

    [Fact]
    public void A_usable_forum_link_goes_to_the_browser_and_the_next_refresh_restores_the_standing_text()
    {
        using var f = Open(new CommunityLinks("https://forum.example.com/brindlemoor", ""));
        var opened = new List<Uri>();
        // Collects the address in a list in place of starting a browser, so the test can check
        // exactly what was sent.
        f.Ui.World.Application.UrlOpener = opened.Add;
        var c = f.View.Settings;
        Assert.Equal("官方论坛", c.ForumLabel!.Value);
        Assert.Equal(SettingsPopupPresenter.ComingSoonText, c.GroupChatLabel!.Value);
        Assert.True(c.ForumButton!.Interactable);
        Assert.Equal(SettingsPopupPresenter.LinksReadyFeedback, c.Feedback!.Value);

        c.ForumButton.OnClick.Invoke();
        Assert.Equal("https://forum.example.com/brindlemoor", Assert.Single(opened).AbsoluteUri);
        Assert.Equal("正在打开论坛……", c.Feedback.Value);

        f.View.RefreshSettingsPopup();
        Assert.Equal(SettingsPopupPresenter.LinksReadyFeedback, c.Feedback.Value);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_reported_instead_of_opening()
    {
        using var f = Open(new CommunityLinks("https://forum.example.com/", ""));
        // The exception must not escape OpenForum. It is turned into the failure text, shown in
        // the popup's feedback and in the notice, together with the error cue.
        f.Ui.World.Application.UrlOpener = _ => throw new InvalidOperationException("no browser");
        f.View.OpenForum();
        Assert.Equal("暂时无法打开论坛，请稍后重试", f.View.Settings.Feedback!.Value);
        Assert.Contains(ErrorCue, f.Ui.Cues);
        var notice = GameNotice.For(f.View)!;
        Assert.True(notice.IsShown);
        Assert.Equal("暂时无法打开论坛，请稍后重试", notice.Message!.Value);
    }

    [Fact]
    public void A_link_the_desktops_opener_refuses_later_is_reported_as_the_games_notice()
    {
        using var f = Open(new CommunityLinks("https://forum.example.com/", "https://group.example.com/"));
        var opened = new List<Uri>();
        f.Ui.World.Application.UrlOpener = opened.Add;
        f.View.OpenForum();
        Assert.Equal("正在打开论坛……", f.View.Settings.Feedback!.Value);

        // The opener accepted the address at first, so the popup already says it is opening. The
        // refusal arrives later with the same Uri and has to replace that text and raise the
        // notice.
        f.Ui.World.Application.ReportUrlRefused(Assert.Single(opened), "xdg-open exited with code 3");

        Assert.Equal("暂时无法打开论坛，请稍后重试", f.View.Settings.Feedback.Value);
        Assert.True(GameNotice.For(f.View)!.IsShown);
        // The notice must disappear by itself; 200 frames is an upper limit for the wait, not its
        // exact duration.
        for (var i = 0; i < 200; i++)
        {
            f.Ui.Frame();
        }

        Assert.False(GameNotice.For(f.View)!.IsShown);
    }

    [Fact]
    public void The_link_failure_notice_over_the_open_settings_leaves_their_title_and_close_in_view()
    {
        using var f = Open(new CommunityLinks("https://forum.example.com/", ""));
        f.Ui.World.Application.UrlOpener = _ => throw new InvalidOperationException("no browser");
        f.View.ToggleSettingsPopup();
        // The popup has just opened and no frame has run since, so the layout is brought up to
        // date before world bounds are read.
        Canvas.ForceUpdateCanvases();
        var home = GameNotice.For(f.View)!;
        var title = f.Find<RectTransform>(SettingsNames.TitleTab).GetWorldBounds();
        var close = f.Find<RectTransform>(SettingsNames.Close).GetWorldBounds();

        // Its home place meets the header: the settings' own layout is what puts it there.
        var homeBounds = home.Transform.GetWorldBounds();
        // Guards the test's own premise: if the notice's usual place met neither the title nor the
        // close button, the later checks would pass without the notice having moved aside.
        Assert.True(homeBounds.Overlaps(title) || homeBounds.Overlaps(close), $"the notice's home {homeBounds} no longer meets the header {title}, {close}");

        f.View.OpenForum();
        var notice = GameNotice.For(f.View)!.Transform.GetWorldBounds();
        Assert.True(GameNotice.For(f.View)!.IsShown);
        Assert.False(notice.Overlaps(title), $"the notice {notice} covers the title {title}");
        Assert.False(notice.Overlaps(close), $"the notice {notice} covers the close {close}");
        var canvas = f.Canvas!.GetWorldBounds();
        Assert.True(notice.YMin >= canvas.YMin && notice.YMax <= canvas.YMax, $"the notice {notice} leaves the canvas {canvas}");

        // A header that moves while the notice is up (a popup growing into place) is followed on the next frame.
        var panel = f.Find<RectTransform>(SettingsNames.Panel);
        // Lifts the panel by 150 units while the notice is up. The bounds read earlier describe
        // the old places, so title, close button and notice are all measured again after the
        // frame.
        panel.AnchoredPosition += new System.Numerics.Vector2(0f, 150f);
        f.Ui.Frame();
        title = f.Find<RectTransform>(SettingsNames.TitleTab).GetWorldBounds();
        close = f.Find<RectTransform>(SettingsNames.Close).GetWorldBounds();
        notice = GameNotice.For(f.View)!.Transform.GetWorldBounds();
        Assert.False(notice.Overlaps(title) || notice.Overlaps(close), $"the notice {notice} covers the moved header {title}, {close}");
    }

    [Fact]
    public void With_the_tavern_in_front_the_layout_button_is_hidden_and_layout_editing_only_plays_the_error_cue()
    {
        using var f = Open();
        f.View.ToggleSettingsPopup();
        Assert.False(f.View.Settings.LayoutButton!.GameObject.ActiveSelf);

        // Called directly, since the button is hidden. The refusal leaves the settings open,
        // unlike the arena case, where the popup closes.
        f.View.BeginTopDownControlLayoutEditing();
        Assert.Contains(ErrorCue, f.Ui.Cues);
        Assert.True(f.View.IsPageOpen(PageKeys.Settings));
    }

    [Fact]
    public void With_the_arena_in_front_the_layout_button_closes_the_popup_and_starts_the_editor()
    {
        using var f = Open();
        // Must come before opening the settings: the view starts with the tavern in front, where
        // the layout button is hidden.
        f.View.SceneModeSwitch!.SwitchButton!.OnClick.Invoke();
        Assert.True(f.View.SceneModeSwitch.BattleFocused);
        f.View.ToggleSettingsPopup();
        var layout = f.View.Settings.LayoutButton!;
        Assert.True(layout.GameObject.ActiveSelf);
        Assert.Equal("按钮布局", f.View.Settings.LayoutLabel!.Value);

        layout.OnClick.Invoke();
        Assert.False(f.View.IsPageOpen(PageKeys.Settings));
        Assert.True(f.View.TopDownBattleScene!.IsControlLayoutEditing);
    }

    private static MainGameViewFixture Open(CommunityLinks? links = null)
    {
        var f = new MainGameViewFixture();
        // Both sources are set before Initialize so that start-up can already use this test's
        // links and profile key. Without an argument the links are CommunityLinks.None. The caller
        // owns the returned fixture and has to dispose it.
        f.View.CommunityLinksSource = () => links ?? CommunityLinks.None;
        f.View.CommunityProfileKeySource = static () => "settings-tests";
        f.Initialize();
        return f;
    }
}
