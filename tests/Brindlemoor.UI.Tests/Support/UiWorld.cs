using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Tests.Support;

/// <summary>A fresh world with a 1080 × 1920 canvas, an event system and a recorder of audio cues.</summary>
internal sealed class UiWorld : IDisposable
{
    /// <param name="contentRoot">Where resources load from; none by default.</param>
    public UiWorld(string? contentRoot = null)
    {
        World = contentRoot is null ? World.CreateForTests() : new World(new WorldOptions { Clock = new ManualClock(), ContentRoot = contentRoot });
        World.Screen.SetSize(1080, 1920);
        Canvas = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster)).Transform;
        EventSystem = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        World.GetOrAddService(_ => new PreferenceStore(Path.Combine(Path.GetTempPath(), "brindlemoor-ui-tests", Guid.NewGuid().ToString("N"), "p.json")));
        Audio.CueRequested += Cues.Add;
    }

    public World World { get; }

    public RectTransform Canvas { get; }

    public EventSystem EventSystem { get; }

    public List<string> Cues { get; } = [];

    private BrindlemoorAudio.AudioState Audio => BrindlemoorAudio.AudioState.For(World);

    /// <summary>An object under <paramref name="parent"/> stretched over it unless a size is given (centred).</summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2? size = null, params Type[] components)
    {
        var rt = new GameObject(name, parent, components).Transform;
        if (size is { } s)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = s;
        }
        else
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        }

        return rt;
    }

    public void Frame() => World.RunFrame(1.0 / 60.0);

    /// <summary>Press and release at a screen point (pixels from the bottom-left), a frame each.</summary>
    public void Tap(Vector2 at, int pointerId = 0)
    {
        EventSystem.SubmitPointer(pointerId, at, pressed: true);
        Frame();
        EventSystem.SubmitPointer(pointerId, at, pressed: false);
        Frame();
    }

    public void Dispose() => World.Dispose();
}
