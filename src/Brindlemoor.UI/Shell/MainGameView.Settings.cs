using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Shell;

// The settings popup: volumes with their mutes, keep-the-display-awake, the community entries, the
// arena's control layout editor and the version line. Every control writes its setting at once; the
// popup keeps nothing of its own but the guard that stops its own writes echoing back.
public sealed partial class MainGameView
{
    public const string SettingsRootName = "设置弹窗";
    public const string SettingsPanelName = "设置面板";
    public const string SettingsEntryName = "设置入口";
    public const string SettingsCloseName = "关闭设置";
    public const string SettingsMusicSliderName = "设置音乐滑杆";
    public const string SettingsSoundEffectSliderName = "设置音效滑杆";
    public const string SettingsMusicValueName = "设置音乐数值";
    public const string SettingsSoundEffectValueName = "设置音效数值";
    public const string SettingsMusicToggleName = "设置音乐开关";
    public const string SettingsSoundEffectToggleName = "设置音效开关";
    public const string SettingsForumButtonName = "设置论坛按钮";
    public const string SettingsGroupChatButtonName = "设置群聊按钮";
    public const string SettingsFeedbackName = "设置社区提示";
    public const string SettingsLayoutButtonName = "设置布局按钮";
    public const string SettingsKeepAwakeRowName = "设置挂机常亮控制区";
    public const string SettingsKeepAwakeButtonName = "设置挂机常亮开关";
    public const string SettingsVersionName = "设置版本文本";
    public const string ComingSoonText = "即将开放";
    public const float SettingsPanelHeight = 960f;
    public const string LinksReadyFeedback = "外部链接将在浏览器或对应应用中打开";
    public const string LinksReservedFeedback = "社区入口已经预留，发布前配置正式链接后即可启用";

    private static readonly Color SettingsTabTextColor = new(1f, 0.94f, 0.78f, 1f);
    // The note and the version line are quieter than the rows' ink, yet dark enough to read on the parchment.
    private static readonly Color SettingsFeedbackColor = Color.FromHex("#7A5233");
    private static readonly Color SettingsVersionColor = Color.FromHex("#7A5233");
    private static readonly Color SettingsOffTint = new(0.56f, 0.5f, 0.44f, 0.92f);

    private GameObject? _settingsRoot;
    private Button? _settingsEntryButton;
    private Slider? _settingsMusicSlider;
    private Slider? _settingsSoundEffectSlider;
    private Text? _settingsMusicValueText;
    private Text? _settingsSoundEffectValueText;
    private Button? _settingsMusicToggleButton;
    private Button? _settingsSoundEffectToggleButton;
    private Text? _settingsMusicToggleText;
    private Text? _settingsSoundEffectToggleText;
    private Button? _settingsForumButton;
    private Button? _settingsGroupChatButton;
    private Text? _settingsForumButtonText;
    private Text? _settingsGroupChatButtonText;
    private Text? _settingsCommunityFeedbackText;
    private Button? _settingsControlLayoutButton;
    private Text? _settingsControlLayoutButtonText;
    private Button? _settingsKeepScreenAwakeButton;
    private Text? _settingsKeepScreenAwakeText;
    private bool _refreshingSettingsControls;

    /// <summary>Where the community links come from: this build's settings unless a caller gives its own.</summary>
    public Func<CommunityLinks> CommunityLinksSource { get; set; } = static () => BrindlemoorCommunityLinks.Current;

    public GameObject? SettingsRoot => _settingsRoot;

    public Button? SettingsEntryButton => _settingsEntryButton;

    /// <summary>The popup's controls, for the views and tests that drive them.</summary>
    public SettingsControls Settings => new(_settingsMusicSlider, _settingsSoundEffectSlider, _settingsMusicValueText, _settingsSoundEffectValueText,
        _settingsMusicToggleButton, _settingsSoundEffectToggleButton, _settingsMusicToggleText, _settingsSoundEffectToggleText,
        _settingsForumButton, _settingsGroupChatButton, _settingsForumButtonText, _settingsGroupChatButtonText, _settingsCommunityFeedbackText,
        _settingsControlLayoutButton, _settingsControlLayoutButtonText, _settingsKeepScreenAwakeButton, _settingsKeepScreenAwakeText);

