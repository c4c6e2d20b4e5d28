using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Growth;

/// <summary>The built talent page and the drink crafting layer on a headless canvas, driven by pointer events.</summary>
public sealed class TalentPageTests : IDisposable
{
    private readonly World _world = World.CreateForTests();
    private readonly RectTransform _canvas;
    private readonly EventSystem _events;
    private readonly BrindlemoorGame _game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
    private readonly DrinkCraftingInteractionView _crafting;
    private readonly TalentPage _page;

    public TalentPageTests()
    {
        _world.Screen.SetSize(1080, 1920);
        var canvas = new GameObject(ShellNames.Canvas, typeof(Canvas), typeof(GraphicRaycaster));
        canvas.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(1080f, 1920f);
        _canvas = canvas.Transform;
        _events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        _crafting = DrinkCraftingInteractionView.Ensure(_canvas, _game)!;
        _page = new TalentPage(_game, null, request => _crafting.Show(request));
        var popup = TalentPage.BuildTalentPopup(_canvas, null, null);
        _page.BindTalentReferences(_canvas);
        popup.SetActive(true);
        _crafting.Transform.SetAsLastSibling();
        _page.PrepareToOpen();
        Frame();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_first_refresh_builds_every_node_with_its_six_parts_and_the_lines_before_them()
    {
        var tree = _game.GetCoreTalentTree()!;
        var ids = tree.Nodes.Select(n => n.Id).Distinct().ToList();

        Assert.Equal(ids, _page.NodeIds);
        var content = _page.Content!;
        var firstNode = Enumerable.Range(0, content.ChildCount).First(i => content.GetChild(i).Name.StartsWith(GrowthNames.TalentNodePrefix, StringComparison.Ordinal));
        Assert.All(Enumerable.Range(0, firstNode), i => Assert.Equal(GrowthNames.TalentLine, content.GetChild(i).Name));
        var node = RectTransform.FindDescendant(content, "天赋节点_start_initial_mercenary")!;
        Assert.Equal(
            [GrowthNames.TalentNodeBackPrefix, GrowthNames.TalentNodeIconPrefix, GrowthNames.TalentNodeFramePrefix, GrowthNames.TalentNodeOutlinePrefix, GrowthNames.TalentNodeTextBackPrefix, GrowthNames.TalentNodeTextPrefix],
            Enumerable.Range(0, node.ChildCount).Select(i => node.GetChild(i).Name.Replace("start_initial_mercenary", string.Empty, StringComparison.Ordinal)));
        Assert.Equal(_page.Layout!.ContentSize, content.SizeDelta);
        Assert.Equal("0/1", Text("天赋节点文字_start_initial_mercenary"));
        Assert.True(Contour("start_initial_mercenary").Enabled);
        Assert.False(Contour(TalentTreeLayoutBuilder.SlimeAleTalentNodeId).Enabled);
    }

    [Fact]
    public void Taps_select_a_node_and_buy_the_first_mercenary()
    {
        Tap(Node(TalentTreeLayoutBuilder.SlimeAleTalentNodeId));
        Assert.Equal("前置未激活", Text(GrowthNames.TalentUpgrade + UiFactory.LabelSuffix));
        Assert.True(Contour(TalentTreeLayoutBuilder.SlimeAleTalentNodeId).Enabled);

        Tap(Node("start_initial_mercenary"));
        Tap(_page.ActionButton!.Transform);

        Assert.Equal(1, _game.GetTalentNodeLevel("start_initial_mercenary"));
        Assert.Equal(100, _game.State.Coins);
        Assert.Equal("已满级", Text(GrowthNames.TalentUpgrade + UiFactory.LabelSuffix));
        Assert.Equal("100", Text(GrowthNames.TalentCoins));
    }

    [Fact]
    public void The_crafting_counter_and_hint_hide_the_page_texts_they_lie_over_behind_an_opaque_plank()
    {
        Tap(_page.ActionButton!.Transform);
        Tap(Node(TalentTreeLayoutBuilder.SlimeAleTalentNodeId));
        Tap(_page.ActionButton!.Transform);
        Assert.True(_crafting.IsActive);
        Canvas.ForceUpdateCanvases();

        var plate = RectTransform.FindDescendant(_crafting.Panel!, TavernNames.CraftingFooterPlate)!;
        var plank = plate.GetComponent<Image>()!;
        Assert.Equal(1f, plank.Color.A);
        Assert.False(plank.RaycastTarget);
        var plateBounds = plate.GetWorldBounds();
        var pageTexts = new List<Text>();
        _canvas.GameObject.GetComponentsInChildren(includeInactive: false, pageTexts);
        pageTexts.RemoveAll(t => t.Transform.IsChildOf(_crafting.Transform) || string.IsNullOrEmpty(t.Value));

        var covered = 0;
        foreach (var name in new[] { TavernNames.CraftingProgress, TavernNames.CraftingHint })
        {
            var text = RectTransform.FindDescendant(_crafting.Panel!, name)!;
            var bounds = text.GetWorldBounds();
            Assert.True(bounds.XMin >= plateBounds.XMin && bounds.XMax <= plateBounds.XMax && bounds.YMin >= plateBounds.YMin && bounds.YMax <= plateBounds.YMax,
                $"{name} at {bounds} leaves its plank {plateBounds}");

            // Drawn after the plank, which itself comes after everything the page draws.
            Assert.True(text.GetSiblingIndex() > plate.GetSiblingIndex());
            covered += pageTexts.Count(t => t.Transform.GetWorldBounds().Overlaps(bounds));
        }

        // The page does show text there, so without the plank it would read through.
        Assert.True(covered > 0);
    }

    [Fact]
    public void The_recipe_talent_is_bought_only_when_the_mini_game_has_been_played_through()
    {
        Tap(_page.ActionButton!.Transform);
        Tap(Node(TalentTreeLayoutBuilder.SlimeAleTalentNodeId));
        Tap(_page.ActionButton!.Transform);
        Assert.Equal(DrinkCraftingPhase.Ingredients, _crafting.Phase);
        Assert.Equal("解锁「史莱姆麦酒」", Text(TavernNames.CraftingTitle));

        Tap(RectTransform.FindDescendant(_crafting.Panel!, "投料_green_gel")!);
        Frames(0.9);
        Assert.Equal(DrinkCraftingPhase.Pounding, _crafting.Phase);
        var muddler = RectTransform.FindDescendant(_crafting.Panel!, TavernNames.MuddlerSurface)!;
        for (var i = 0; i < 4; i++)
        {
            Drag(muddler, new Vector2(0f, -200f));
        }

        Frames(0.7);
        Assert.Equal(DrinkCraftingPhase.Shaking, _crafting.Phase);
        for (var i = 0; i < 5; i++)
        {
            Drag(_crafting.Panel!, new Vector2(0f, i % 2 == 0 ? 100f : -100f));
        }

        Assert.Equal(DrinkCraftingPhase.Complete, _crafting.Phase);
        Assert.Equal(0, _game.GetTalentNodeLevel(TalentTreeLayoutBuilder.SlimeAleTalentNodeId));
        Frames(1.3);

        Assert.False(_crafting.IsActive);
        Assert.Equal(1, _game.GetTalentNodeLevel(TalentTreeLayoutBuilder.SlimeAleTalentNodeId));
        Assert.Contains("slime_ale", _game.State.ActiveMenuRecipeIds);
        Assert.Equal("1/1", Text(GrowthNames.TalentNodeTextPrefix + TalentTreeLayoutBuilder.SlimeAleTalentNodeId));
    }

    [Fact]
    public void The_wheel_zooms_the_tree_and_back_to_centre_restores_the_home_view()
    {
        var content = _page.Content!;
        var home = content.AnchoredPosition;
        Assert.Equal(0.84f, content.LocalScale.X, 3f);

        _events.SubmitScroll(Centre(_page.PanZoom!.Transform), new Vector2(0f, 2f));
        Frame();
        Assert.Equal(1f, content.LocalScale.X, 3f);
        Drag(_page.PanZoom!.Transform, new Vector2(-150f, 90f));
        Assert.NotEqual(home, content.AnchoredPosition);

        Tap(_page.HomeButton!.Transform);
        Frame();
        Assert.Equal(home, content.AnchoredPosition);
        Assert.Equal(0.84f, content.LocalScale.X, 3f);
    }

    [Fact]
    public void The_node_rings_are_cut_for_their_size_on_screen_and_follow_the_zoom()
    {
        var ring = RectTransform.FindDescendant(_canvas, GrowthNames.TalentNodeFramePrefix + "start_initial_mercenary")!.GetComponent<TalentFrameRingGraphic>()!;
        int Segments() => (ring.CanvasRenderer.Mesh.VertexCount / 2) - 1;
        float Radius() => ring.Transform.Rect.Width / 2f * ring.ScreenPixelsPerUnit;
        void AssertRound()
        {
            Assert.True(Radius() * (1f - MathF.Cos(MathF.PI / Segments())) <= MeshBuilder.CircleChordError, $"{Segments()} segments at {Radius()} px");
            Assert.Equal(Segments() * 6, ring.CanvasRenderer.Mesh.IndexCount);
        }

        AssertRound();
        var home = Segments();
        Assert.True(home < TalentFrameRingGraphic.DefaultSegmentCount, $"{home} segments");

        _events.SubmitScroll(Centre(_page.PanZoom!.Transform), new Vector2(0f, 4f));
        Frame();
        Assert.Equal(1.15f, _page.Content!.LocalScale.X, 3f);
        AssertRound();
        Assert.True(Segments() > home);
    }

    [Fact]
    public void A_quiet_page_with_its_chart_at_rest_allocates_nothing_a_frame()
    {
        const int frames = 120;
        void Step()
        {
            _page.RefreshWhenChanged();
            Frame();
        }

        Frames(0.5);
        Step();

        Assert.Equal(0, Allocations.LeastOfThreeRounds(frames, Step));
    }

    [Fact]
    public void The_timed_refresh_shows_what_moved_in_the_game_since_the_last_redraw()
    {
        var label = GrowthNames.TalentUpgrade + UiFactory.LabelSuffix;
        var start = "start_initial_mercenary";
        _game.State.Coins = 50;
        _page.RefreshWhenChanged();
        Assert.Equal("50", Text(GrowthNames.TalentCoins));
        Assert.False(_page.ActionButton!.Interactable);
        Assert.Contains("#8E2C2C", Text(GrowthNames.TalentUpgradePrice), StringComparison.Ordinal);

        _game.State.Coins = 5_000;
        _page.RefreshWhenChanged();
        Assert.Equal("5,000", Text(GrowthNames.TalentCoins));
        Assert.True(_page.ActionButton.Interactable);
        Assert.Contains("#3A2418", Text(GrowthNames.TalentUpgradePrice), StringComparison.Ordinal);

        // Bought elsewhere (the first-play guide does), not through the page.
        Assert.True(_game.TryUpgradeTalentNode(start));
        _page.RefreshWhenChanged();
        Assert.Equal("1/1", Text(GrowthNames.TalentNodeTextPrefix + start));
        Assert.Equal("已满级", Text(label));

        // The selection kept outside the page moves with it.
        _page.Model.SelectedNodeId = TalentTreeLayoutBuilder.SlimeAleTalentNodeId;
        _page.RefreshWhenChanged();
        Assert.True(Contour(TalentTreeLayoutBuilder.SlimeAleTalentNodeId).Enabled);
        Assert.False(Contour(start).Enabled);
        Assert.Equal("激活天赋", Text(label));
    }

    [Fact]
    public void A_chart_at_rest_moved_from_outside_is_kept_in_bounds_on_the_next_frame()
    {
        var content = _page.Content!;
        Frames(0.5);
        var far = new Vector2(5_000f, -5_000f);

        content.AnchoredPosition = far;
        Frame();
        var pulled = content.AnchoredPosition;
        Assert.NotEqual(far, pulled);
        Frame();
        Assert.Equal(pulled, content.AnchoredPosition);

        content.LocalScale = new Vector3(3f, 3f, 1f);
        Frame();
        Assert.Equal(TalentTreePanZoom.FixedMaxScale, content.LocalScale.X, 3f);
    }

    private RectTransform Node(string id) => _page.NodeButtons[_page.NodeIds.ToList().IndexOf(id)].Transform;

    private string Text(string name) => RectTransform.FindDescendant(_canvas, name)!.GetComponent<Text>()!.Value;

    private TalentSelectionContourGraphic Contour(string id) =>
        RectTransform.FindDescendant(_canvas, GrowthNames.TalentNodeOutlinePrefix + id)!.GetComponent<TalentSelectionContourGraphic>()!;

    private static Vector2 Centre(RectTransform rect) =>
        RectTransformUtility.WorldToScreenPoint(rect, rect.TransformPoint(rect.Rect.Min + (rect.Rect.Size / 2f)));

    private void Tap(RectTransform rect)
    {
        var at = Centre(rect);
        _events.SubmitPointer(0, at, pressed: true);
        Frame();
        _events.SubmitPointer(0, at, pressed: false);
        Frame();
    }

    private void Drag(RectTransform rect, Vector2 by)
    {
        var at = Centre(rect);
        _events.SubmitPointer(0, at, pressed: true);
        Frame();
        for (var step = 1; step <= 4; step++)
        {
            _events.SubmitPointer(0, at + (by * step / 4f), pressed: true);
            Frame();
        }

        _events.SubmitPointer(0, at + by, pressed: false);
        Frame();
    }

    private void Frame() => _world.RunFrame(1.0 / 60.0);

    private void Frames(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1.0 / 60.0)
        {
            Frame();
        }
    }
}
