using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// The component that presents the gameplay screen. This part holds the small routines every page
/// family uses while binding and refreshing, kept in one place so the pages look alike: wiring by
/// object name, the warehouse label and detail text styles, catalog lookups, portraits, number
/// formats and the fixed order of the four classes.
/// </summary>
public sealed partial class MainGameView : Behaviour
{
    public const string CharacterPortraitResourceRoot = "Brindlemoor/Characters/Portraits/";

    private static readonly Color WarehouseLabelColor = new(1f, 0.92f, 0.72f, 1f);
    private static readonly Color WarehouseLabelOutline = new(0.1f, 0.035f, 0.01f, 0.96f);
    private static readonly Color DetailTextOutline = new(0.09f, 0.025f, 0.005f, 0.92f);
    private static readonly Vector2 LabelOutlineDistance = new(1.2f, -1.2f);
    private static readonly Color LockedPortraitTint = new(0.55f, 0.55f, 0.55f, 1f);

    private BrindlemoorGame? _game;
    private UiArtCatalog? _uiArtCatalog;

    /// <summary>The game and catalog the shared routines read; the view's initialisation sets them.</summary>
    internal void UsePresentationSources(BrindlemoorGame? game, UiArtCatalog? catalog)
    {
        _game = game;
        _uiArtCatalog = catalog;
    }

    /// <summary>Every button of every object with that name gets <paramref name="action"/> in place of the handlers code added before.</summary>
    public static void BindClick(SceneObjectLookup lookup, string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        foreach (var button in lookup.ComponentsNamed<Button>(name))
        {
            Rebind(button, action);
        }
    }

