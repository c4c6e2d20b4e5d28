using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// The settings popup: volumes with their mutes, keep-the-display-awake, the community entries, the
/// arena's control layout editor and the version line. Every control writes its setting at once; the
/// popup keeps nothing of its own but the guard that stops its own writes echoing back.
/// </summary>
public sealed class SettingsPopupPresenter
{
    public const string ComingSoonText = "即将开放";
    public const float PanelHeight = 960f;
    public const string LinksReadyFeedback = "外部链接将在浏览器或对应应用中打开";
    public const string LinksReservedFeedback = "社区入口已经预留，发布前配置正式链接后即可启用";

    // Both faces dim the page button's brown enough for the small white label: on a shade lighter than off.
    private static readonly Color OnTint = new(0.66f, 0.66f, 0.66f, 1f);
    private static readonly Color OffTint = new(0.56f, 0.5f, 0.44f, 0.92f);

    private readonly MainGameView _view;
    private GameObject? _settingsRoot;
    private Button? _settingsEntryButton;
    private SettingsControls _controls;
    private bool _refreshingSettingsControls;

    /// <param name="view">The main screen the popup sits on: its factory, art, popups, pages and scenes.</param>
    public SettingsPopupPresenter(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
    }

    public GameObject? Root => _settingsRoot;

    public Button? EntryButton => _settingsEntryButton;

    /// <summary>The popup's controls, for the views and tests that drive them.</summary>
    public SettingsControls Controls => _controls;

    /// <summary>Binds the authored popup and entry, or builds what the scene lacks; registers the popup and its gate.</summary>
    public void Bind(RectTransform? canvas)
    {
        if (canvas is null)
        {
            return;
        }

        var builder = new SettingsPopupBuilder(_view.Factory, _view);
        var lookup = new SceneObjectLookup(canvas);
        _settingsRoot = lookup.FindObject(SettingsNames.Root) ?? builder.BuildPopup(canvas);
        var popup = new SceneObjectLookup(_settingsRoot.Transform);
        var layout = popup.Component<Button>(SettingsNames.LayoutButton);
        var layoutLabel = popup.Component<Text>(SettingsNames.LayoutButton + UiFactory.LabelSuffix);
        Button? keepAwake = null;
        Text? keepAwakeLabel = null;
        if (popup.Find(SettingsNames.Panel) is { } panel)
        {
            if (!Component.IsAlive(popup.Component<Text>(SettingsNames.Feedback)))
            {
                builder.BuildFeedback(panel);
            }

            (layout, layoutLabel) = builder.EnsureLayoutButton(panel);
            (keepAwake, keepAwakeLabel) = builder.EnsureKeepAwakeRow(panel);
        }

        _controls = new SettingsControls(
            popup.Component<Slider>(SettingsNames.MusicSlider), popup.Component<Slider>(SettingsNames.SoundEffectSlider),
            popup.Component<Text>(SettingsNames.MusicValue), popup.Component<Text>(SettingsNames.SoundEffectValue),
            popup.Component<Button>(SettingsNames.MusicToggle), popup.Component<Button>(SettingsNames.SoundEffectToggle),
            popup.Component<Text>(SettingsNames.MusicToggle + UiFactory.LabelSuffix), popup.Component<Text>(SettingsNames.SoundEffectToggle + UiFactory.LabelSuffix),
            popup.Component<Button>(SettingsNames.ForumButton), popup.Component<Button>(SettingsNames.GroupChatButton),
            popup.Component<Text>(SettingsNames.ForumButton + UiFactory.LabelSuffix), popup.Component<Text>(SettingsNames.GroupChatButton + UiFactory.LabelSuffix),
            popup.Component<Text>(SettingsNames.Feedback),
            layout, layoutLabel, keepAwake, keepAwakeLabel);

        _settingsEntryButton = lookup.Component<Button>(SettingsNames.Entry) ?? builder.BuildEntry(canvas);
        _settingsEntryButton.Transform.SetAsLastSibling();
        ConfigureCallbacks();
        Refresh();

        _view.AttachPage(PageKeys.Settings, _settingsRoot, Refresh);
        _view.RegisterGateArea(MainViewGateArea.Settings, HasRequiredReferences);
    }

