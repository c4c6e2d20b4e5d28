using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// Builds what the scene lacks of the settings popup, under the names the presenter binds: the whole
/// popup, or the feedback line, the layout button and the keep-awake row added to an authored panel,
/// and the entry button on the main screen. Frames come from the warehouse art the main screen holds.
/// </summary>
internal sealed class SettingsPopupBuilder(UiFactory ui, MainGameView view)
{
    private static readonly Color TabTextColor = new(1f, 0.94f, 0.78f, 1f);
    // The note and the version line are quieter than the rows' ink, yet dark enough to read on the parchment.
    private static readonly Color FeedbackColor = Color.FromHex("#7A5233");
    private static readonly Color VersionColor = Color.FromHex("#7A5233");

    /// <summary>
    /// The popup when the scene has none: a window frame of 650 × 930 centred on the canvas, its title
    /// tab above the top edge, the sound rows, the community entries, the layout button, keep-awake and
    /// the version. The root is a layer that catches no taps; it is left inactive.
    /// </summary>
    public GameObject BuildPopup(RectTransform canvas)
    {
        var root = new GameObject(SettingsNames.Root, canvas);
        Stretch(root.Transform);

        var panel = ui.CreatePanel(SettingsNames.Panel, root.Transform, Color.White).GetComponent<Image>()!;
        panel.RaycastTarget = true;
        SetAnchors(panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-325f, -405f), new Vector2(325f, 405f));
        MainGameView.ApplyWarehouseSlicedSprite(panel, view.GetWarehouseArt(static a => a.WarehouseWindowFrame?.Sprite));
        var p = panel.Transform;

        var tab = ui.CreatePanel(SettingsNames.TitleTab, p, Color.White).GetComponent<Image>()!;
        MainGameView.ApplyWarehouseSlicedSprite(tab, view.GetWarehouseArt(static a => a.WarehouseTitleTab?.Sprite));
        SetRectFromTopLeft(tab.Transform, 175f, -24f, 300f, 76f);
        var title = ui.CreateText(SettingsNames.Title, tab.Transform, 38, FontStyle.Bold, TextAnchor.MiddleCenter, TabTextColor);
        title.Value = "设置";
        Stretch(title.Transform);
        MainGameView.ConfigureWarehouseButtonLabel(title, 38);
        title.Color = TabTextColor;

        BuildSection(p, "声音设置", 72f);
        BuildAudioRow(p, SettingsNames.MusicRow, "音乐", 144f, music: true);
        BuildAudioRow(p, SettingsNames.SoundEffectRow, "音效", 300f, music: false);
        BuildSection(p, "社区", 468f);
        // The link buttons wait greyed out, their faces light: dark ink.
        BuildPageButton(p, SettingsNames.ForumButton, "官方论坛", 54f, 548f, 256f, 72f, 24).Label.Color = MainGameView.SettingsInkColor;
        BuildPageButton(p, SettingsNames.GroupChatButton, "玩家群聊", 340f, 548f, 256f, 72f, 24).Label.Color = MainGameView.SettingsInkColor;
        BuildFeedback(p);
        EnsureLayoutButton(p);

        var version = CreateText(SettingsNames.Version, p, 22, FontStyle.Normal, TextAnchor.MiddleCenter, VersionColor, 45f, 758f, 560f, 36f);
        version.Value = "Brindlemoor  ·  版本 " + GameInfo.Version;

