using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.UI;
using Brindlemoor.Services;
using Brindlemoor.Services.Platform;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view settings</c>: the gameplay preview with the cloud save signed in to the default
/// simulated account, as the login would leave it, so "上传存档" really uploads. It reports the
/// settings entry and the upload button, the popup's controls each time it opens and the arena's
/// controls when its layout editor opens from there, and logs every setting the player changes and
/// every upload notice, for the window tests.
/// </summary>
internal static class SettingsView
{
    public const string Name = "settings";
    public const string LinePrefix = "[SettingsView] ";
    public const string ReadyLine = LinePrefix + "Ready";
    public const string OpenLine = LinePrefix + "Settings open";
    public const string ClosedLine = LinePrefix + "Settings closed";
    public const string NoticeLine = LinePrefix + "Notice: ";
    public const string CloudLine = LinePrefix + "Cloud signed in: ";

    /// <summary><c>--view invite</c> and <c>--view invite-receipt</c>: the same preview with the community invite shown at once.</summary>
    public const string InviteName = "invite";
    public const string InviteReceiptName = "invite-receipt";

    public static void Start(EngineApp app, HostOptions options) => Start(app, options, null);

    public static void Start(EngineApp app, HostOptions options, bool? inviteReceipt)
    {
        ArgumentNullException.ThrowIfNull(app);
        // A preview of its own: the new player's guide stays away.
        GameplayScene.StartPreview(app, options, static _ => { });
        var driver = new GameObject("设置预览");
        GameObject.DontDestroyOnLoad(driver);
        var probe = driver.AddComponent<SettingsViewDriver>();
        probe.InviteReceipt = inviteReceipt;
        app.World.ActiveSceneChanged += (_, scene) =>
            probe.Screen ??= scene.FindDescendant(ShellNames.SceneController)?.GetComponent<MainGameView>();
    }
}

internal sealed class SettingsViewDriver : Behaviour
{
    private MainGameView? _view;
    private bool _open;
    private bool _noticeShown;
    private bool _editing;
    private string _last = string.Empty;

    public MainGameView? Screen { get; set; }

    /// <summary>Shows the invite at once: the receipt when true, the invitation when false.</summary>
    public bool? InviteReceipt { get; set; }

    protected override void Update()
    {
        if (_view is null)
        {
            if (Screen is not { IsLive: true, Game: not null } view || view.CanvasRoot is not { } canvas)
            {
                return;
            }

            _view = view;
            SignInCloud();
            ViewTargets.Mark(view.SettingsPopup.EntryButton!.Transform, "SettingsEntry");
            ViewTargets.Mark(view.CloudUpload.Button!.Transform, "Upload");
            ViewTargets.Report(canvas.GameObject, GameObject.World.Screen.Height);
            if (InviteReceipt is { } receipt && view.CommunityInvite.EnsurePopup() is { } invite)
            {
                if (receipt)
                {
                    invite.ShowReceipt();
                }
                else
                {
                    invite.ShowInvitation();
                }

                view.Popups!.Push(MainGameView.CommunityInviteKey);
            }

            Log.Info(SettingsView.ReadyLine);
        }

        var open = _view.IsPageOpen(PageKeys.Settings);
        if (open != _open)
        {
            _open = open;
            if (open)
            {
                ReportControls(_view);
            }

            Log.Info(open ? SettingsView.OpenLine : SettingsView.ClosedLine);
        }

        var line = "music=" + SettingsPopupPresenter.FormatVolumePercent(BrindlemoorAudio.MusicVolume) + (BrindlemoorAudio.MusicEnabled ? " on" : " off")
            + " effects=" + SettingsPopupPresenter.FormatVolumePercent(BrindlemoorAudio.SoundEffectVolume) + (BrindlemoorAudio.SoundEffectsEnabled ? " on" : " off")
            + " awake=" + (MainGameBootstrap.KeepScreenAwake ? "on" : "off")
            + " upload=" + _view.CloudUpload.ButtonText?.Value;
        if (line != _last)
        {
            _last = line;
            Log.Info(SettingsView.LinePrefix + line);
        }

        // The layout editor opened from the settings: tests find its controls by their layout ids.
        var editing = _view.TopDownBattleScene is { IsControlLayoutEditing: true };
        if (editing != _editing)
        {
            _editing = editing;
            if (editing && _view.TopDownBattleScene is { } arena && _view.CanvasRoot is { } root)
            {
                foreach (var control in arena.EditableControls)
                {
                    ViewTargets.Mark(control.Rect, "Edit:" + control.Id);
                }

                if (arena.ControlLayoutSaveButton is { } save)
                {
                    ViewTargets.Mark(save.Transform, "Edit:save");
                }

                ViewTargets.Report(root.GameObject, GameObject.World.Screen.Height);
            }
        }

        var shown = _view.CloudUpload.Notice is { IsShown: true };
        if (shown != _noticeShown)
        {
            _noticeShown = shown;
            if (shown && _view.CloudUpload.Notice!.CloseButton is { } close)
            {
                ViewTargets.Mark(close.Transform, "NoticeClose");
                ViewTargets.Report(_view.CloudUpload.Notice.GameObject, GameObject.World.Screen.Height);
                Log.Info(SettingsView.NoticeLine + _view.CloudUpload.Notice.Title?.Value);
            }
        }
    }

    private static void ReportControls(MainGameView view)
    {
        var c = view.Settings;
        (Component? Control, string Name)[] marks =
        [
            (c.MusicToggle, "MusicToggle"), (c.MusicSlider, "MusicSlider"), (c.SoundEffectToggle, "EffectsToggle"),
            (c.SoundEffectSlider, "EffectsSlider"), (c.KeepAwakeButton, "KeepAwake"), (c.LayoutButton, "LayoutButton"),
            (c.ForumButton, "Forum"), (c.GroupChatButton, "GroupChat"),
        ];
        foreach (var (control, name) in marks)
        {
            if (control is not null)
            {
                ViewTargets.Mark(control.Transform, name);
            }
        }

        if (SceneObjectLookup.FindDescendant(view.SettingsPopup.Root!.Transform, SettingsNames.Close) is { } close)
        {
            ViewTargets.Mark(close, "SettingsClose");
        }

        ViewTargets.Report(view.SettingsPopup.Root!, World.Current.Screen.Height);
    }

    /// <summary>The login signs the cloud save in; this preview skips the login, so it does the same for the default account.</summary>
    private static async void SignInCloud()
    {
        try
        {
            var services = PlatformServices.Current;
            if (services is null)
            {
                return;
            }

            // The default account, without the simulated store's account picker.
            var picker = services.Simulator.LoginDialog;
            services.Simulator.LoginDialog = null;
            TapAccount? account;
            try
            {
                account = await services.StoreKit.Login.LoginAsync([]);
            }
            finally
            {
                services.Simulator.LoginDialog = picker;
            }

            var ok = account is not null && await services.CloudSave.InitializeAndSyncAsync(account.OpenId);
            Log.Info(SettingsView.CloudLine + (ok ? "True" : "False"));
        }
#pragma warning disable CA1031 // The preview goes on unsigned; the upload then shows its failure notice.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, "[SettingsView] The cloud save could not sign in:");
        }
    }
}
