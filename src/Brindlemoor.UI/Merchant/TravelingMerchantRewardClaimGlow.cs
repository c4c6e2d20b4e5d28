using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// The pulsing gold ring behind a reward node that can be claimed now; invisible otherwise. One ring
/// picture, drawn once per process, serves every glow.
/// </summary>
public sealed class TravelingMerchantRewardClaimGlow : Behaviour
{
    public const string SpriteName = "TravelingMerchantClaimGlow";
    public const int TextureSize = 128;

    public static readonly Color ClaimableColor = new(1f, 0.72f, 0.1f, 0.58f);

    private static readonly Lock SpriteLock = new();
    private static Sprite? _sprite;

    private Image? _image;
    private bool _claimable;

    public bool IsClaimable => _claimable;

    public Image? Image => _image;

    /// <summary>A sharp ring of radius 48 over a soft halo, white with the ring in the alpha.</summary>
    public static Sprite GetGlowSprite()
    {
        lock (SpriteLock)
        {
            if (_sprite is not null)
            {
                return _sprite;
            }

            var texture = new Texture2D(TextureSize, TextureSize) { Name = SpriteName };
            for (var y = 0; y < TextureSize; y++)
            {
                for (var x = 0; x < TextureSize; x++)
                {
                    texture.SetPixel(x, y, Color.White.WithAlpha(GetGlowAlpha(x, y)));
                }
            }

            texture.Apply();
            _sprite = Sprite.Create(texture, new Rect(0, 0, TextureSize, TextureSize), new Vector2(0.5f, 0.5f), 100f);
            _sprite.Name = SpriteName;
            return _sprite;
        }
    }

    /// <summary>The ring's alpha at a pixel: the larger of the ring and the halo.</summary>
    public static float GetGlowAlpha(int x, int y)
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(63.5f, 63.5f));
        var ring = Math.Clamp(1f - (MathF.Abs(d - 48f) / 7f), 0f, 1f);
        var halo = 0.42f * Math.Clamp(1f - (MathF.Abs(d - 49f) / 16f), 0f, 1f);
        return MathF.Max(ring, halo);
    }

    /// <summary>The pulse at an unscaled time: 0..1 at 4.4 radians a second.</summary>
    public static float GetPulse(double unscaledSeconds) => Math.Clamp(0.5f + (0.5f * MathF.Sin(4.4f * (float)unscaledSeconds)), 0f, 1f);

    public static Color GetPulseColor(float pulse) => new(1f, 0.72f, 0.1f, 0.34f + (0.48f * pulse));

    public static float GetPulseScale(float pulse) => 1f + (0.13f * pulse);

    public void Configure(Image? image)
    {
        _image = image;
        if (_image is not null)
        {
            _image.Sprite = GetGlowSprite();
            _image.RaycastTarget = false;
        }

        ApplyVisualState();
    }

    public void SetClaimable(bool claimable)
    {
        _claimable = claimable;
        ApplyVisualState();
    }

    protected override void Awake()
    {
        if (_image is null)
        {
            _image = GetComponent<Image>();
        }

        ApplyVisualState();
    }

    protected override void OnDisable() => Transform.LocalScale = Vector3.One;

    protected override void Update()
    {
        if (!_claimable || _image is null)
        {
            return;
        }

        var pulse = GetPulse(GameObject.World.Time.UnscaledTime);
        _image.Color = GetPulseColor(pulse);
        Transform.LocalScale = new Vector3(GetPulseScale(pulse));
    }

    private void ApplyVisualState()
    {
        if (_image is not null)
        {
            _image.Enabled = _claimable;
            _image.Color = _claimable ? ClaimableColor : Color.Clear;
        }

        Transform.LocalScale = Vector3.One;
    }
}