    /// <summary>Binds the authored popup and entry, or builds what the scene lacks; registers the popup and its gate.</summary>
    public void BindSettingsReferences(RectTransform? canvas)
    {
        if (canvas is null)
        {
            return;
        }

        var lookup = new SceneObjectLookup(canvas);
        var root = lookup.FindObject(SettingsRootName);
        if (root is null)
        {
            BuildSettingsPopup(canvas);
        }
        else
        {
            _settingsRoot = root;
            BindAuthoredSettingsControls(new SceneObjectLookup(root.Transform));
        }

        if (SceneObjectLookup.FindDescendant(_settingsRoot!.Transform, SettingsPanelName) is { } panel)
        {
            if (!Component.IsAlive(_settingsCommunityFeedbackText))
            {
                _settingsCommunityFeedbackText = CreateSettingsText(SettingsFeedbackName, panel, 22, FontStyle.Normal, TextAnchor.MiddleCenter, SettingsFeedbackColor, 45f, 640f, 560f, 44f);
            }

            EnsureSettingsLayoutButton(panel);
            EnsureKeepScreenAwakeRow(panel);
        }

        ConfigureSettingsControlCallbacks();
        RefreshSettingsPopup();

        _settingsEntryButton = lookup.Component<Button>(SettingsEntryName);
        if (_settingsEntryButton is null)
        {
            BuildSettingsEntry(canvas);
        }
        else
        {
            _settingsEntryButton.OnClick.RemoveAllListeners();
            _settingsEntryButton.OnClick.AddListener(ToggleSettingsPopup);
            _settingsEntryButton.Transform.SetAsLastSibling();
        }

        AttachPage(PageKeys.Settings, _settingsRoot, RefreshSettingsPopup);
        RegisterGateArea(MainViewGateArea.Settings, HasRequiredSettingsReferences);
    }

    public bool HasRequiredSettingsReferences() =>
        GameObject.IsAlive(_settingsRoot) && Present(_settingsEntryButton)
        && Present(_settingsMusicSlider) && Present(_settingsSoundEffectSlider)
        && Present(_settingsMusicValueText) && Present(_settingsSoundEffectValueText)
        && Present(_settingsMusicToggleButton) && Present(_settingsSoundEffectToggleButton)
        && Present(_settingsMusicToggleText) && Present(_settingsSoundEffectToggleText)
        && Present(_settingsForumButton) && Present(_settingsGroupChatButton)
        && Present(_settingsForumButtonText) && Present(_settingsGroupChatButtonText)
        && Present(_settingsCommunityFeedbackText)
        && Present(_settingsControlLayoutButton) && Present(_settingsControlLayoutButtonText);

    public void ToggleSettingsPopup()
    {
        if (_settingsRoot is null || _popups is null)
        {
            return;
        }

        if (_popups.Toggle(PageKeys.Settings))
        {
            RefreshSettingsPopup();
        }
    }