    /// <summary>Appends the button "name" and its text "name Label" only when both exist, so the lists stay paired.</summary>
    public static void AddButtonAndLabel(SceneObjectLookup lookup, string name, List<Button> buttons, List<Text> labels)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        ArgumentNullException.ThrowIfNull(buttons);
        ArgumentNullException.ThrowIfNull(labels);
        var button = lookup.Component<Button>(name);
        var label = lookup.Component<Text>(name + UiFactory.LabelSuffix);
        if (button is not null && label is not null)
        {
            buttons.Add(button);
            labels.Add(label);
        }
    }

    public static void ApplyWarehouseSimpleSprite(Image? image, Sprite? sprite, bool preserveAspect) =>
        UiVisualUtility.ApplySimpleSprite(image, sprite, preserveAspect);

    public static void ApplyWarehouseSlicedSprite(Image? image, Sprite? sprite) => UiVisualUtility.ApplySlicedSprite(image, sprite);

    public static void ConfigureWarehouseSlotLabel(Text? label, int fontSize)
    {
        if (label is null)
        {
            return;
        }

        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = WarehouseLabelColor;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = Math.Max(fontSize - 4, 10);
        label.ResizeTextMaxSize = fontSize;
        label.LineSpacing = 0.86f;
        label.RaycastTarget = false;
        ApplyOutline(label, WarehouseLabelOutline);
    }

    public static void ConfigureWarehouseButtonLabel(Text? label, int fontSize)
    {
        if (label is null)
        {
            return;
        }

        ConfigureWarehouseSlotLabel(label, fontSize);
        label.ResizeTextMinSize = Math.Max(fontSize - 5, 16);
        label.LineSpacing = 1f;
    }

    /// <summary>Without <paramref name="outline"/> an existing outline is left as it is.</summary>
    public static void ConfigureEquipmentDetailText(Text? text, int fontSize, TextAnchor alignment, bool outline)
    {
        if (text is null)
        {
            return;
        }

        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.ResizeTextForBestFit = false;
        if (outline)
        {
            ApplyOutline(text, DetailTextOutline);
        }
    }

    public Sprite? GetCatalogSprite(Texture2D? texture) => _uiArtCatalog is not null && texture is not null ? _uiArtCatalog.GetSprite(texture) : null;

    public Sprite? GetEquipmentIconSprite(Brindlemoor.Data.EquipmentConfig? config) =>
        config is not null && _uiArtCatalog is not null ? _uiArtCatalog.GetEquipmentIcon(config.Id, config.RequiredLevel, config.IsLootTemplate) : null;

    /// <summary>A catalog picture picked by the caller; none without a catalog, so pages fall back to flat panels.</summary>
    public Sprite? GetWarehouseArt(Func<UiArtCatalog, Sprite?>? selector) =>
        _uiArtCatalog is not null && selector is not null ? selector(_uiArtCatalog) : null;

    /// <summary>The raw image on the first object of that name under the parent, or a new one, placed by its bottom centre.</summary>
    public static RawImage? EnsureCharacterPortraitImage(string objectName, RectTransform? parent, Vector2 size, Vector2 anchoredPosition)
    {
        if (parent is null)
        {
            return null;
        }

        var image = SceneObjectLookup.FindDescendant(parent, objectName)?.GameObject.GetComponent<RawImage>()
            ?? new GameObject(objectName, parent).AddComponent<RawImage>();
        var rt = image.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        rt.LocalScale = Vector3.One;
        image.RaycastTarget = false;
        image.UvRect = new Rect(0f, 0f, 1f, 1f);
        if (image.Texture is null)
        {
            image.Color = Color.Clear;
        }

        return image;
    }

    /// <summary>Shows the class's portrait, greyed when locked; the image hides when there is no picture.</summary>
    public static bool ShowCharacterPortrait(RawImage? portrait, string? classId, bool locked)
    {
        if (portrait is null)
        {
            return false;
        }

        var name = GetCharacterPortraitResourceName(classId);
        var texture = name.Length == 0 ? null : portrait.GameObject.World.Resources.Load<Texture2D>(CharacterPortraitResourceRoot + name);
        portrait.Texture = texture;
        portrait.Color = texture is null ? Color.Clear : locked ? LockedPortraitTint : Color.White;
        portrait.GameObject.SetActive(texture is not null);
        return texture is not null;
    }

    public static string GetCharacterPortraitResourceName(string? classId) =>
        classId is ContentIds.Warrior or ContentIds.Mage or ContentIds.Ranger or ContentIds.Priest ? classId : string.Empty;

    /// <summary>Comma thousands, no decimals, whatever the device's culture.</summary>
    public static string FormatCoinAmount(long amount) => amount.ToString("#,0", CultureInfo.InvariantCulture);

    public static string FormatAttacksPerSecond(float value) =>
        Math.Max(value, 0f).ToString("0.##", CultureInfo.InvariantCulture) + " 次/秒";

    public static int GetClassOrder(string? classId) => classId switch
    {
        ContentIds.Warrior => 0,
        ContentIds.Priest => 1,
        ContentIds.Mage => 2,
        ContentIds.Ranger => 3,
        _ => 100,
    };

    /// <summary>Every class of the database: class order first, then ordinal id.</summary>
    public List<Brindlemoor.Data.MercenaryClassConfig> GetSortedClasses()
    {
        var classes = _game?.Database.MercenaryClasses.Values.Where(static c => c is not null).ToList() ?? [];
        classes.Sort(static (a, b) =>
        {
            var order = GetClassOrder(a.Id).CompareTo(GetClassOrder(b.Id));
            return order != 0 ? order : string.CompareOrdinal(a.Id, b.Id);
        });
        return classes;
    }

    public string GetClassDisplayName(string? classId) =>
        classId is not null && _game?.Database.MercenaryClasses.TryGetValue(classId, out var config) == true && config is not null
            ? config.DisplayName
            : classId ?? string.Empty;

    public static string ShortText(string? text, int maxLength) =>
        string.IsNullOrEmpty(text) || text.Length <= maxLength ? text ?? string.Empty : text[..Math.Max(maxLength, 0)];

    public static void LogReservedFeature(string? featureName) => Log.Info("功能入口已预留：" + featureName);

    /// <summary>The warehouse labels' dark rim, for presenters outside the view that style text the same way.</summary>
    internal static void ApplyWarehouseLabelOutline(Text text) => ApplyOutline(text, WarehouseLabelOutline);

    private static void ApplyOutline(Text text, Color color) => Outline(text, color, LabelOutlineDistance);
}
