/*
 * Keeps the strip's scene references in one place, with Configure as the only writer after
 * construction. Configure stores what it is given, nulls included, and HasRequiredReferences then
 * tells whether the set is complete. GetQueuePoint and GetDrinkingSeat translate the model's slot
 * and seat numbers into scene points, answering null for numbers out of range. The slot and seat
 * counts come from HorizontalTavernModel, so both sides agree on how many there are.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// The authored horizontal tavern strip: its pictures, the customer layer every point is measured in,
/// the door, bar, aisle, queue and seat points and the actor roots. All references are set by the
/// builder; nothing is looked up by name.
/// </summary>
public sealed class HorizontalTavernSceneLayout : Behaviour
{
    /// <summary>
    /// Stamped into ArtLayoutVersion by Configure; a layout that was never configured reports 0.
    /// </summary>
    public const int CurrentArtLayoutVersion = 4;
    /// <summary>
    /// Aliases rather than separate numbers: changing the model's count also changes the array
    /// lengths and the completeness check here.
    /// </summary>
    public const int SeatsPerTable = HorizontalTavernModel.SeatsPerTable;
    public const int MaxDrinkingCustomers = HorizontalTavernModel.MaxDrinkingCustomers;
    public const int VisibleQueueCustomerCount = HorizontalTavernModel.VisibleQueueCustomerCount;

    public int ArtLayoutVersion { get; private set; }

    public RawImage? BackgroundLayer { get; private set; }

    public RawImage? BarLayer { get; private set; }

    public RawImage? LeftTableLayer { get; private set; }

    public RawImage? RightTableLayer { get; private set; }

    public RectTransform? CustomerLayer { get; private set; }

    public RectTransform? DoorEntryPoint { get; private set; }

    public RectTransform? DoorExitPoint { get; private set; }

    public RectTransform? BarOrderPoint { get; private set; }

    public RectTransform? LowerAisleLeftPoint { get; private set; }

    public RectTransform? LowerAisleRightPoint { get; private set; }

    public RectTransform? BartenderActor { get; private set; }

    public RectTransform? CurrentCustomerActor { get; private set; }

    /// <summary>
    /// Starts at the expected length but filled with nulls, so an unconfigured layout fails the
    /// completeness check on its elements, not on its length.
    /// </summary>
    public RectTransform?[] QueueCustomerActors { get; private set; } = new RectTransform?[VisibleQueueCustomerCount];

    public RectTransform?[] TableCustomerActors { get; private set; } = new RectTransform?[MaxDrinkingCustomers];

    public RectTransform? OrderBubbleRoot { get; private set; }

    public Image? OrderBubbleImage { get; private set; }

    public Image? OrderDrinkIcon { get; private set; }

    public RectTransform?[] QueuePoints { get; private set; } = new RectTransform?[VisibleQueueCustomerCount];

    /// <summary>
    /// Seats 0 to 2 in the model's numbering; TableTwoSeats holds 3 to 5, restarting at index 0.
    /// </summary>
    public RectTransform?[] TableOneSeats { get; private set; } = new RectTransform?[SeatsPerTable];

    public RectTransform?[] TableTwoSeats { get; private set; } = new RectTransform?[SeatsPerTable];

    /// <summary>
    /// True only when every single reference is set and every array has its exact length with no
    /// null inside; one missing queue point out of four makes it false. ArtLayoutVersion is not
    /// part of the test.
    /// </summary>
    public bool HasRequiredReferences =>
        BackgroundLayer is not null && BarLayer is not null && LeftTableLayer is not null && RightTableLayer is not null
        && CustomerLayer is not null && DoorEntryPoint is not null && DoorExitPoint is not null && BarOrderPoint is not null
        && LowerAisleLeftPoint is not null && LowerAisleRightPoint is not null && BartenderActor is not null && CurrentCustomerActor is not null
        && OrderBubbleRoot is not null && OrderBubbleImage is not null && OrderDrinkIcon is not null
        && HasReferences(QueueCustomerActors, VisibleQueueCustomerCount) && HasReferences(TableCustomerActors, MaxDrinkingCustomers)
        && HasReferences(QueuePoints, VisibleQueueCustomerCount) && HasThreeSeats(TableOneSeats) && HasThreeSeats(TableTwoSeats);

    /// <summary>
    /// The length must match exactly, so five entries where four are expected fail just as three
    /// do. The null and length tests come first, which keeps TrueForAll from seeing a null array.
    /// </summary>
    public static bool HasReferences<T>(T?[]? references, int expectedCount)
        where T : class =>
        references is not null && references.Length == expectedCount && Array.TrueForAll(references, static r => r is not null);

    public static bool HasThreeSeats(RectTransform?[]? seats) => HasReferences(seats, SeatsPerTable);

    /// <summary>
    /// Null can mean either an index outside the array or a point that was never set. The bound is
    /// the array's own length.
    /// </summary>
    public RectTransform? GetQueuePoint(int index) => index >= 0 && index < QueuePoints.Length ? QueuePoints[index] : null;

    /// <summary>
    /// Seat 4 gives TableTwoSeats[1], while −1 and 6 give null. The bounds are the constants, not
    /// the array lengths, so both seat arrays need three entries, as HasThreeSeats checks.
    /// </summary>
    public RectTransform? GetDrinkingSeat(int index) => index switch
    {
        >= 0 and < SeatsPerTable => TableOneSeats[index],
        >= SeatsPerTable and < MaxDrinkingCustomers => TableTwoSeats[index - SeatsPerTable],
        _ => null,
    };

    /// <summary>Sets every reference at once, for the builder; the version becomes the current one.</summary>
    public void Configure(RawImage? background, RawImage? bar, RawImage? leftTable, RawImage? rightTable, RectTransform? customerLayer,
        RectTransform? doorEntry, RectTransform? doorExit, RectTransform? barOrder, RectTransform? aisleLeft, RectTransform? aisleRight,
        RectTransform? bartender, RectTransform? currentCustomer, RectTransform?[] queueActors, RectTransform?[] tableActors,
        RectTransform? bubbleRoot, Image? bubbleImage, Image? drinkIcon, RectTransform?[] queuePoints, RectTransform?[] tableOneSeats, RectTransform?[] tableTwoSeats)
    {
        // Many parameters share the RectTransform type, so two swapped arguments still compile;
        // the order at the call has to match the signature.
        BackgroundLayer = background;
        BarLayer = bar;
        LeftTableLayer = leftTable;
        RightTableLayer = rightTable;
        CustomerLayer = customerLayer;
        DoorEntryPoint = doorEntry;
        DoorExitPoint = doorExit;
        BarOrderPoint = barOrder;
        LowerAisleLeftPoint = aisleLeft;
        LowerAisleRightPoint = aisleRight;
        BartenderActor = bartender;
        CurrentCustomerActor = currentCustomer;
        // The arrays are kept by reference, not copied, so a later change to the caller's array
        // shows up here as well.
        QueueCustomerActors = queueActors;
        TableCustomerActors = tableActors;
        OrderBubbleRoot = bubbleRoot;
        OrderBubbleImage = bubbleImage;
        OrderDrinkIcon = drinkIcon;
        QueuePoints = queuePoints;
        TableOneSeats = tableOneSeats;
        TableTwoSeats = tableTwoSeats;
        // The version is stamped whatever was passed, so it says that Configure ran, not that the
        // references are complete.
        ArtLayoutVersion = CurrentArtLayoutVersion;
    }
}