    /// <summary>Writes every control from the current settings; the controls' own events are held off meanwhile.</summary>
    public void RefreshSettingsPopup()
    {
        if (_settingsRoot is null)
        {
            return;
        }

        _refreshingSettingsControls = true;
        try
        {
            ApplyOnOffLook(_settingsKeepScreenAwakeButton, _settingsKeepScreenAwakeText, MainGameBootstrap.KeepScreenAwake, "开启中", "已关闭");
            if (Component.IsAlive(_settingsMusicSlider))
            {
                _settingsMusicSlider!.SetValueWithoutNotify(BrindlemoorAudio.MusicVolume);
            }

            if (Component.IsAlive(_settingsSoundEffectSlider))
            {
                _settingsSoundEffectSlider!.SetValueWithoutNotify(BrindlemoorAudio.SoundEffectVolume);
            }

            SetText(_settingsMusicValueText, FormatVolumePercent(BrindlemoorAudio.MusicVolume));
            SetText(_settingsSoundEffectValueText, FormatVolumePercent(BrindlemoorAudio.SoundEffectVolume));
            ApplyOnOffLook(_settingsMusicToggleButton, _settingsMusicToggleText, BrindlemoorAudio.MusicEnabled, "开启", "关闭");
            ApplyOnOffLook(_settingsSoundEffectToggleButton, _settingsSoundEffectToggleText, BrindlemoorAudio.SoundEffectsEnabled, "开启", "关闭");

            var links = CommunityLinksSource();
            SetText(_settingsForumButtonText, links.HasForumUrl ? "官方论坛" : ComingSoonText);
            SetText(_settingsGroupChatButtonText, links.HasGroupChatUrl ? "玩家群聊" : ComingSoonText);
            SetText(_settingsCommunityFeedbackText, links.HasForumUrl || links.HasGroupChatUrl ? LinksReadyFeedback : LinksReservedFeedback);

            if (Component.IsAlive(_settingsControlLayoutButton))
            {
                var show = IsTopDownLayoutEditingAvailable;
                if (_settingsControlLayoutButton!.GameObject.ActiveSelf != show)
                {
                    _settingsControlLayoutButton.GameObject.SetActive(show);
                }
            }

            SetText(_settingsControlLayoutButtonText, "按钮布局");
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
    public void ConfigureSettingsControlCallbacks()
    {
        Rewire(_settingsMusicSlider, v => OnSettingsVolumeChanged(v, BrindlemoorAudio.SetMusicVolume));
        Rewire(_settingsSoundEffectSlider, v => OnSettingsVolumeChanged(v, BrindlemoorAudio.SetSoundEffectVolume));
        Rewire(_settingsMusicToggleButton, () => ChangeSetting(BrindlemoorAudio.ToggleMusic));
        Rewire(_settingsSoundEffectToggleButton, () => ChangeSetting(BrindlemoorAudio.ToggleSoundEffects));
        Rewire(_settingsKeepScreenAwakeButton, () => ChangeSetting(static () => MainGameBootstrap.SetKeepScreenAwake(!MainGameBootstrap.KeepScreenAwake)));
        Rewire(_settingsControlLayoutButton, BeginTopDownControlLayoutEditing);
        var links = CommunityLinksSource();
        RewireLink(_settingsForumButton, links.HasForumUrl, OpenForum);
        RewireLink(_settingsGroupChatButton, links.HasGroupChatUrl, OpenGroupChat);
        if (_settingsRoot is not null && new SceneObjectLookup(_settingsRoot.Transform).Component<Button>(SettingsCloseName) is { } close)
        {
            Rewire(close, CloseActivePopup);
        }

        Rewire(_settingsEntryButton, ToggleSettingsPopup);
    }

    public void OpenForum() => OpenCommunityLink(CommunityLinksSource().ForumUrl, "论坛");

    public void OpenGroupChat() => BeginCommunityGroupVisit();

    /// <summary>Hands a usable link to the system browser; an unusable one only says the entry is coming.</summary>
    public void OpenCommunityLink(string? url, string displayName)
    {
        if (!BrindlemoorCommunityLinks.IsSafeExternalUrl(url))
        {
            SetText(_settingsCommunityFeedbackText, displayName + "入口即将开放");
            BrindlemoorAudio.PlayError();
            return;
        }

        if (!OpenExternalUrl(url!))
        {
            // The browser could not be started; saying "opening" would be a lie.
            SetText(_settingsCommunityFeedbackText, "暂时无法打开" + displayName + "，请稍后重试");
            BrindlemoorAudio.PlayError();
            return;
        }

        SetText(_settingsCommunityFeedbackText, "正在打开" + displayName + "……");
    }

    /// <summary>Opens the arena's control layout editor from the settings, only with the arena in front.</summary>
    public void BeginTopDownControlLayoutEditing()
    {
        if (!IsTopDownLayoutEditingAvailable)
        {
            BrindlemoorAudio.PlayError();
            return;
        }

        var entry = Component.IsAlive(_settingsEntryButton) ? _settingsEntryButton!.Transform : null;
        _popups?.CloseTop();
        if (!_topDownBattleSceneView!.BeginControlLayoutEditing(entry))
        {
            BrindlemoorAudio.PlayError();
        }
    }

    private bool IsTopDownLayoutEditingAvailable =>
        _topDownBattleSceneView is not null && _sceneModeSwitchController is { BattleFocused: true };

    /// <summary>Opens a link through the engine's opener, which refuses anything but http(s); false when it could not.</summary>
    private bool OpenExternalUrl(string url) => (World.CurrentOrNull ?? GameObject.World).Application.OpenUrl(url);

    private void OnSettingsVolumeChanged(float value, Action<float> set)
    {
        if (_refreshingSettingsControls)
        {
            return;
        }

        set(value);
        RefreshSettingsPopup();
    }

    private void ChangeSetting(Action change)
    {
        change();
        RefreshSettingsPopup();
    }

    private static void ApplyOnOffLook(Button? button, Text? label, bool on, string onText, string offText)
    {
        if (!Component.IsAlive(button) || !Component.IsAlive(label))
        {
            return;
        }

        SetText(label, on ? onText : offText);
        if ((button!.TargetGraphic as Image ?? button.GetComponent<Image>()) is { } image)
        {
            image.Color = on ? Color.White : SettingsOffTint;
        }
    }

    private static void Rewire(Button? button, Action action)
    {
        if (Component.IsAlive(button))
        {
            button!.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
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
        if (!Component.IsAlive(button))
        {
            return;
        }

        button!.OnClick.RemoveAllListeners();
        button.Interactable = usable;
        if (usable)
        {
            button.OnClick.AddListener(action);
        }
    }

    private void BindAuthoredSettingsControls(SceneObjectLookup lookup)
    {
        _settingsMusicSlider = lookup.Component<Slider>(SettingsMusicSliderName);
        _settingsSoundEffectSlider = lookup.Component<Slider>(SettingsSoundEffectSliderName);
        _settingsMusicValueText = lookup.Component<Text>(SettingsMusicValueName);
        _settingsSoundEffectValueText = lookup.Component<Text>(SettingsSoundEffectValueName);
        _settingsMusicToggleButton = lookup.Component<Button>(SettingsMusicToggleName);
        _settingsSoundEffectToggleButton = lookup.Component<Button>(SettingsSoundEffectToggleName);
        _settingsMusicToggleText = lookup.Component<Text>(SettingsMusicToggleName + UiFactory.LabelSuffix);
        _settingsSoundEffectToggleText = lookup.Component<Text>(SettingsSoundEffectToggleName + UiFactory.LabelSuffix);
        _settingsForumButton = lookup.Component<Button>(SettingsForumButtonName);
        _settingsGroupChatButton = lookup.Component<Button>(SettingsGroupChatButtonName);
        _settingsForumButtonText = lookup.Component<Text>(SettingsForumButtonName + UiFactory.LabelSuffix);
        _settingsGroupChatButtonText = lookup.Component<Text>(SettingsGroupChatButtonName + UiFactory.LabelSuffix);
        _settingsCommunityFeedbackText = lookup.Component<Text>(SettingsFeedbackName);
        _settingsControlLayoutButton = lookup.Component<Button>(SettingsLayoutButtonName);
        _settingsControlLayoutButtonText = lookup.Component<Text>(SettingsLayoutButtonName + UiFactory.LabelSuffix);
    }

    /// <summary>
    /// The popup as code builds it when the scene has none: a window frame of 650 × 930 centred on the
    /// canvas, its title tab above the top edge, the sound rows, the community entries, the layout
    /// button, keep-awake and the version. The root is a layer that catches no taps.
    /// </summary>
    private void BuildSettingsPopup(RectTransform canvas)
    {
        var ui = _ui ??= new UiFactory(Font.Default);
        var root = new GameObject(SettingsRootName, canvas);
        UiFactory.Stretch(root.Transform);
        _settingsRoot = root;

        var panel = ui.CreatePanel(SettingsPanelName, root.Transform, Color.White).GetComponent<Image>()!;
        panel.RaycastTarget = true;
        UiFactory.SetAnchors(panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-325f, -405f), new Vector2(325f, 405f));
        ApplyWarehouseSlicedSprite(panel, GetWarehouseArt(static a => a.WarehouseWindowFrame?.Sprite));
        var p = panel.Transform;

        var tab = ui.CreatePanel("设置标题签", p, Color.White).GetComponent<Image>()!;
        ApplyWarehouseSlicedSprite(tab, GetWarehouseArt(static a => a.WarehouseTitleTab?.Sprite));
        SetWarehouseRectFromTopLeft(tab.Transform, 175f, -24f, 300f, 76f);
        var title = ui.CreateText("设置标题", tab.Transform, 38, FontStyle.Bold, TextAnchor.MiddleCenter, SettingsTabTextColor);
        title.Value = "设置";
        UiFactory.Stretch(title.Transform);
        ConfigureWarehouseButtonLabel(title, 38);
        title.Color = SettingsTabTextColor;

        BuildSettingsSection(p, "声音设置", 72f);
        BuildSettingsAudioRow(p, "设置音乐控制区", "音乐", 144f, music: true);
        BuildSettingsAudioRow(p, "设置音效控制区", "音效", 300f, music: false);
        BuildSettingsSection(p, "社区", 468f);
        (_settingsForumButton, _settingsForumButtonText) = BuildSettingsPageButton(p, SettingsForumButtonName, "官方论坛", 54f, 548f, 256f, 72f, 24);
        (_settingsGroupChatButton, _settingsGroupChatButtonText) = BuildSettingsPageButton(p, SettingsGroupChatButtonName, "玩家群聊", 340f, 548f, 256f, 72f, 24);
        _settingsCommunityFeedbackText = CreateSettingsText(SettingsFeedbackName, p, 22, FontStyle.Normal, TextAnchor.MiddleCenter, SettingsFeedbackColor, 45f, 640f, 560f, 44f);
        EnsureSettingsLayoutButton(p);

        var version = CreateSettingsText(SettingsVersionName, p, 22, FontStyle.Normal, TextAnchor.MiddleCenter, SettingsVersionColor, 45f, 758f, 560f, 36f);
        version.Value = "Brindlemoor  ·  版本 " + GameInfo.Version;

        var close = ui.CreateButton(SettingsCloseName, p, string.Empty, Color.White, CloseActivePopup, out _);
        ApplyWarehouseSimpleSprite(close.GetComponent<Image>(), GetWarehouseArt(static a => a.WarehouseCloseButton?.Sprite), preserveAspect: true);

        UiFactory.SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-74f, -58f), new Vector2(-14f, 6f));
        EnsureKeepScreenAwakeRow(p);

        tab.Transform.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        ConfigureSettingsControlCallbacks();
        RefreshSettingsPopup();
        root.SetActive(false);
    }

