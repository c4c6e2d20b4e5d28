/*
 * Holds the scene references of two detail displays, an equipment card and the material panel,
 * without looking up or creating anything. Every reference starts null and is assigned from
 * outside, so a holder is usable only after binding has run. HasRequiredReferences then tests the
 * references on each read, through the Alive helpers, for being both assigned and still living
 * engine objects. Because nothing is cached, a holder that was complete turns incomplete as soon
 * as one of its objects is destroyed.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Warehouse;

/// <summary>The references of one equipment card of the detail popup, filled by binding.</summary>
public sealed class EquipmentDetailCardUi
{
    public GameObject? ColumnRoot { get; set; }

    public LayoutElement? ColumnLayout { get; set; }

    public GameObject? PanelRoot { get; set; }

    public LayoutElement? PanelLayout { get; set; }

    public Text? ContextText { get; set; }

    public Image? HeaderImage { get; set; }

    public Text? NameText { get; set; }

    public Image? IconImage { get; set; }

    public LayoutElement? IconLayout { get; set; }

    public Image? EquipmentArtImage { get; set; }

    public Text? IconText { get; set; }

    public Text? SummaryText { get; set; }

    public LayoutElement? SummaryRowLayout { get; set; }

    public Text? PropertiesTitleText { get; set; }

    public Text? PropertiesText { get; set; }

    public LayoutElement? PropertiesViewportLayout { get; set; }

    public Text? RequirementsText { get; set; }

    public LayoutElement? RequirementsLayout { get; set; }

    public Button? LockButton { get; set; }

    public Image? LockIcon { get; set; }

    public Button? ActionButton { get; set; }

    public Text? ActionText { get; set; }

    public LayoutElement? ActionsLayout { get; set; }

    /// <summary>
    /// Covers all references of the card, so one missing or destroyed object makes the whole card
    /// incomplete. A property added above must be added here too, or its absence goes unnoticed.
    /// </summary>
    public bool HasRequiredReferences =>
        Alive(ColumnRoot) && Alive(ColumnLayout) && Alive(PanelRoot) && Alive(PanelLayout) && Alive(ContextText) && Alive(HeaderImage)
        && Alive(NameText) && Alive(IconImage) && Alive(IconLayout) && Alive(EquipmentArtImage) && Alive(IconText) && Alive(SummaryText)
        && Alive(SummaryRowLayout) && Alive(PropertiesTitleText) && Alive(PropertiesText) && Alive(PropertiesViewportLayout)
        && Alive(RequirementsText) && Alive(RequirementsLayout) && Alive(LockButton) && Alive(LockIcon) && Alive(ActionButton)
        && Alive(ActionText) && Alive(ActionsLayout);

    private static bool Alive(Component? component) => Component.IsAlive(component);

    /// <summary>
    /// The null test comes first so that GameObject.IsAlive only ever receives a real reference;
    /// null counts as not alive.
    /// </summary>
    private static bool Alive(GameObject? go) => go is not null && GameObject.IsAlive(go);
}

/// <summary>The references of the material panel inside the detail popup.</summary>
public sealed class MaterialDetailUi
{
    public GameObject? Root { get; set; }

    public Image? FrameImage { get; set; }

    public Image? HeaderImage { get; set; }

    public Text? NameText { get; set; }

    public Text? CategoryText { get; set; }

    public Image? IconFrameImage { get; set; }

    public Image? ArtImage { get; set; }

    public Text? IconText { get; set; }

    public Text? DescriptionText { get; set; }

    public Text? PropertiesTitleText { get; set; }

    public Text? PropertiesText { get; set; }

    public GameObject? InventoryColumnsRoot { get; set; }

    public Text? BrewingRecipesText { get; set; }

    public Text? DropStagesText { get; set; }

    public Button? ActionButton { get; set; }

    public Text? ActionText { get; set; }

    /// <summary>
    /// Left out of HasRequiredReferences on purpose of use: the popup creates this button itself
    /// when the workshop picker first needs it, so null is a normal state here.
    /// </summary>
    public Button? ReturnButton { get; set; }

    /// <summary>
    /// Asks for every reference except ReturnButton. The columns root and its two texts count as
    /// well, so the panel is complete only once the stock columns have been found or created.
    /// </summary>
    public bool HasRequiredReferences =>
        Root is not null && GameObject.IsAlive(Root) && Alive(FrameImage) && Alive(HeaderImage) && Alive(NameText) && Alive(CategoryText)
        && Alive(IconFrameImage) && Alive(ArtImage) && Alive(IconText) && Alive(DescriptionText) && Alive(PropertiesTitleText)
        && Alive(PropertiesText) && InventoryColumnsRoot is not null && GameObject.IsAlive(InventoryColumnsRoot) && Alive(BrewingRecipesText)
        && Alive(DropStagesText) && Alive(ActionButton) && Alive(ActionText);

    private static bool Alive(Component? component) => Component.IsAlive(component);
}
