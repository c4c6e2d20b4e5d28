using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

/// <summary>The game notice without the scene: which line is up and for how long.</summary>
public sealed class GameNoticeModel
{
    public const float VisibleSeconds = 3f;

    public string Message { get; private set; } = string.Empty;

    public float RemainingSeconds { get; private set; }

    /// <summary>Up until cleared rather than for a time (a state that lasts, such as saves failing).</summary>
    public bool Lasting { get; private set; }

    public bool Visible => Message.Length > 0;

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/>; infinity keeps it up until <see cref="Clear"/>.</summary>
    public void Show(string? message, float seconds = VisibleSeconds)
    {
        Message = message ?? string.Empty;
        Lasting = float.IsPositiveInfinity(seconds);
        RemainingSeconds = Lasting ? float.PositiveInfinity : Math.Max(0f, seconds);
    }

    /// <summary>Takes the notice down; with a message, only when that line is the one up.</summary>
    public void Clear(string? message = null)
    {
        if (message is not null && !string.Equals(message, Message, StringComparison.Ordinal))
        {
            return;
        }

        Message = string.Empty;
        RemainingSeconds = 0f;
        Lasting = false;
    }

    public void Update(float deltaTime)
    {
        if (!Visible || Lasting)
        {
            return;
        }

        RemainingSeconds = Math.Max(0f, RemainingSeconds - Math.Max(0f, deltaTime));
        if (RemainingSeconds <= 0f)
        {
            Clear();
        }
    }
}

/// <summary>
/// The game's short notice: one plate on the popups' wooden frame with dark ink over everything on the
/// canvas, in the upper middle, for a few seconds (or until cleared). It takes no taps, and it moves off
/// any title or close button on screen, so an open popup keeps its header readable and its close in view.
/// Any view reaches it through a component of its own: <see cref="Show(Component, string, float)"/>.
/// </summary>
public sealed class GameNotice : Behaviour
{
    public const string RootName = "游戏提示";
    public const string PlateName = "游戏提示底板";
    public const string MessageName = "游戏提示文字";
    public const int MessageSize = 28;

    public static readonly Vector2 HomePosition = new(0f, 430f);
    public static readonly Vector2 Size = new(820f, 150f);

    // Between the notice and a header it steps off, and the canvas edge it stays within.
    private const float Gap = 10f;
    private const float EdgeMargin = 24f;

    private readonly List<Rect> _keepClear = [];

    public GameNoticeModel Model { get; } = new();

    public Text? Message { get; private set; }

    public bool IsShown => GameObject.ActiveSelf && Model.Visible;

    /// <summary>The notice on the root canvas above <paramref name="anywhere"/>, made the first time; none off any canvas.</summary>
    public static GameNotice? For(Component? anywhere)
    {
        if (!Component.IsAlive(anywhere))
        {
            return null;
        }

        RectTransform? canvas = null;
        for (var t = anywhere!.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                canvas = t;
            }
        }

        // A screen's controller holds its canvas below it.
        canvas ??= anywhere.GameObject.GetComponentInChildren<Canvas>()?.Transform;
        if (canvas is null)
        {
            return null;
        }

        if (DirectChild(canvas, RootName)?.GameObject.GetComponent<GameNotice>() is { } found)
        {
            return found;
        }