    private void BuildSettingsSection(RectTransform panel, string title, float y)
    {
        var ui = _ui!;
        var section = ui.CreatePanel("设置分区_" + title, panel, Color.White).GetComponent<Image>()!;
        section.RaycastTarget = false;
        ApplyWarehouseSlicedSprite(section, GetWarehouseArt(static a => a.WarehouseSectionTitle?.Sprite));
        SetWarehouseRectFromTopLeft(section.Transform, 180f, y, 290f, 54f);
        var text = ui.CreateText("设置分区文本_" + title, section.Transform, 26, FontStyle.Bold, TextAnchor.MiddleCenter, SettingsTabTextColor);
        text.Value = title;
        UiFactory.Stretch(text.Transform);
        ConfigureWarehouseButtonLabel(text, 26);
        text.Color = SettingsTabTextColor;
    }

    private void BuildSettingsAudioRow(RectTransform panel, string name, string title, float y, bool music)
    {
        var ui = _ui!;
        var row = ui.CreatePanel(name, panel, Color.White).GetComponent<Image>()!;
        row.RaycastTarget = false;
        ApplyWarehouseSlicedSprite(row, GetWarehouseArt(static a => a.MenuInfoPanel?.Sprite));
        SetWarehouseRectFromTopLeft(row.Transform, 35f, y, 580f, 126f);
        var r = row.Transform;
        CreateSettingsText(name + "标题", r, 27, FontStyle.Bold, TextAnchor.MiddleLeft, SettingsInkColor, 24f, 18f, 82f, 42f).Value = title;
        var value = CreateSettingsText(music ? SettingsMusicValueName : SettingsSoundEffectValueName, r, 22, FontStyle.Bold, TextAnchor.MiddleCenter, SettingsInkColor, 414f, 18f, 68f, 40f);
        var (toggle, toggleText) = BuildSettingsPageButton(r, music ? SettingsMusicToggleName : SettingsSoundEffectToggleName, "开启", 490f, 12f, 70f, 54f, 22);
        var slider = BuildSettingsSlider(r, music ? SettingsMusicSliderName : SettingsSoundEffectSliderName);
        SetWarehouseRectFromTopLeft(slider.Transform, 24f, 70f, 536f, 42f);
        if (music)
        {
            (_settingsMusicSlider, _settingsMusicValueText, _settingsMusicToggleButton, _settingsMusicToggleText) = (slider, value, toggle, toggleText);
        }
        else
        {
            (_settingsSoundEffectSlider, _settingsSoundEffectValueText, _settingsSoundEffectToggleButton, _settingsSoundEffectToggleText) = (slider, value, toggle, toggleText);
        }
    }

