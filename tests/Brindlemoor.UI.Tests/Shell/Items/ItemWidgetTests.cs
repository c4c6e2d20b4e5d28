/*
 * Checks the small views that decorate an item icon: rarity frame, socket cells, lock badge and
 * quantity label, along with name colours, the talent circle and the abyss pictures. Icon builds a
 * frame with the icon inside it, and the views attach themselves to that frame, so the tests look
 * for components and children on the icon's parent. Pictures come from a temporary content folder
 * through a loader that names each texture after its path, which shows which file a view asked
 * for.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell.Items;

public sealed class ItemWidgetTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly ContentFolder _content = new();

    public ItemWidgetTests()
    {
        _ui.World.Resources.ContentRoot = _content.Root;
        // The loader never looks at the file's bytes, so a single byte can serve as a picture. The
        // texture's name carries the resource path without the extension.
        _ui.World.Resources.RegisterLoader<Sprite>([".png"], f => Sprite.Create(new Texture2D(4, 4) { Name = f.Path }));
    }

    public void Dispose()
    {
        // The world is released before the folder its resources point to.
        _ui.Dispose();
        _content.Dispose();
    }

    private Image Icon(float size = 100f)
    {
        // The icon needs a parent of its own, because the views store their component and their
        // extra objects there.
        var frame = UiWorld.Rect("格子", _ui.Canvas, new Vector2(size, size), typeof(Image));
        return UiWorld.Rect("图标", frame, null, typeof(Image)).GameObject.GetComponent<Image>()!;
    }

    private void Frames(params string[] suffixes)
    {
        foreach (var s in suffixes)
        {
            // Creates only the frames asked for, so a test can also leave a picture missing.
            _content.File($"Brindlemoor/UI/EquipmentQualityFrames/equipment_quality_frame_{s}.png", [1]);
        }
    }

    /// <summary>
    /// The last row casts a number that no rarity has; it falls back to the common frame and does
    /// not fail.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Superior, "superior")]
    [InlineData(EquipmentRarity.Epic, "epic")]
    [InlineData(EquipmentRarity.Void, "void")]
    [InlineData((EquipmentRarity)42, "common")]
    public void The_frame_behind_an_icon_is_the_rarity_picture(EquipmentRarity rarity, string suffix)
    {
        Frames("common", "superior", "epic", "void");
        var icon = Icon();

        var view = EquipmentQualityGradientView.Show(icon, rarity)!;

        Assert.Equal("Brindlemoor/UI/EquipmentQualityFrames/equipment_quality_frame_" + suffix, view.FrameImage!.Sprite!.Texture.Name);
        // As the first child of the frame it is drawn before the icon and so lies behind it.
        Assert.Equal(0, view.FrameImage.Transform.GetSiblingIndex());
        Assert.True(view.IsVisible);
        // The picture must not catch pointer events meant for the cell.
        Assert.False(view.FrameImage.RaycastTarget);
    }

    [Fact]
    public void Hiding_shows_the_common_frame_and_without_that_picture_the_frame_goes_away()
    {
        var icon = Icon();
        // A gradient object already lying beside the icon, which the view has to switch off.
        var old = new GameObject("旧渐变", icon.Transform.Parent, typeof(EquipmentQualityGradientGraphic));

        // No frame picture exists in this test, not even the common one. Hide still adds the view
        // to the parent, but it has nothing to show.
        EquipmentQualityGradientView.Hide(icon);

        var view = icon.Transform.Parent!.GameObject.GetComponent<EquipmentQualityGradientView>()!;
        Assert.False(view.IsVisible);
        Assert.False(old.ActiveSelf);
        // Without an icon there is nothing to attach to, so the result is null and not an
        // exception.
        Assert.Null(EquipmentQualityGradientView.Show(null, EquipmentRarity.Epic));
    }

    [Fact]
    public void Name_colours_follow_the_rarity_colour_lifted_to_readable_brightness_and_superior_ranks_below_epic()
    {
        var commonColour = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        // For a common item the caller's colour comes back unchanged, including its alpha of 0.5,
        // and the name gets no colour tag.
        Assert.Equal(commonColour, EquipmentQualityGradientView.GetEquipmentNameColor(EquipmentRarity.Common, commonColour));
        Assert.Equal("剑", EquipmentQualityGradientView.ColorizeEquipmentName("剑", EquipmentRarity.Common));
        Assert.True(EquipmentBalance.GetRarityTier(EquipmentRarity.Superior) < EquipmentBalance.GetRarityTier(EquipmentRarity.Epic));

        foreach (var rarity in Enum.GetValues<EquipmentRarity>().Where(r => r != EquipmentRarity.Common))
        {
            var source = EquipmentBalance.GetRarityColor(rarity);
            var colour = EquipmentQualityGradientView.GetEquipmentNameColor(rarity, Color.White);
            var max = MathF.Max(source.R, MathF.Max(source.G, source.B));
            var shown = MathF.Max(colour.R, MathF.Max(colour.G, colour.B));
            // The brightest channel is raised to 0.78 if it is lower and otherwise kept: 0.5 would
            // become 0.78, while 0.9 would stay.
            Assert.Equal(MathF.Max(max, 0.78f), shown, 3);
            Assert.Equal(1f, colour.A);
            Assert.Matches("^<color=#[0-9A-F]{6}>剑</color>$", EquipmentQualityGradientView.ColorizeEquipmentName("剑", rarity));
        }

        // A null name gives an empty text inside the tags. The expected digits are the plain
        // rarity colour, so this holds only while Legendary is bright enough not to be lifted.
        Assert.Equal("<color=#" + EquipmentBalance.GetRarityColorHex(EquipmentRarity.Legendary).ToUpperInvariant()[..6] + "></color>",
            EquipmentQualityGradientView.ColorizeEquipmentName(null, EquipmentRarity.Legendary), ignoreCase: true);
    }

    [Fact]
    public void A_dark_colour_keeps_its_hue_and_saturation_at_value_078()
    {
        var dark = ItemFrames.FromHsv(0.6f, 0.5f, 0.5f);
        var (h, s, _) = ItemFrames.ToHsv(dark);
        // Only the value is replaced, so hue and saturation have to survive the way to RGB and
        // back. Value is the largest channel, the same measure as in the name colour test.
        var (h2, s2, v2) = ItemFrames.ToHsv(ItemFrames.FromHsv(h, s, 0.78f));
        // Rounding to four places absorbs the float error of the conversions.
        Assert.Equal((0.6f, 0.5f, 0.78f), (MathF.Round(h2, 4), MathF.Round(s2, 4), MathF.Round(v2, 4)));
    }

    /// <summary>
    /// In a 100 by 60 rectangle the centred square has a side of 60, leaving 20 at the left and
    /// right. Its border takes 0.1015625 of the side, here 6.09375, so the insets are 26.09375
    /// across and 6.09375 up and down.
    /// </summary>
    [Theory]
    [InlineData(100f, 60f, 26.09375f, 6.09375f)]
    [InlineData(100f, 100f, 10.15625f, 10.15625f)]
    public void Frame_insets_are_the_centred_square_shrunk_by_its_border(float w, float h, float x, float y)
    {
        var rect = UiWorld.Rect("框", _ui.Canvas, new Vector2(w, h));
        Assert.Equal(new Vector4(x, y, x, y), EquipmentQualityGradientView.GetFrameInteriorInsets(rect));
    }

    [Fact]
    public void Socket_cells_show_what_the_rarity_offers_filled_outlined_and_previewed()
    {
        var icon = Icon();
        var item = Item(EquipmentRarity.Void, decorations: 1);
        var sockets = EquipmentBalance.GetSocketCount(EquipmentRarity.Void, EquipmentMaterialType.Decoration);
        // The checks below count on two decoration sockets, so a change in the balance table fails
        // here first, where the reason is plain.
        Assert.Equal(2, sockets);

        var view = EquipmentSocketIndicatorView.Show(icon, item, null)!;
        Assert.Equal((2, 1), (view.GetVisibleSocketCount(EquipmentMaterialType.Decoration), view.GetFilledSocketCount(EquipmentMaterialType.Decoration)));
        var panel = icon.Transform.Parent!.Find(EquipmentSocketIndicatorView.PanelName)!;
        // The panel starts at the inner edge of the frame: 10.15625 is the inset of a 100 by 100
        // square.
        Assert.Equal(new Vector2(10.15625f, 10.15625f), panel.AnchoredPosition);
        Assert.Equal(41.76f, panel.SizeDelta.X, 3);
        Assert.Equal(61.92f, panel.SizeDelta.Y, 3);
        // As the last child, the panel is drawn over the icon.
        Assert.Same(panel, panel.Parent!.GetChild(panel.Parent.ChildCount - 1));
        var right = panel.Find("槽位_1")!;
        // An empty socket keeps its outline, but its content is fully transparent.
        Assert.Equal(0f, right.Find("内容")!.GameObject.GetComponent<Image>()!.Color.A);
        Assert.Equal(0.72f, right.GameObject.GetComponent<EquipmentSocketFrameGraphic>()!.Color.A);

        view = EquipmentSocketIndicatorView.Show(icon, item, new EquipmentMaterialInstanceState { Type = EquipmentMaterialType.Decoration })!;
        // The preview takes the free socket and counts as filled, with its content at 0.72 where a
        // real modifier has 1. The cell found earlier is still in use, so Show updates the cells
        // and does not rebuild them.
        Assert.Equal(2, view.GetFilledSocketCount(EquipmentMaterialType.Decoration));
        Assert.Equal(0.72f, right.Find("内容")!.GameObject.GetComponent<Image>()!.Color.A);

        // Three modifiers now compete for two sockets. The filled count stops at 2, and the cell
        // that held the preview shows a real modifier at full opacity.
        item.DecorationModifiers.AddRange([new EquipmentModifierState(), new EquipmentModifierState()]);
        view = EquipmentSocketIndicatorView.Show(icon, item, new EquipmentMaterialInstanceState { Type = EquipmentMaterialType.Decoration })!;
        Assert.Equal(2, view.GetFilledSocketCount(EquipmentMaterialType.Decoration));
        Assert.Equal(1f, right.Find("内容")!.GameObject.GetComponent<Image>()!.Color.A);

        EquipmentSocketIndicatorView.Hide(icon);
        Assert.False(view.IsVisible);
        Assert.Equal((0, 0), (view.VisibleSocketCount, view.FilledSocketCount));
        // Hiding keeps all six cells for the next Show; only the counts and the visibility are
        // reset.
        Assert.Equal(6, panel.ChildCount);
    }

    [Fact]
    public void A_common_item_and_no_item_show_no_socket_panel_and_an_absent_socket_type_ignores_a_preview()
    {
        var icon = Icon();
        Assert.False(EquipmentSocketIndicatorView.Show(icon, Item(EquipmentRarity.Common), null)!.IsVisible);
        Assert.False(EquipmentSocketIndicatorView.Show(icon, null, null)!.IsVisible);

        var rare = Item(EquipmentRarity.Rare);
        // Read from the balance table and not written as a number: if the rarity offers no enchant
        // socket, the preview must not add one.
        var enchants = EquipmentBalance.GetSocketCount(EquipmentRarity.Rare, EquipmentMaterialType.Enchant);
        var view = EquipmentSocketIndicatorView.Show(icon, rare, new EquipmentMaterialInstanceState { Type = EquipmentMaterialType.Enchant })!;
        Assert.Equal(enchants, view.GetFilledSocketCount(EquipmentMaterialType.Enchant));
        // An undefined material type counts as having no filled sockets and does not throw.
        Assert.Equal(0, view.GetFilledSocketCount((EquipmentMaterialType)7));
    }

    [Fact]
    public void The_lock_badge_shows_only_for_a_locked_item_with_a_lock_picture()
    {
        var icon = Icon();
        var lockSprite = ArtFixtures.Sprite("lock");
        var locked = Item(EquipmentRarity.Epic);
        locked.IsLocked = true;

        // Being locked is not enough; without a picture for the lock the badge stays hidden.
        Assert.False(EquipmentLockIndicatorView.Show(icon, locked, null)!.IsVisible);
        var view = EquipmentLockIndicatorView.Show(icon, locked, lockSprite)!;
        Assert.True(view.IsVisible);
        var badge = icon.Transform.Parent!.Find(EquipmentLockIndicatorView.BadgeName)!;
        Assert.Equal((new Vector2(-17, -17), new Vector2(34, 34)), (badge.AnchoredPosition, badge.SizeDelta));
        Assert.Same(badge, badge.Parent!.GetChild(badge.Parent.ChildCount - 1));

        // The result is dropped on purpose: the view from the earlier call is the one updated, so
        // it turns invisible when the item is not locked.
        EquipmentLockIndicatorView.Show(icon, Item(EquipmentRarity.Epic), lockSprite);
        Assert.False(view.IsVisible);
        // The hidden badge keeps its picture.
        Assert.Same(lockSprite, badge.Find(EquipmentLockIndicatorView.LockIconName)!.GameObject.GetComponent<Image>()!.Sprite);

        var bare = Icon();
        // Hiding where no badge was ever shown must not create the component, unlike hiding the
        // rarity frame, which does add its view.
        EquipmentLockIndicatorView.Hide(bare);
        Assert.Null(bare.Transform.Parent!.GameObject.GetComponent<EquipmentLockIndicatorView>());
    }

    [Fact]
    public void The_quantity_label_is_built_once_per_slot_and_hides_for_nothing()
    {
        var slot = UiWorld.Rect("材料格", _ui.Canvas, new Vector2(120, 120));
        var label = MaterialQuantityLabelCatalog.Create(slot)!;

        // A second call on the same slot finds the existing label, so slots can be refreshed again
        // and again without piling up children.
        Assert.Same(label, MaterialQuantityLabelCatalog.Create(slot));
        Assert.Equal(1, slot.ChildCount);
        Assert.Equal((MaterialQuantityLabelCatalog.DefaultObjectName, 28, TextAnchor.LowerRight, new Vector2(-8, 8)), (label.GameObject.Name, label.FontSize, label.Alignment, label.Transform.AnchoredPosition));

        // A quantity of 1 is still written out. Zero hides the label, and a negative number leaves
        // its text empty.
        MaterialQuantityLabelCatalog.SetValue(label, 1, Color.White);
        Assert.Equal(("1", true), (label.Value, label.GameObject.ActiveSelf));
        MaterialQuantityLabelCatalog.SetValue(label, 0, Color.White);
        Assert.False(label.GameObject.ActiveSelf);
        MaterialQuantityLabelCatalog.SetValue(label, -3, Color.White);
        Assert.Equal(string.Empty, label.Value);
        Assert.Null(MaterialQuantityLabelCatalog.Create(null));
    }

    // A circle of 50 pixels looks round with 36 segments; the count asked for is the most it takes.
    [Theory]
    [InlineData(64, 1f, 36)]
    [InlineData(8, 1f, 16)]
    [InlineData(500, 1f, 36)]
    [InlineData(500, 3f, 64)]
    [InlineData(64, 3f, 64)]
    public void The_talent_circle_is_a_fan_of_segments_centred_in_its_rectangle(int requested, float zoom, int drawn)
    {
        var circle = UiWorld.Rect("圆", _ui.Canvas, new Vector2(200, 100), typeof(TalentStateCircleGraphic)).GameObject.GetComponent<TalentStateCircleGraphic>()!;
        circle.SegmentCount = requested;
        // The scale counts towards the number of segments, so it is set before Rebuild: a request
        // of 500 gives 36 at zoom 1 and 64 at zoom 3. A request of 8 is raised to 16.
        circle.Transform.LocalScale = new Vector3(zoom, zoom, 1f);
        circle.Rebuild();
        var mesh = circle.CanvasRenderer.Mesh;

        // One centre vertex plus one more rim vertex than there are segments, which closes the
        // circle; each segment is a triangle of three indices.
        Assert.Equal(drawn + 2, mesh.VertexCount);
        Assert.Equal(drawn * 3, mesh.IndexCount);
        var centre = mesh.GetVertex(0).Position;
        Assert.Equal(Vector2.Zero, centre);
        // The radius is half the shorter side: 50 in a rectangle of 200 by 100.
        Assert.Equal(50f, Vector2.Distance(centre, mesh.GetVertex(1).Position), 3);
    }

    [Fact]
    public void Abyss_pictures_come_from_their_folders_and_ordinary_ids_never_touch_the_resources()
    {
        _content.File("Brindlemoor/AbyssArt/Materials/abyss_essence_rift.png", [1]);
        // Capturing starts before the first lookup, so the empty log at the end covers the unknown
        // id as well as the picture that was found.
        using var log = Log.Capture();

        Assert.Null(AbyssIconCatalog.Get("iron_sword"));
        Assert.Equal("Brindlemoor/AbyssArt/Materials/abyss_essence_rift", AbyssIconCatalog.Get("abyss_essence_rift")!.Texture.Name);
        // The path is worked out from the id alone; no file for this ring exists here. Materials
        // and equipment lie in separate folders.
        Assert.Equal("Brindlemoor/AbyssArt/Equipment/abyss_vigil_ring", AbyssIconCatalog.GetResourcePath("abyss_vigil_ring"));
        Assert.Equal(38, AbyssIconCatalog.Ids.Count);
        Assert.Empty(log.Lines);
    }

    private static EquipmentInstanceState Item(EquipmentRarity rarity, int decorations = 0)
    {
        var item = new EquipmentInstanceState { Rarity = rarity };
        for (var i = 0; i < decorations; i++)
        {
            // Only the number of modifiers matters to the socket view tests, so empty ones will
            // do.
            item.DecorationModifiers.Add(new EquipmentModifierState());
        }

        return item;
    }
}
