/*
 * Follows a press of the manual upload button through the save, the Uploader delegate and the
 * outcome notice. The tests replace Uploader before pressing, and two of them return a task that
 * stays pending until the test completes it, which makes the waiting state observable. No frames
 * are run: the presenter reacts inside the click and inside the completion of the task. The last
 * test checks the notice popup alone, without the main view.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>The manual upload button: save, upload, back to idle, then the outcome notice.</summary>
public sealed class MainGameViewCloudUploadTests
{
    /// <summary>
    /// Refused is an upload that finishes with false, Threw one whose task faults. Both show the
    /// same failure notice, and only the log tells them apart.
    /// </summary>
    public enum Outcome
    {
        Uploaded,
        Refused,
        Threw,
    }

    [Theory]
    [InlineData(Outcome.Uploaded, CloudSaveNoticePopup.SuccessTitle, CloudSaveNoticePopup.SuccessMessage)]
    [InlineData(Outcome.Refused, CloudSaveNoticePopup.FailureTitle, CloudSaveNoticePopup.FailureMessage)]
    [InlineData(Outcome.Threw, CloudSaveNoticePopup.FailureTitle, CloudSaveNoticePopup.FailureMessage)]
    public void A_press_saves_shows_the_busy_button_during_the_wait_and_the_outcome_after_it(Outcome outcome, string title, string message)
    {
        var store = new CountingStore();
        using var f = new MainGameViewFixture(options: new BrindlemoorGameOptions { SaveStore = store });
        // Created without asynchronous continuations, so the presenter's follow-up can run inside
        // SetResult or SetException. The assertions come straight after and would race with it
        // otherwise.
        var upload = new TaskCompletionSource<bool>();
        var calls = 0;
        f.View.CloudUpload.Uploader = () =>
        {
            calls++;
            return upload.Task;
        };
        f.Initialize();
        var button = f.View.CloudUpload.Button!;
        var notice = f.View.CloudUpload.Notice!;
        using var log = Log.Capture();

        button.OnClick.Invoke();
        Assert.Equal(1, store.Saves);
        Assert.Equal(CloudUploadPresenter.BusyText, f.View.CloudUpload.ButtonText!.Value);
        Assert.False(button.Interactable);
        // Calls the handler directly, since a disabled button alone would not prove that a second
        // press is ignored. The count stays at 1, so a running upload blocks another.
        f.View.HandleManualCloudUploadClicked();
        Assert.Equal(1, calls);
        Assert.False(notice.IsShown);

        switch (outcome)
        {
            case Outcome.Uploaded:
                upload.SetResult(true);
                break;
            case Outcome.Refused:
                upload.SetResult(false);
                break;
            default:
                upload.SetException(new IOException("the store is away"));
                break;
        }

        Assert.Equal(CloudUploadPresenter.IdleText, f.View.CloudUpload.ButtonText.Value);
        Assert.True(button.Interactable);
        Assert.True(notice.IsShown);
        Assert.Equal(title, notice.Title!.Value);
        Assert.Equal(message, notice.Message!.Value);
        // The log line is expected only for the thrown case and joins the exception's type name
        // and message after the fixed prefix.
        Assert.Equal(outcome == Outcome.Threw, log.Sink.Contains(CloudUploadPresenter.FailedLog + "IOException: the store is away"));

        notice.CloseButton!.OnClick.Invoke();
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void Without_a_game_a_press_does_nothing_and_the_button_stays_enabled()
    {
        using var f = new MainGameViewFixture();
        var calls = 0;
        f.View.CloudUpload.Uploader = () =>
        {
            calls++;
            return Task.FromResult(true);
        };
        // Binds the controls without calling Initialize, so the button exists while the view has
        // no game to save.
        f.View.BindManualCloudSaveControls(f.Canvas);

        f.View.CloudUpload.Button!.OnClick.Invoke();
        Assert.Equal(0, calls);
        Assert.True(f.View.CloudUpload.Button.Interactable);
        Assert.Equal(CloudUploadPresenter.IdleText, f.View.CloudUpload.ButtonText!.Value);
    }

    [Fact]
    public void An_upload_that_ends_after_the_screen_was_torn_down_touches_nothing()
    {
        using var f = new MainGameViewFixture();
        var upload = new TaskCompletionSource<bool>();
        f.View.CloudUpload.Uploader = () => upload.Task;
        f.Initialize();
        var notice = f.View.CloudUpload.Notice!;
        f.View.CloudUpload.Button!.OnClick.Invoke();

        // The screen goes while the upload is still pending, so the completion below arrives at a
        // destroyed view. The notice was fetched beforehand to remain checkable.
        GameObject.DestroyImmediate(f.Controller);
        upload.SetResult(true);

        Assert.False(f.View.CloudUpload.InProgress);
        Assert.False(notice.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_authored_button_elsewhere_is_moved_to_the_top_left_place_and_rewired()
    {
        using var f = new MainGameViewFixture();
        var authored = f.View.Ui is { } ui ? ui : new UiFactory(Font.Default);
        // The authored handler throws, so the press at the end of the test would fail if rewiring
        // had left it attached.
        var button = authored.CreateButton(ShellNames.ManualCloudUploadButton, f.Canvas, "旧", Color.White, () => throw new InvalidOperationException());
        button.Transform.AnchorMin = button.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        button.Transform.AnchoredPosition = new Vector2(300f, -500f);
        f.View.CloudUpload.Uploader = () => Task.FromResult(true);
        f.Initialize();

        Assert.Same(button, f.View.CloudUpload.Button);
        var rt = button.Transform;
        Assert.Equal(new Vector2(0f, 1f), rt.AnchorMin);
        // Anchored to the top left corner, the button starts 64 from the left and 154 below the
        // top. It is 248 - 64 = 184 wide and 224 - 154 = 70 high.
        Assert.Equal(new Vector2(64f, -224f), rt.OffsetMin);
        Assert.Equal(new Vector2(248f, -154f), rt.OffsetMax);
        Assert.Equal(CloudUploadPresenter.IdleText, f.View.CloudUpload.ButtonText!.Value);
        button.OnClick.Invoke();
        Assert.Equal(CloudSaveNoticePopup.SuccessTitle, f.View.CloudUpload.Notice!.Title!.Value);
    }

    [Fact]
    public void The_notice_completes_an_authored_panel_missing_a_part_and_hides_silently_when_already_hidden()
    {
        using var world = new Support.UiWorld();
        var ui = new UiFactory(Font.Default);
        // The authored panel has a title but no message and no close button. Ensure must keep this
        // root, add what is missing and leave it hidden.
        var root = new GameObject(PopupNames.CloudNoticeRoot, world.Canvas, typeof(Image));
        var panel = new GameObject(PopupNames.CloudNoticePanel, root.Transform);
        ui.CreateText(PopupNames.CloudNoticeTitle, panel.Transform, 30, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);

        var notice = CloudSaveNoticePopup.Ensure(ui, world.Canvas)!;
        Assert.Same(root, notice.GameObject);
        Assert.NotNull(notice.Message);
        Assert.Equal("知道了", notice.CloseButton!.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        Assert.False(root.ActiveSelf);

        // Hiding a hidden notice plays no cue. The later show and hide together account for the
        // two cues counted at the end.
        notice.Hide();
        Assert.Empty(world.Cues);
        notice.ShowSuccess();
        Assert.True(root.ActiveSelf);
        Assert.Equal(root.Transform.Parent!.ChildCount - 1, root.Transform.GetSiblingIndex());
        notice.Hide();
        Assert.Equal(2, world.Cues.Count);
    }

    /// <summary>
    /// Offers no stored game and only counts saves, so a test can tell that a press saved.
    /// </summary>
    private sealed class CountingStore : IGameSaveStore
    {
        public int Saves { get; private set; }

        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        public void Save(GameState state) => Saves++;
    }
}