    /// <summary>The layout button in the panel, reused when authored; the version line moves below it.</summary>
    private void EnsureSettingsLayoutButton(RectTransform panel)
    {
        var existing = FindDirectChild(panel, SettingsLayoutButtonName);
        if (existing?.GameObject.GetComponent<Button>() is { } button)
        {
            _settingsControlLayoutButton = button;
            _settingsControlLayoutButtonText = FindDirectChild(existing, SettingsLayoutButtonName + UiFactory.LabelSuffix)?.GameObject.GetComponent<Text>();
            ApplyWarehouseSlicedSprite(button.GetComponent<Image>(), GetWarehouseArt(static a => a.WarehousePageButton?.Sprite));
            SetWarehouseRectFromTopLeft(button.Transform, 45f, 688f, 560f, 62f);
            ConfigureWarehouseButtonLabel(_settingsControlLayoutButtonText, 25);
        }
        else
        {
            (_settingsControlLayoutButton, _settingsControlLayoutButtonText) = BuildSettingsPageButton(panel, SettingsLayoutButtonName, "按钮布局", 45f, 688f, 560f, 62f, 25);
        }

        SetWarehouseRectFromTopLeft(FindDirectChild(panel, SettingsVersionName), 45f, 758f, 560f, 36f);
    }

    /// <summary>The keep-awake row in the panel, bound when authored; the panel grows to hold it either way.</summary>
    private void EnsureKeepScreenAwakeRow(RectTransform panel)
    {
        if (FindDirectChild(panel, SettingsKeepAwakeRowName) is { } row)
        {
            var button = SceneObjectLookup.FindDescendant(row, SettingsKeepAwakeButtonName);
            _settingsKeepScreenAwakeButton = button?.GameObject.GetComponent<Button>();
            _settingsKeepScreenAwakeText = button?.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        }
        else
        {
            var ui = _ui ??= new UiFactory(Font.Default);
            var rowImage = ui.CreatePanel(SettingsKeepAwakeRowName, panel, Color.White).GetComponent<Image>()!;
            rowImage.RaycastTarget = false;
            ApplyWarehouseSlicedSprite(rowImage, GetWarehouseArt(static a => a.MenuInfoPanel?.Sprite));
            SetWarehouseRectFromTopLeft(rowImage.Transform, 35f, 762f, 580f, 110f);
            var r = rowImage.Transform;
            CreateSettingsText("设置挂机常亮标题", r, 27, FontStyle.Bold, TextAnchor.MiddleLeft, SettingsInkColor, 24f, 10f, 400f, 40f).Value = "挂机保持常亮";
            CreateSettingsText("设置挂机常亮说明", r, 22, FontStyle.Normal, TextAnchor.MiddleLeft, SettingsMutedInkColor, 24f, 58f, 532f, 40f).Value = "前台挂机时防止自动息屏，耗电会增加";
            (_settingsKeepScreenAwakeButton, _settingsKeepScreenAwakeText) = BuildSettingsPageButton(r, SettingsKeepAwakeButtonName, "开启中", 468f, 10f, 88f, 48f, 22);
        }

        // Grow about the centre so the rows keep their places; 30 more than the rows need keeps the
        // version line clear of the frame's bottom border.
        var centre = (panel.OffsetMin + panel.OffsetMax) * 0.5f;
        panel.OffsetMin = new Vector2(panel.OffsetMin.X, centre.Y - (SettingsPanelHeight / 2f));
        panel.OffsetMax = new Vector2(panel.OffsetMax.X, centre.Y + (SettingsPanelHeight / 2f));
        SetWarehouseRectFromTopLeft(FindDirectChild(panel, SettingsVersionName), 45f, 880f, 560f, 36f);
    }

