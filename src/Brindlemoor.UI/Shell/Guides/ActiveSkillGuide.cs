/*
 * Ties the first learned active skill to the attribute page's equip button through a popup.
 * Attaching a page puts Show into its first-learned callback. Show tests the onboarding rules,
 * builds the panel on first use, fills in the text, pushes the popup and then places the arrow.
 * Build registers Complete as the popup's close callback, so closing, not showing, is what records
 * the guide as completed. Until a page with a live root is attached, Show returns without effect.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.UI.Growth;

namespace Brindlemoor.UI.Shell.Guides;

/// <summary>
/// The first active skill the player unlocks explains the two skill slots once: a small popup over the
/// attribute page, pointing at its equip button. Only its own button closes it, and any close ends it for good.
/// </summary>
public sealed class ActiveSkillGuide(MainGameView view)
{
    private static readonly Color BackdropColor = new(0f, 0f, 0f, 0.35f);
    private static readonly Color TitleColor = new(1f, 0.91f, 0.66f, 1f);
    private static readonly Color BodyColor = new(1f, 0.94f, 0.78f, 1f);

    private AttributePage? _page;
    private RectTransform? _arrow;

    public GameObject? Root { get; private set; }

    public Text? Text { get; private set; }

    /// <summary>The attribute page the guide points into; the growth family hands it over when it binds.</summary>
    public void AttachAttributePage(AttributePage? page)
    {
        _page = page;
        if (page is not null)
        {
            // Assigning replaces whatever callback the page held. Attaching null only drops the
            // reference, after which Show stops at its guard.
            page.ActiveSkillFirstLearned = Show;
        }
    }

    public void Show(MercenaryState mercenary, MercenarySkillConfig skill)
    {
        var game = view.Game;
        var popups = view.Popups;
        var page = _page;
        // The null tests come first because the rules call below reads game, skill and popups; the
        // short circuit keeps it from running without them.
        if (game is null || mercenary is null || skill is null || popups is null || page?.Root is not { } pageRoot || !GameObject.IsAlive(pageRoot)
            || !ActiveSkillOnboardingRules.ShouldShow(game.State.ActiveSkillOnboardingCompleted, skill.IsActive, game.GetSkillRank(mercenary, skill),
                popups.IsOpen(PageKeys.Attribute)))
        {
            return;
        }

        // Built as a sibling of the page root, not a child, and only once; later calls reuse the
        // same panel.
        if (Root is null && pageRoot.Transform.Parent is { } parent)
        {
            Build(parent);
        }

        // Root is still null when the page root has no parent to build under.
        if (Root is null)
        {
            return;
        }

        // Text is set together with Root in Build, so it exists here. The wording depends on
        // whether the skill is already equipped.
        Text!.Value = ActiveSkillOnboardingRules.Text(game.IsActiveSkillEquipped(mercenary, skill));
        popups.Push(MainGameView.ActiveSkillOnboardingKey);
        // Layout is brought up to date first, because the arrow position below is measured from
        // the equip button's rectangle.
        Canvas.ForceUpdateCanvases();
        if (page.EquipButton is { } equip && _arrow is { } arrow && arrow.Parent is { } arrowParent)
        {
            var rect = equip.Transform.Rect;
            // Top centre of the button in its own space: with X -100, Y -30, width 200 and height
            // 60 this is (0, 30).
            var world = equip.Transform.TransformPoint(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + rect.Height));
            var local = arrowParent.InverseTransformPoint(world);
            arrow.AnchoredPosition = local + new Vector2(0f, 8f);
        }

        game.Save();
    }

    /// <summary>
    /// Creates the whole panel before publishing Root, Text and the arrow, then registers it. The
    /// body text stays empty until Show fills it.
    /// </summary>
    public void Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ui = view.Factory;
        var root = ui.CreatePanel(MainGameView.ActiveSkillOnboardingKey, parent, BackdropColor);
        UiKit.Stretch(root.Transform);

        var panelImage = ui.CreatePanel(GuideNames.ActiveSkillPanel, root.Transform, Color.White).GetComponent<Image>()!;
        var frame = view.GetWarehouseArt(a => a.WarehouseWindowFrame?.Sprite);
        MainGameView.ApplyWarehouseSlicedSprite(panelImage, frame);
        if (frame is null)
        {
            // With no frame sprite the image would be a plain white block, so it is made
            // transparent.
            panelImage.Color = Color.Clear;
        }

        var panel = panelImage.Transform;
        // Both anchors share one point, so the offsets alone give the size: 890 wide and 420 high.
        UiKit.SetAnchors(panel, new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(-445f, -210f), new Vector2(445f, 210f));

        var title = ui.CreateText(GuideNames.ActiveSkillTitle, panel, 36, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        title.Value = "主动技能装备";
        title.RaycastTarget = false;

        // Cream on the parchment frame reads only with the warehouse labels' dark rim.
        MainGameView.ApplyWarehouseLabelOutline(title);
        UiKit.SetAnchors(title.Transform, Vector2.Zero, Vector2.One, new Vector2(40f, 336f), new Vector2(-40f, -28f));

        var text = ui.CreateText(GuideNames.ActiveSkillText, panel, 30, FontStyle.Normal, TextAnchor.MiddleLeft, BodyColor);
        text.Value = string.Empty;
        text.LineSpacing = 1.15f;
        text.RaycastTarget = false;
        MainGameView.ApplyWarehouseLabelOutline(text);
        // Insets leave 420 - 114 - 88 = 218 units of height. The text's top at 332 stays just
        // under the title's bottom at 336.
        UiKit.SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(54f, 114f), new Vector2(-54f, -88f));

        var close = ui.CreateButton(GuideNames.ActiveSkillClose, panel, "知道了", Color.White,
            () => view.Popups?.Close(MainGameView.ActiveSkillOnboardingKey), out var label);
        MainGameView.ApplyWarehouseSlicedSprite(close.TargetGraphic as Image, view.GetWarehouseArt(a => a.WarehouseTabInactive?.Sprite));
        UiKit.SetAnchors(close.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-112f, 32f), new Vector2(112f, 104f));
        MainGameView.ConfigureWarehouseButtonLabel(label, 30);

        var arrow = ui.CreatePanel(GuideNames.ActiveSkillArrow, root.Transform, Color.White).GetComponent<Image>()!;
        arrow.Sprite = view.GetWarehouseArt(a => a.TutorialArrowDown?.Sprite);
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        var art = arrow.Transform;
        art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 0.5f);
        // The pivot at the bottom centre makes the anchored position place the arrow's lower edge,
        // which Show sets 8 units above the button.
        art.Pivot = new Vector2(0.5f, 0f);
        art.SizeDelta = new Vector2(90f, 120f);
        arrow.GameObject.SetActive(arrow.Sprite is not null);

        Root = root;
        Text = text;
        _arrow = art;
        view.Popups?.Register(MainGameView.ActiveSkillOnboardingKey, root, Complete, dismissOnBackdrop: false);
    }

    private void Complete()
    {
        if (view.Game is { } game)
        {
            game.CompleteActiveSkillOnboarding();
            game.Save();
        }
    }
}
