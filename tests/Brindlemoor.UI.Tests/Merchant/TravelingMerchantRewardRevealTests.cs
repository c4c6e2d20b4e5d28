/*
 * Drives the reward reveal overlay from build to dismissal. The constructor has Ensure build it
 * under the test canvas, and each test then calls Show, plays frames through Run and taps canvas
 * points or reads the overlay's parts. A dismissal is seen in three places: the root object goes
 * inactive, the click cue is recorded and the callback runs. Taps that depend on the layout come
 * after Run, because the content is still scaling up just after Show.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Merchant;

/// <summary>The reveal overlay on a 1080 × 1920 canvas, tapped through the event system.</summary>
public sealed class TravelingMerchantRewardRevealTests : IDisposable
{
    /// <summary>
    /// Matched as a prefix, so the tests don't depend on which click sound is played.
    /// </summary>
    private const string ClickCue = "SFX/UI/ui_click_";

    private readonly UiWorld _ui = new();
    private readonly TravelingMerchantRewardReveal _reveal;
    /// <summary>
    /// Counts calls of the dismissed callback; xUnit makes a new instance for each test, so it
    /// starts at zero.
    /// </summary>
    private int _dismissed;

    public TravelingMerchantRewardRevealTests()
    {
        // The factory gets no argument value here, and Ensure returns null when the factory itself
        // is null, hence the null-forgiving operator.
        _reveal = TravelingMerchantRewardReveal.Ensure(new UiFactory(null), _ui.Canvas, TravelingMerchantRewardReveal.RootName)!;
        _reveal.SetDismissedCallback(() => _dismissed++);
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Ensure_builds_the_named_hierarchy_hidden_and_finds_it_again()
    {
        Assert.False(_reveal.GameObject.ActiveSelf);
        Assert.Equal(0f, _reveal.Group!.Alpha);
        foreach (var name in new[] { TravelingMerchantRewardReveal.BlockerName, TravelingMerchantRewardReveal.TitleName, TravelingMerchantRewardReveal.BurstName,
            TravelingMerchantRewardReveal.FrameName, TravelingMerchantRewardReveal.IconName, TravelingMerchantRewardReveal.FallbackTextName,
            TravelingMerchantRewardReveal.StatusName, TravelingMerchantRewardReveal.ItemNameName, TravelingMerchantRewardReveal.DescriptionName, TravelingMerchantRewardReveal.HintName })
        {
            Assert.NotNull(SceneObjectLookup.FindDescendant(_reveal.Transform, name));
        }

        // A second Ensure with another factory must return the existing overlay; the component
        // count below includes inactive objects, so a hidden duplicate would show up too.
        Assert.Same(_reveal, TravelingMerchantRewardReveal.Ensure(new UiFactory(null), _ui.Canvas, TravelingMerchantRewardReveal.RootName));
        var reveals = new List<TravelingMerchantRewardReveal>();
        _ui.Canvas.GameObject.GetComponentsInChildren(true, reveals);
        Assert.Single(reveals);
        Assert.Null(TravelingMerchantRewardReveal.Ensure(null, _ui.Canvas, "x"));
    }

    [Fact]
    public void A_tap_on_the_backdrop_closes_with_one_click_and_one_dismissal_while_taps_on_the_content_do_not()
    {
        _reveal.Show(null, "龙鳞战甲 ×1", EquipmentRarity.Epic);
        // The content reaches full scale at 0.46 seconds, so after half a second the tap points
        // below meet the settled layout.
        Run(0.5f);

        // Three points on the content: the canvas centre, the item, and a spot 340 right and 390
        // up or down from the centre, towards a corner. With no item action, even the item tap
        // does nothing.
        _ui.Tap(new Vector2(540f, 960f));
        _ui.Tap(new Vector2(540f, 1002f));
        _ui.Tap(new Vector2(540f + 340f, 960f + 390f));
        Assert.True(_reveal.IsShown);
        Assert.DoesNotContain(_ui.Cues, c => c.StartsWith(ClickCue, StringComparison.Ordinal));

        _ui.Tap(new Vector2(40f, 40f));
        Assert.False(_reveal.GameObject.ActiveSelf);
        Assert.Single(_ui.Cues, c => c.StartsWith(ClickCue, StringComparison.Ordinal));
        Assert.Equal(1, _dismissed);

        // Hiding an overlay that is already hidden must neither call back again nor play a second
        // click.
        _reveal.Hide();
        Assert.Equal(1, _dismissed);
        Assert.Single(_ui.Cues, c => c.StartsWith(ClickCue, StringComparison.Ordinal));
    }

    [Fact]
    public void With_an_item_action_a_tap_on_the_item_dismisses_first_and_then_runs_the_action()
    {
        var order = new List<string>();
        _reveal.SetDismissedCallback(() => order.Add("dismissed"));
        _reveal.Show(null, "宝石", EquipmentRarity.Rare, "说明", "标题", "状态", () => order.Add("item"));
        Run(0.6f);

        _ui.Tap(new Vector2(540f, 1002f));

        // The order matters to the action: the overlay has already reported its dismissal when the
        // item action starts, so the action can open something else.
        Assert.Equal(["dismissed", "item"], order);
        Assert.False(_reveal.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_an_icon_the_short_name_shows_in_the_rarity_colour_and_the_name_is_brightened()
    {
        _reveal.Show(null, "六个字的名字", EquipmentRarity.Epic);

        Assert.Equal("六个字的", _reveal.FallbackText!.Value);
        Assert.True(_reveal.FallbackText.GameObject.ActiveSelf);
        Assert.False(_reveal.IconImage!.GameObject.ActiveSelf);
        var rarity = Brindlemoor.Runtime.Equipment.EquipmentBalance.GetRarityColor(EquipmentRarity.Epic);
        Assert.Equal(rarity, _reveal.FallbackText.Color);
        // The fallback text takes the raw rarity colour, while the item name takes the same colour
        // after Brighten, so the two are compared separately.
        Assert.Equal(Color.FromVector4(TravelingMerchantRewardRevealModel.Brighten(rarity.ToVector4())), _reveal.ItemNameText!.Color);
        Assert.Equal(TravelingMerchantRewardReveal.DefaultDescription, _reveal.DescriptionText!.Value);
        Assert.Equal(TravelingMerchantRewardReveal.DefaultTitle, _reveal.TitleText!.Value);
        // Being the last child of the canvas puts the overlay in front of its siblings.
        Assert.Same(_reveal.Transform, _ui.Canvas.GetChild(_ui.Canvas.ChildCount - 1));

        // Showing again without hiding must swap icon and fallback text over, leaving nothing
        // active from the previous reward.
        _reveal.Show(Sprite.Create(new Texture2D(4, 4)), "", EquipmentRarity.Common);
        Assert.Equal("奖励已到账", _reveal.ItemNameText.Value);
        Assert.True(_reveal.IconImage.GameObject.ActiveSelf);
        Assert.False(_reveal.FallbackText.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_animation_runs_on_unscaled_time_even_while_the_game_is_stopped()
    {
        _ui.World.Time.TimeScale = 0f;
        _reveal.Show(null, "剑", EquipmentRarity.Legendary);
        // Show applies the first pose at once, so the content is already at its starting scale of
        // 0.74 before a frame has run.
        Assert.Equal(0.74f, _reveal.ContentRoot!.LocalScale.X);
        Run(0.6f);

        Assert.Equal(1f, _reveal.Group!.Alpha);
        Assert.Equal(1f, _reveal.ItemStage!.LocalScale.X, 2);
        // At seven degrees a second, 0.6 seconds gives about 4.2 degrees; the bound of 3 leaves
        // room for frame rounding.
        Assert.True(_reveal.BurstRect!.LocalEulerZ > 3f);
        _reveal.SetHintText(null);
        Assert.Equal(TravelingMerchantRewardReveal.DefaultHint, _reveal.HintText!.Value);
    }

    [Fact]
    public void The_burst_is_a_glow_of_40_triangles_28_rays_of_two_quads_and_four_eight_pointed_sparkles()
    {
        _reveal.Show(null, "剑", EquipmentRarity.Epic);
        var burst = _reveal.BurstRect!.GameObject.GetComponent<TravelingMerchantRewardBurstGraphic>()!;
        burst.Rebuild();
        var mesh = burst.CanvasRenderer.Mesh;

        // Vertices: 120 for the glow, 8 for each ray's two quads and 9 for each sparkle, its
        // centre and eight points, 380 in all. A quad is two triangles, so the indices come to (40
        // + 112 + 32) × 3 = 552.
        Assert.Equal((40 * 3) + (28 * 8) + (4 * 9), mesh.VertexCount);
        Assert.Equal((40 + (28 * 4) + (4 * 8)) * 3, mesh.IndexCount);
        var glowCentre = mesh.GetVertex(0).Color;
        Assert.Equal(new Color(1f, 0.64f, 0.02f, 0.42f), glowCentre);
        var reach = mesh.Vertices.ToArray().Max(v => v.Position.X) - burst.RectTransform.Rect.Center.X;
        Assert.Equal(650f * 0.49f, reach, 0);
    }

    private void Run(float seconds)
    {
        // Counts a sixtieth of a second for each frame, so Run(0.5f) plays about 30 frames.
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            _ui.Frame();
        }
    }
}