        var root = new GameObject(RootName, canvas);
        var notice = root.AddComponent<GameNotice>();
        notice.Build(FindArt(anywhere));
        root.SetActive(false);
        return notice;
    }

    // The main screen's catalog when the notice is raised in play; the flat stand-in elsewhere.
    private static UiArtCatalog? FindArt(Component anywhere)
    {
        for (var t = anywhere.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<MainGameView>() is { } view)
            {
                return view.ArtCatalog;
            }
        }

        return null;
    }

    /// <summary>Shows <paramref name="message"/> over the canvas of <paramref name="anywhere"/>; false off any canvas.</summary>
    public static bool Show(Component? anywhere, string message, float seconds = GameNoticeModel.VisibleSeconds)
    {
        if (For(anywhere) is not { } notice)
        {
            return false;
        }

        notice.Show(message, seconds);
        return true;
    }

    public void Show(string message, float seconds = GameNoticeModel.VisibleSeconds)
    {
        Model.Show(message, seconds);
        Log.Info("[Notice] " + Model.Message);
        Apply();
        Place();
    }

    /// <summary>
    /// A popup's title tab or bar and its close button, found by the names every builder gives them:
    /// what the notice must not cover.
    /// </summary>
    public static bool KeepsClear(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var name = target.Name;
        return (name.StartsWith("关闭", StringComparison.Ordinal) && target.GetComponent<Button>() is not null)
            || name.EndsWith("标题签", StringComparison.Ordinal)
            || name.EndsWith("标题栏", StringComparison.Ordinal)
            || name.EndsWith("标题框", StringComparison.Ordinal);
    }

    /// <summary>
    /// Home in the upper middle; when a title or close is there, just above the highest of those it
    /// meets, or below the lowest when there is no room above.
    /// </summary>
    public void Place()
    {
        if (Transform.Parent is not { } canvas)
        {
            return;
        }

        _keepClear.Clear();
        Collect(canvas);
        var current = Transform.GetWorldBounds();
        if (current.Height <= 0f)
        {
            return;
        }

        // Measured from where it stands now, so a notice already in place is not moved back and forth.
        var scale = current.Height / Size.Y;
        var home = current with { Y = current.Y + ((HomePosition.Y - Transform.AnchoredPosition.Y) * scale) };
        var area = canvas.GetWorldBounds();
        var at = home;
        for (var step = 0; step < 8 && HitsAny(at); step++)
        {
            var (top, bottom) = SpanOfHits(at);
            var up = top + (Gap * scale) - at.YMin;
            var down = at.YMax - bottom + (Gap * scale);
            at = at.YMax + up <= area.YMax - (EdgeMargin * scale)
                ? at with { Y = at.Y + up }
                : at with { Y = at.Y - down };
        }

        at = at with { Y = Math.Clamp(at.Y, area.YMin + (EdgeMargin * scale), Math.Max(area.YMin, area.YMax - at.Height - (EdgeMargin * scale))) };
        var target = HomePosition + new Vector2(0f, (at.Y - home.Y) / scale);
        if (Vector2.DistanceSquared(target, Transform.AnchoredPosition) > 0.01f)
        {
            Transform.AnchoredPosition = target;
        }
    }

    private void Collect(RectTransform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child == Transform || !child.GameObject.ActiveSelf)
            {
                continue;
            }

            if (KeepsClear(child.GameObject))
            {
                _keepClear.Add(child.GetWorldBounds());
                continue;
            }

            Collect(child);
        }
    }

    private bool HitsAny(Rect at)
    {
        foreach (var r in _keepClear)
        {
            if (r.Overlaps(at))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The top and bottom of every title and close <paramref name="at"/> meets.</summary>
    private (float Top, float Bottom) SpanOfHits(Rect at)
    {
        var (top, bottom) = (float.MinValue, float.MaxValue);
        foreach (var r in _keepClear)
        {
            if (r.Overlaps(at))
            {
                (top, bottom) = (Math.Max(top, r.YMax), Math.Min(bottom, r.YMin));
            }
        }

        return (top, bottom);
    }

    public void Clear(string? message = null)
    {
        Model.Clear(message);
        Apply();
    }

    protected override void Update()
    {
        Model.Update(GameObject.World.Time.UnscaledDeltaTime);
        Apply();

        // A popup opening under it grows into place over a few frames: the notice follows its header.
        if (Model.Visible)
        {
            Place();
        }
    }

    private void Apply()
    {
        if (Message is not null && !string.Equals(Message.Value, Model.Message, StringComparison.Ordinal))
        {
            Message.Value = Model.Message;
        }

        var visible = Model.Visible;
        if (GameObject.ActiveSelf != visible)
        {
            GameObject.SetActive(visible);
        }

        // Popups opened after it go on top of the canvas: the notice stays above them.
        if (visible && Transform.Parent is { } parent && Transform.GetSiblingIndex() != parent.ChildCount - 1)
        {
            Transform.SetAsLastSibling();
        }
    }

    private void Build(UiArtCatalog? art)
    {
        Pin(Transform, new Vector2(0.5f, 0.5f), HomePosition, Size);
        var plate = CreatePanel(PlateName, Transform, CatalogPopupLook.Parchment);
        Stretch(plate.Transform);
        CatalogPopupLook.Panel(plate, art);
        plate.RaycastTarget = false;
        var text = UiFactory.Default.CreateFreeText(MessageName, plate.Transform, MessageSize, FontStyle.Bold, TextAnchor.MiddleCenter, ParchmentInk);
        text.Value = string.Empty;
        text.LineSpacing = 1.1f;
        Stretch(text.Transform, 36f, 14f, 36f, 14f);
        Message = text;
    }
}
