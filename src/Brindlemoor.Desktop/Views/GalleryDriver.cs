using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Desktop.Views;

/// <summary>Keeps the gallery moving: the bar fills and drains, the phases swing, the star turns, the planks slide.</summary>
internal sealed class GalleryDriver : Behaviour
{
    private float _time;
    private bool _scrolled;
    private float? _firstScroll;

    public List<Image> Buttons { get; } = [];

    public List<Image> Phased { get; } = [];

    public Text? ClickLabel { get; set; }

    public Image? Bar { get; set; }

    public Text? BarLabel { get; set; }

    public RectTransform? Star { get; set; }

    public RawImage? Pattern { get; set; }

    public CanvasGroup? Fade { get; set; }

    public int Clicks { get; set; }

    /// <summary>Seconds of animation; the screenshot frame shows every part mid-way.</summary>
    public float Time => _time;

    /// <summary>
    /// Said once, when the list has moved away from where it first settled (the first notices come
    /// from laying it out), so window tests can see that a wheel or drag reached it.
    /// </summary>
    public void NoteScrolled(float position)
    {
        _firstScroll ??= position;
        if (!_scrolled && MathF.Abs(position - _firstScroll.Value) > 0.02f)
        {
            _scrolled = true;
            Log.Info("[Gallery] The list scrolled.");
        }
    }

    protected override void OnApplicationPause(bool paused) => Log.Info($"[Gallery] Application pause: {paused}.");

    protected override void OnApplicationFocus(bool focused) => Log.Info($"[Gallery] Application focus: {focused}.");

    protected override void OnApplicationQuit() => Log.Info("[Gallery] Quit callbacks ran.");

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Log.Info("[Gallery] Back key.");
        }

        _time += Engine.Time.DeltaTime;
        var wave = 0.5f + (0.5f * MathF.Sin(_time * 1.5f));
        if (Bar is not null)
        {
            Bar.FillAmount = 0.25f + (0.7f * wave);
            BarLabel?.Value = "生命 " + WidgetsGallery.Percent(Bar.FillAmount);
        }

        foreach (var image in Phased)
        {
            if (image.Material is { Mode: RenderMode.GrayscaleByPhase or RenderMode.FlatFillByPhase } material)
            {
                material.Phase = wave;
                image.SetMaterialDirty();
            }
        }

        Star?.LocalEulerZ = _time * 30f;

        if (Pattern is not null)
        {
            var uv = Pattern.UvRect;
            Pattern.UvRect = uv with { X = (_time * 0.1f) % 1f };
        }

        Fade?.Alpha = 0.55f + (0.45f * MathF.Cos(_time));
    }
}