        var close = ui.CreateButton(SettingsNames.Close, p, string.Empty, Color.White, null, out _);
        MainGameView.ApplyWarehouseSimpleSprite(close.GetComponent<Image>(), view.GetWarehouseArt(static a => a.WarehouseCloseButton?.Sprite), preserveAspect: true);
        SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-74f, -58f), new Vector2(-14f, 6f));
        EnsureKeepAwakeRow(p);

        tab.Transform.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        root.SetActive(false);
        return root;
    }

    public Text BuildFeedback(RectTransform panel) =>
        CreateText(SettingsNames.Feedback, panel, 22, FontStyle.Normal, TextAnchor.MiddleCenter, FeedbackColor, 45f, 640f, 560f, 44f);

    /// <summary>The layout button in the panel, reused when authored; the version line moves below it.</summary>
    public (Button Button, Text? Label) EnsureLayoutButton(RectTransform panel)
    {
        (Button, Text?) result;
        var existing = DirectChild(panel, SettingsNames.LayoutButton);
        if (existing?.GameObject.GetComponent<Button>() is { } button)
        {
            var label = DirectChild(existing, SettingsNames.LayoutButton + UiFactory.LabelSuffix)?.GameObject.GetComponent<Text>();
            MainGameView.ApplyWarehouseSlicedSprite(button.GetComponent<Image>(), view.GetWarehouseArt(static a => a.WarehousePageButton?.Sprite));
            SetRectFromTopLeft(button.Transform, 45f, 688f, 560f, 62f);
            MainGameView.ConfigureWarehouseButtonLabel(label, 25);
            result = (button, label);
        }
        else
        {
            result = BuildPageButton(panel, SettingsNames.LayoutButton, "按钮布局", 45f, 688f, 560f, 62f, 25);
        }

        SetRectFromTopLeft(DirectChild(panel, SettingsNames.Version), 45f, 758f, 560f, 36f);
        return result;
    }

    /// <summary>The keep-awake row in the panel, found when authored; the panel grows to hold it either way.</summary>
    public (Button? Button, Text? Label) EnsureKeepAwakeRow(RectTransform panel)
    {
        (Button?, Text?) result;
        if (DirectChild(panel, SettingsNames.KeepAwakeRow) is { } row)
        {
            var button = SceneObjectLookup.FindDescendant(row, SettingsNames.KeepAwakeButton);
            result = (button?.GameObject.GetComponent<Button>(), button?.GameObject.GetComponentInChildren<Text>(includeInactive: true));
        }
        else
        {
            var rowImage = ui.CreatePanel(SettingsNames.KeepAwakeRow, panel, Color.White).GetComponent<Image>()!;
            rowImage.RaycastTarget = false;
            MainGameView.ApplyWarehouseSlicedSprite(rowImage, view.GetWarehouseArt(static a => a.MenuInfoPanel?.Sprite));
            SetRectFromTopLeft(rowImage.Transform, 35f, 762f, 580f, 110f);
            var r = rowImage.Transform;
            CreateText(SettingsNames.KeepAwakeTitle, r, 27, FontStyle.Bold, TextAnchor.MiddleLeft, MainGameView.SettingsInkColor, 24f, 10f, 400f, 40f).Value = "挂机保持常亮";
            CreateText(SettingsNames.KeepAwakeNote, r, 22, FontStyle.Normal, TextAnchor.MiddleLeft, MainGameView.SettingsMutedInkColor, 24f, 58f, 532f, 40f).Value = "前台挂机时防止自动息屏，耗电会增加";
            result = BuildPageButton(r, SettingsNames.KeepAwakeButton, "开启中", 468f, 10f, 88f, 48f, 22);
            result.Item2!.Color = Color.White;
        }

        // Grow about the centre so the rows keep their places; 30 more than the rows need keeps the
        // version line clear of the frame's bottom border.
        var centre = (panel.OffsetMin + panel.OffsetMax) * 0.5f;
        panel.OffsetMin = new Vector2(panel.OffsetMin.X, centre.Y - (SettingsPopupPresenter.PanelHeight / 2f));
        panel.OffsetMax = new Vector2(panel.OffsetMax.X, centre.Y + (SettingsPopupPresenter.PanelHeight / 2f));
        SetRectFromTopLeft(DirectChild(panel, SettingsNames.Version), 45f, 880f, 560f, 36f);
        return result;
    }

    /// <summary>The entry under the scene mode switch and its caption, which hold the top-right corner themselves.</summary>
    public Button BuildEntry(RectTransform canvas)
    {
        var (button, _) = BuildPageButton(canvas, SettingsNames.Entry, "设置", 0f, 0f, 128f, 84f, 28);
        SetAnchors(button.Transform, Vector2.One, Vector2.One, new Vector2(-164f, -296f), new Vector2(-36f, -212f));
        return button;
    }

    private void BuildSection(RectTransform panel, string title, float y)
    {
        var section = ui.CreatePanel(SettingsNames.SectionPrefix + title, panel, Color.White).GetComponent<Image>()!;
        section.RaycastTarget = false;
        MainGameView.ApplyWarehouseSlicedSprite(section, view.GetWarehouseArt(static a => a.WarehouseSectionTitle?.Sprite));
        SetRectFromTopLeft(section.Transform, 180f, y, 290f, 54f);
        var text = ui.CreateText(SettingsNames.SectionTextPrefix + title, section.Transform, 26, FontStyle.Bold, TextAnchor.MiddleCenter, TabTextColor);
        text.Value = title;
        Stretch(text.Transform);
        MainGameView.ConfigureWarehouseButtonLabel(text, 26);
        text.Color = TabTextColor;
    }

    private void BuildAudioRow(RectTransform panel, string name, string title, float y, bool music)
    {
        var row = ui.CreatePanel(name, panel, Color.White).GetComponent<Image>()!;
        row.RaycastTarget = false;
        MainGameView.ApplyWarehouseSlicedSprite(row, view.GetWarehouseArt(static a => a.MenuInfoPanel?.Sprite));
        SetRectFromTopLeft(row.Transform, 35f, y, 580f, 126f);
        var r = row.Transform;
        CreateText(name + SettingsNames.RowTitleSuffix, r, 27, FontStyle.Bold, TextAnchor.MiddleLeft, MainGameView.SettingsInkColor, 24f, 18f, 82f, 42f).Value = title;
        CreateText(music ? SettingsNames.MusicValue : SettingsNames.SoundEffectValue, r, 22, FontStyle.Bold, TextAnchor.MiddleCenter, MainGameView.SettingsInkColor, 414f, 18f, 68f, 40f);
        BuildPageButton(r, music ? SettingsNames.MusicToggle : SettingsNames.SoundEffectToggle, "开启", 490f, 12f, 70f, 54f, 22).Label.Color = Color.White;
        var slider = view.BuildSettingsSlider(r, music ? SettingsNames.MusicSlider : SettingsNames.SoundEffectSlider);
        SetRectFromTopLeft(slider.Transform, 24f, 70f, 536f, 42f);
    }

    /// <summary>A framed page button placed from the parent's top-left, with the warehouse label look.</summary>
    private (Button Button, Text Label) BuildPageButton(RectTransform parent, string name, string label, float x, float y, float w, float h, int labelSize)
    {
        var button = ui.CreateButton(name, parent, label, Color.White, null, out var text);
        MainGameView.ApplyWarehouseSlicedSprite(button.GetComponent<Image>(), view.GetWarehouseArt(static a => a.WarehousePageButton?.Sprite));
        SetRectFromTopLeft(button.Transform, x, y, w, h);
        MainGameView.ConfigureWarehouseButtonLabel(text, labelSize);
        return (button, text);
    }

    private Text CreateText(string name, RectTransform parent, int size, FontStyle style, TextAnchor anchor, Color color, float x, float y, float w, float h)
    {
        var text = ui.CreateText(name, parent, size, style, anchor, color);
        text.RaycastTarget = false;
        SetRectFromTopLeft(text.Transform, x, y, w, h);
        return text;
    }
}
