using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// What the main screen says about the save: a banner while progress is not being saved (it does
/// not stop play, and the player may put it away), and the screen a failed load stops on, which
/// covers everything and offers only a way out.
/// </summary>
public static class SaveNotices
{
    public const string ProblemTitle = "进度未保存";
    public const string NoSpaceReason = "磁盘空间不足";
    public const string NotWritableReason = "存档目录无法写入";

    /// <summary>No retry line: this game stops saving for good rather than save over the other game's progress.</summary>
    public const string FolderInUseText = "存档目录已被删除，现由另一个游戏使用。\n为免覆盖它的存档，本局游戏不再保存进度。";
    public const string RetryLine = "游戏继续进行，系统会自动重试保存。";
    public const string CloseLabel = "知道了";
    public const string LoadFailureTitle = "存档加载失败";
    public const string LoadFailureText = MainGameBootstrapModel.LoadFailedLog;
    public const string KeptFileLabel = "已保留的存档：";
    public const string QuitLabel = "退出游戏";
    public const string NewerCloudLoadedText = "已载入云端较新的存档。\n被替换的本地进度已保留为冲突副本。";

    // Two lines the player should read in full, so longer than the usual notice.
    public const float NewerCloudLoadedSeconds = 8f;

    /// <summary>The exit code of a quit from the stopped screen: the game failed, it did not end normally.</summary>
    public const int LoadFailureExitCode = 1;

    private static readonly Color StopBackdrop = new(0.02f, 0.012f, 0.006f, 0.86f);

    /// <summary>The banner's text for a problem: the reason, then that the game goes on and keeps trying.</summary>
    public static string ProblemText(SaveWriteProblem problem) => problem == SaveWriteProblem.FolderInUse
        ? FolderInUseText
        : (problem == SaveWriteProblem.NoSpace ? NoSpaceReason : NotWritableReason) + "，游戏进度暂时无法保存。\n" + RetryLine;

    /// <summary>The stopped screen's text: what happened, then the disk's reason when it is one.</summary>
    public static string LoadFailureTextFor(SaveWriteProblem problem) => problem switch
    {
        SaveWriteProblem.NoSpace => LoadFailureText + "\n原因：" + NoSpaceReason,
        SaveWriteProblem.FolderNotWritable => LoadFailureText + "\n原因：" + NotWritableReason,
        _ => LoadFailureText,
    };

    /// <summary>The stopped screen's file line: the kept file's name, then its folder.</summary>
    public static string KeptFileText(string savePath) =>
        string.IsNullOrEmpty(savePath) ? string.Empty : KeptFileLabel + Path.GetFileName(savePath) + "\n" + Path.GetDirectoryName(savePath);

    /// <summary>The banner under the top bar, hidden; its button hides it.</summary>
    public static GameObject BuildProblemBanner(UiFactory ui, RectTransform canvas, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = ui.CreatePanel(ShellNames.SaveProblemNotice, canvas, CatalogPopupLook.Parchment).GetComponent<Image>()!;
        panel.RaycastTarget = true;
        Pin(panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(940f, 250f));
        CatalogPopupLook.Panel(panel, art);

        var title = Label(ui, ShellNames.SaveProblemNoticeTitle, panel.Transform, 34, ProblemTitle);
        CatalogPopupLook.TitleTab(title, panel.Transform, art, 360f, 76f);
        var text = Label(ui, ShellNames.SaveProblemNoticeText, panel.Transform, 28, string.Empty);
        Centred(text.Transform, -90f, -20f, 700f, 120f);
        CatalogPopupLook.Body(text);
        var close = ui.CreateButton(ShellNames.SaveProblemNoticeClose, panel.Transform, CloseLabel, CatalogPopupLook.Gold, () => panel.GameObject.SetActive(false), out var label);
        Centred(close.Transform, 340f, -20f, 180f, 80f);
        Style(label, 28);
        CatalogPopupLook.Button(close, label, art);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Shows the banner with the problem's text above everything, or hides it for <see cref="SaveWriteProblem.None"/>.</summary>
    public static void ShowProblem(GameObject banner, SaveWriteProblem problem)
    {
        ArgumentNullException.ThrowIfNull(banner);
        if (problem == SaveWriteProblem.None)
        {
            banner.SetActive(false);
            return;
        }

        if (banner.Transform.Find(ShellNames.SaveProblemNoticeText)?.GameObject.GetComponent<Text>() is { } text)
        {
            text.Value = ProblemText(problem);
        }

        banner.SetActive(true);
        banner.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// The stopped screen over everything: it takes every press, says what happened and which file
    /// is kept, and its one button quits.
    /// </summary>
    public static GameObject BuildLoadFailureScreen(UiFactory ui, RectTransform canvas, UiArtCatalog? art, string savePath, SaveWriteProblem problem, Action quit)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(canvas);
        var screen = new GameObject(ShellNames.LoadFailureScreen, canvas, typeof(Image));
        Stretch(screen.Transform);
        var backdrop = screen.GetComponent<Image>()!;
        backdrop.Color = StopBackdrop;
        backdrop.RaycastTarget = true;

        var panel = ui.CreatePanel(ShellNames.LoadFailureScreen + "面板", screen.Transform, CatalogPopupLook.Parchment).GetComponent<Image>()!;
        panel.RaycastTarget = true;
        Centred(panel.Transform, 0f, 0f, 900f, 720f);
        CatalogPopupLook.Panel(panel, art);

        var title = Label(ui, ShellNames.LoadFailureTitle, panel.Transform, 38, LoadFailureTitle);
        CatalogPopupLook.TitleTab(title, panel.Transform, art);
        var text = Label(ui, ShellNames.LoadFailureText, panel.Transform, 32, LoadFailureTextFor(problem));
        Centred(text.Transform, 0f, 110f, 760f, 200f);
        CatalogPopupLook.Body(text);
        var file = Label(ui, ShellNames.LoadFailureFile, panel.Transform, 24, KeptFileText(savePath));
        Centred(file.Transform, 0f, -70f, 780f, 130f);
        CatalogPopupLook.Body(file);
        var button = ui.CreateButton(ShellNames.LoadFailureQuit, panel.Transform, QuitLabel, CatalogPopupLook.Gold, quit, out var label);
        Centred(button.Transform, 0f, -240f, 300f, 92f);
        Style(label, 32);
        CatalogPopupLook.Button(button, label, art);
        screen.Transform.SetAsLastSibling();
        return screen;
    }

    private static Text Label(UiFactory ui, string name, RectTransform parent, int size, string value)
    {
        var text = ui.CreateFreeText(name, parent, size, FontStyle.Bold, TextAnchor.MiddleCenter, CatalogPopupLook.Ink);
        text.Value = value;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Style(text, size);
        return text;
    }

    // The look's helpers give the colours and outlines; the size and the centring are the notice's own.
    private static void Style(Text text, int size)
    {
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }
}