    /// <summary>The root, the entry and every control but keep-awake, which an older scene may lack.</summary>
    public bool HasRequiredReferences()
    {
        var c = _controls;
        return GameObject.IsAlive(_settingsRoot) && UiKit.Present(_settingsEntryButton)
            && UiKit.Present(c.MusicSlider) && UiKit.Present(c.SoundEffectSlider)
            && UiKit.Present(c.MusicValue) && UiKit.Present(c.SoundEffectValue)
            && UiKit.Present(c.MusicToggle) && UiKit.Present(c.SoundEffectToggle)
            && UiKit.Present(c.MusicToggleLabel) && UiKit.Present(c.SoundEffectToggleLabel)
            && UiKit.Present(c.ForumButton) && UiKit.Present(c.GroupChatButton)
            && UiKit.Present(c.ForumLabel) && UiKit.Present(c.GroupChatLabel)
            && UiKit.Present(c.Feedback)
            && UiKit.Present(c.LayoutButton) && UiKit.Present(c.LayoutLabel);
    }

    public void Toggle()
    {
        if (_settingsRoot is null || _view.Popups is not { } popups)
        {
            return;
        }

        if (popups.Toggle(PageKeys.Settings))
        {
            Refresh();
        }
    }

    /// <summary>Writes every control from the current settings; the controls' own events are held off meanwhile.</summary>
    public void Refresh()
    {
        if (_settingsRoot is null)
        {
            return;
        }

        var c = _controls;
        _refreshingSettingsControls = true;
        try
        {
            ApplyOnOffLook(c.KeepAwakeButton, c.KeepAwakeLabel, MainGameBootstrap.KeepScreenAwake, "开启中", "已关闭");
            if (Component.IsAlive(c.MusicSlider))
            {
                c.MusicSlider!.SetValueWithoutNotify(BrindlemoorAudio.MusicVolume);
            }

            if (Component.IsAlive(c.SoundEffectSlider))
            {
                c.SoundEffectSlider!.SetValueWithoutNotify(BrindlemoorAudio.SoundEffectVolume);
            }

            UiKit.SetText(c.MusicValue, FormatVolumePercent(BrindlemoorAudio.MusicVolume));
            UiKit.SetText(c.SoundEffectValue, FormatVolumePercent(BrindlemoorAudio.SoundEffectVolume));
            ApplyOnOffLook(c.MusicToggle, c.MusicToggleLabel, BrindlemoorAudio.MusicEnabled, "开启", "关闭");
            ApplyOnOffLook(c.SoundEffectToggle, c.SoundEffectToggleLabel, BrindlemoorAudio.SoundEffectsEnabled, "开启", "关闭");

            var links = _view.CommunityLinksSource();
            UiKit.SetText(c.ForumLabel, links.HasForumUrl ? "官方论坛" : ComingSoonText);
            UiKit.SetText(c.GroupChatLabel, links.HasGroupChatUrl ? "玩家群聊" : ComingSoonText);
            UiKit.SetText(c.Feedback, links.HasForumUrl || links.HasGroupChatUrl ? LinksReadyFeedback : LinksReservedFeedback);
            UiKit.SetActive(c.LayoutButton, IsLayoutEditingAvailable);
            UiKit.SetText(c.LayoutLabel, "按钮布局");
        }
        finally
        {
            _refreshingSettingsControls = false;
        }
    }