    private void BuildSettingsEntry(RectTransform canvas)
    {
        var (button, _) = BuildSettingsPageButton(canvas, SettingsEntryName, "设置", 0f, 0f, 128f, 84f, 28);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(ToggleSettingsPopup);
        // Under the scene mode switch and its caption, which hold the top-right corner themselves.
        UiFactory.SetAnchors(button.Transform, Vector2.One, Vector2.One, new Vector2(-164f, -296f), new Vector2(-36f, -212f));
        button.Transform.SetAsLastSibling();
        _settingsEntryButton = button;
    }

    /// <summary>A framed page button placed from the parent's top-left, with the warehouse label look.</summary>
    private (Button Button, Text Label) BuildSettingsPageButton(RectTransform parent, string name, string label, float x, float y, float w, float h, int labelSize)
    {
        var ui = _ui ??= new UiFactory(Font.Default);
        var button = ui.CreateButton(name, parent, label, Color.White, null, out var text);
        ApplyWarehouseSlicedSprite(button.GetComponent<Image>(), GetWarehouseArt(static a => a.WarehousePageButton?.Sprite));
        SetWarehouseRectFromTopLeft(button.Transform, x, y, w, h);
        ConfigureWarehouseButtonLabel(text, labelSize);
        return (button, text);
    }

    private Text CreateSettingsText(string name, RectTransform parent, int size, FontStyle style, TextAnchor anchor, Color color, float x, float y, float w, float h)
    {
        var ui = _ui ??= new UiFactory(Font.Default);
        var text = ui.CreateText(name, parent, size, style, anchor, color);
        text.RaycastTarget = false;
        SetWarehouseRectFromTopLeft(text.Transform, x, y, w, h);
        return text;
    }

    private static RectTransform? FindDirectChild(RectTransform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GameObject.Name == name)
            {
                return parent.GetChild(i);
            }
        }

        return null;
    }
}

/// <summary>The settings popup's bound controls; any may be missing.</summary>
public readonly record struct SettingsControls(
    Slider? MusicSlider, Slider? SoundEffectSlider, Text? MusicValue, Text? SoundEffectValue,
    Button? MusicToggle, Button? SoundEffectToggle, Text? MusicToggleLabel, Text? SoundEffectToggleLabel,
    Button? ForumButton, Button? GroupChatButton, Text? ForumLabel, Text? GroupChatLabel, Text? Feedback,
    Button? LayoutButton, Text? LayoutLabel, Button? KeepAwakeButton, Text? KeepAwakeLabel);
