using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// One mode's part of the workshop popup: it builds its content group, owns the objects in it and
/// their handlers, and redraws them; the popup keeps the frame around it (selectors, shared buttons,
/// feedback and information lines, dropdowns) and shows one group at a time.
/// </summary>
public abstract class WorkshopModeView
{
    private protected static readonly Color SlotTextColor = new(1f, 0.95f, 0.82f, 1f);
    private protected static readonly Color PaperInk = new(0.22f, 0.12f, 0.06f, 1f);
    private protected static readonly Color Paper = new(0.92f, 0.82f, 0.64f, 1f);

    private protected WorkshopModeView(WorkshopPopupView popup, string groupName)
    {
        Popup = popup;
        GroupName = groupName;
    }

    /// <summary>The scene name of the content group.</summary>
    public string GroupName { get; }

    /// <summary>The content group, made by <see cref="Build"/>.</summary>
    public RectTransform? Group { get; private set; }

    /// <summary>True when every object the mode's redraw uses was built.</summary>
    public abstract bool HasReferences { get; }

    private protected WorkshopPopupView Popup { get; }

    private protected BrindlemoorGame Game => Popup.Game;

    private protected UiArtCatalog? Art => Popup.Art;

    private protected WorkshopFrameModel Frame => Popup.Frame;

    private protected WorkshopFeedback Feedback => Popup.Feedback;

    private protected Button ExecuteButton => Popup.ExecuteButton;

    private protected Text ExecuteText => Popup.ExecuteText;

    private protected Button AutoFillButton => Popup.AutoFillButton;

    private protected Text AutoFillText => Popup.AutoFillText;

    private protected Text InfoText => Popup.InfoText;

    internal void Build(RectTransform area)
    {
        Group = WorkshopPopupView.CreateTransparentGroup(GroupName, area);
        BuildGroup(Group);
    }

    /// <summary>What the group shows of the game besides the frame's own lines; a move in any of it redraws the popup.</summary>
    internal virtual WorkshopReads Reads => WorkshopReads.All;

    private protected abstract void BuildGroup(RectTransform group);

    /// <summary>Redraws the group and writes the shared buttons and lines as the mode wants them.</summary>
    internal abstract void Redraw();

    private protected static void ShowIcon(Image icon, Sprite? sprite)
    {
        icon.Sprite = sprite;
        icon.Color = Color.White;
        icon.GameObject.SetActive(sprite is not null);
    }

    private protected Sprite? CraftingMaterialSprite(MaterialConfig config)
    {
        if (!string.IsNullOrEmpty(config.Icon) && Resources.Load<Texture2D>(config.Icon) is { } texture)
        {
            return Art?.GetSprite(texture) ?? Sprite.Create(texture);
        }

        return CatalogCraftIcon(config.Id);
    }

    private protected Sprite? CatalogCraftIcon(string id) =>
        Runtime.Workshop.WorkshopCraftMaterialCatalog.GetIcon(id, path => Resources.Load<Texture2D>(path)) is { } icon
            ? Art?.GetSprite(icon) ?? Sprite.Create(icon)
            : null;

    /// <summary>The item's picture from the art catalog, by its template.</summary>
    private protected Sprite? GetEquipmentIcon(Runtime.EquipmentInstanceState item) =>
        Game.Database.Equipment.TryGetValue(item.ConfigId, out var config)
            ? Art?.GetEquipmentIcon(config.Id, config.RequiredLevel, config.IsLootTemplate)
            : null;

    /// <summary>The nine-slot grid of removal and alchemy: 408 units square, bottom centre 82 units up.</summary>
    private protected static RectTransform BuildNineGrid(string name, RectTransform group)
    {
        var grid = Node(name, group);
        grid.AnchorMin = grid.AnchorMax = new Vector2(0.5f, 0f);
        grid.Pivot = new Vector2(0.5f, 0f);
        grid.AnchoredPosition = new Vector2(0f, 82f);
        grid.SizeDelta = new Vector2(408f, 408f);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(128f, 128f);
        layout.Spacing = new Vector2(12f, 12f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.LowerCenter;
        return grid;
    }

    /// <summary>Keeps the slot square, its width following its height.</summary>
    private protected static void ConfigureSquarePlacementSlot(Button button)
    {
        var fitter = button.GetComponent<AspectRatioFitter>() ?? button.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.HeightControlsWidth;
        fitter.AspectRatio = 1f;
    }

    /// <summary>A label with one size of its own, placed inside its slot.</summary>
    private protected static void FixedLabel(Text label, int size, float left, float bottom, float right, float top)
    {
        label.ResizeTextForBestFit = false;
        label.FontSize = size;
        Fraction(label.Transform, left, bottom, right, top);
    }

    /// <summary>A clipping, vertically scrolling area over <paramref name="parent"/> whose content is one text that grows with its lines.</summary>
    private protected static (Text Text, ScrollRect Scroll) CreateScrolledText(RectTransform parent, string name, int size, Color color)
    {
        parent.GameObject.AddComponent<RectMask2D>();
        var scroll = parent.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 35f;
        var text = CreateText(name, parent, size, FontStyle.Normal, TextAnchor.UpperLeft, color);
        text.SupportRichText = true;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        SetAnchors(text.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(16f, 0f), new Vector2(-16f, 0f));
        text.Transform.Pivot = new Vector2(0.5f, 1f);
        text.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = parent;
        scroll.Content = text.Transform;
        return (text, scroll);
    }

    private protected static void ScrollToTop(ScrollRect? scroll)
    {
        if (scroll is not null)
        {
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Texts made after building take the workshop's scale themselves.</summary>
    private protected static int ScaledFont(int size) => WorkshopFrameModel.ScaleFontSize(size);
}