    /// <summary>A volume as a whole percentage, halves to the even neighbour.</summary>
    public static string FormatVolumePercent(float volume) =>
        ((int)Math.Round(Math.Clamp((double)volume, 0.0, 1.0) * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Removes every control's listeners and adds its one handler; a community entry without a usable link is disabled.</summary>
    public void ConfigureCallbacks()
    {
        var c = _controls;
        Rewire(c.MusicSlider, v => OnVolumeChanged(v, BrindlemoorAudio.SetMusicVolume));
        Rewire(c.SoundEffectSlider, v => OnVolumeChanged(v, BrindlemoorAudio.SetSoundEffectVolume));
        Rewire(c.MusicToggle, () => Change(BrindlemoorAudio.ToggleMusic));
        Rewire(c.SoundEffectToggle, () => Change(BrindlemoorAudio.ToggleSoundEffects));
        Rewire(c.KeepAwakeButton, () => Change(static () => MainGameBootstrap.SetKeepScreenAwake(!MainGameBootstrap.KeepScreenAwake)));
        Rewire(c.LayoutButton, BeginTopDownControlLayoutEditing);
        var links = _view.CommunityLinksSource();
        RewireLink(c.ForumButton, links.HasForumUrl, OpenForum);
        RewireLink(c.GroupChatButton, links.HasGroupChatUrl, _view.OpenGroupChat);
        if (_settingsRoot is not null && new SceneObjectLookup(_settingsRoot.Transform).Component<Button>(SettingsNames.Close) is { } close)
        {
            Rewire(close, _view.CloseActivePopup);
        }

        Rewire(_settingsEntryButton, Toggle);
    }

    public void OpenForum() => OpenCommunityLink(_view.CommunityLinksSource().ForumUrl, "论坛");

    /// <summary>Hands a usable link to the system browser; an unusable one only says the entry is coming.</summary>
    public void OpenCommunityLink(string? url, string displayName)
    {
        if (!BrindlemoorCommunityLinks.IsSafeExternalUrl(url))
        {
            UiKit.SetText(_controls.Feedback, displayName + "入口即将开放");
            BrindlemoorAudio.PlayError();
            return;
        }

        var failed = LinkFailedText(displayName);
        void Failed()
        {
            // Said on the panel and as the game's notice, which shows whatever is open.
            UiKit.SetText(_controls.Feedback, failed);
            GameNotice.Show(_view, failed);
            BrindlemoorAudio.PlayError();
        }

        if (!BrindlemoorCommunityLinks.Open(url!, _view.GameObject.World, Failed))
        {
            // The browser could not be started; saying "opening" would be a lie.
            Failed();
            return;
        }

        UiKit.SetText(_controls.Feedback, "正在打开" + displayName + "……");
    }

    /// <summary>What a link that did not open says: "暂时无法打开论坛，请稍后重试".</summary>
    public static string LinkFailedText(string displayName) => "暂时无法打开" + displayName + "，请稍后重试";

    /// <summary>Opens the arena's control layout editor from the settings, only with the arena in front.</summary>
    public void BeginTopDownControlLayoutEditing()
    {
        if (!IsLayoutEditingAvailable)
        {
            BrindlemoorAudio.PlayError();
            return;
        }

        var entry = Component.IsAlive(_settingsEntryButton) ? _settingsEntryButton!.Transform : null;
        _view.Popups?.CloseTop();
        if (!_view.TopDownBattleScene!.BeginControlLayoutEditing(entry))
        {
            BrindlemoorAudio.PlayError();
        }
    }

    private bool IsLayoutEditingAvailable =>
        _view.TopDownBattleScene is not null && _view.SceneModeSwitch is { BattleFocused: true };

    private void OnVolumeChanged(float value, Action<float> set)
    {
        if (_refreshingSettingsControls)
        {
            return;
        }

        set(value);
        Refresh();
    }

    private void Change(Action change)
    {
        change();
        Refresh();
    }

    private static void ApplyOnOffLook(Button? button, Text? label, bool on, string onText, string offText)
    {
        if (!Component.IsAlive(button) || !Component.IsAlive(label))
        {
            return;
        }

        UiKit.SetText(label, on ? onText : offText);
        if ((button!.TargetGraphic as Image ?? button.GetComponent<Image>()) is { } image)
        {
            image.Color = on ? OnTint : OffTint;
        }
    }

    private static void Rewire(Button? button, Action action)
    {
        if (Component.IsAlive(button))
        {
            UiKit.Rebind(button, action);
        }
    }

    private static void Rewire(Slider? slider, Action<float> action)
    {
        if (Component.IsAlive(slider))
        {
            slider!.OnValueChanged.RemoveAllListeners();
            slider.OnValueChanged.AddListener(action);
        }
    }

    private static void RewireLink(Button? button, bool usable, Action action)
    {
        if (Component.IsAlive(button))
        {
            UiKit.Rebind(button, usable ? action : null);
            button!.Interactable = usable;
        }
    }
}

/// <summary>The settings popup's bound controls; any may be missing.</summary>
public readonly record struct SettingsControls(
    Slider? MusicSlider, Slider? SoundEffectSlider, Text? MusicValue, Text? SoundEffectValue,
    Button? MusicToggle, Button? SoundEffectToggle, Text? MusicToggleLabel, Text? SoundEffectToggleLabel,
    Button? ForumButton, Button? GroupChatButton, Text? ForumLabel, Text? GroupChatLabel, Text? Feedback,
    Button? LayoutButton, Text? LayoutLabel, Button? KeepAwakeButton, Text? KeepAwakeLabel);
