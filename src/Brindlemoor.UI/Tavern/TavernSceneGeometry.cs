using System.Numerics;

namespace Brindlemoor.UI.Tavern;

/// <summary>Where the portrait tavern's customers come in, stand at the bar and queue, in scene coordinates (y up).</summary>
public readonly record struct CustomerRoute(Vector2 Entrance, Vector2 BarFront, float QueueSpacing);

/// <summary>What the route is measured from: the scene and the bound objects that move it, read each frame.</summary>
public readonly record struct TavernSceneMetrics(
    bool HasScene,
    float SceneBottom,
    float SceneWidth,
    float SceneHeight,
    float? CustomerHeight,
    float AisleX,
    float? BartenderBottomX,
    float? CounterBottomY);

/// <summary>The walking points around one seat's table, in scene coordinates.</summary>
public readonly record struct TableNavigation(
    Vector2 SeatPosition,
    Vector2 AisleTop,
    Vector2 AisleBottom,
    Vector2 InnerTop,
    Vector2 InnerBottom,
    Vector2 OuterTop,
    Vector2 OuterBottom,
    bool FaceRightAtSeat);

/// <summary>A table's rectangle as five points in scene coordinates: centre, left, right, top and bottom middles.</summary>
public readonly record struct TablePoints(Vector2 Centre, Vector2 Left, Vector2 Right, Vector2 Top, Vector2 Bottom);

/// <summary>
/// The portrait tavern's walking geometry: the route from the entrance to the bar, the queue's slots and
/// the paths to and from each table seat. Seat s is at table s / 3; position 0 sits behind the table,
/// 1 in front of it and 2 on its outer side, away from the aisle.
/// </summary>
public static class TavernSceneGeometry
{
    public const int TableSeatsPerTable = 3;
    public const float CustomerDisplayScale = 1f;
    public const float TableCustomerVisibleWidthRatio = 0.84f;
    public const float TableSideSeatVisiblePadding = 6f;
    public const float TableTopSeatDownOffsetRatio = 0.22f;
    public const float TableBottomSeatDownOffsetRatio = 0.14f;
    public const float TableSideSeatDownOffsetRatio = 0.43f;
    public const float TableCustomerMovementBobRatio = 0.025f;
    public const float TableCustomerMovementBobFadeRatio = 0.14f;
    public const float MinimumSceneWidth = 720f;
    public const float MinimumSceneHeight = 900f;
    public const float UnboundSceneWidth = 1080f;
    public const float UnboundSceneHeight = 1500f;

    public const int TopSeat = 0;
    public const int BottomSeat = 1;
    public const int SideSeat = 2;

    /// <summary>3 seats per table found.</summary>
    public static int SeatCapacityFor(int tablesFound) => TableSeatsPerTable * Math.Max(0, tablesFound);

    /// <summary>The scene's size for the maths: at least 720 × 900, and 1080 × 1500 before the scene is bound.</summary>
    public static Vector2 SceneSize(Vector2? boundSize) =>
        boundSize is { } s ? new Vector2(MathF.Max(MinimumSceneWidth, s.X), MathF.Max(MinimumSceneHeight, s.Y)) : new Vector2(UnboundSceneWidth, UnboundSceneHeight);

    public static CustomerRoute GetCustomerRoute(in TavernSceneMetrics m)
    {
        var h = m.CustomerHeight is { } height ? MathF.Max(1f, height) : 0.19f * m.SceneHeight;
        var entrance = m.HasScene ? new Vector2(m.AisleX, m.SceneBottom + (0.1f * h)) : new Vector2(m.AisleX, -0.48f * m.SceneHeight);
        var barFront = new Vector2(m.AisleX, 0.045f * m.SceneHeight);
        if (m.HasScene && m.BartenderBottomX is { } x)
        {
            barFront.X = x;
        }

        if (m.HasScene && m.CounterBottomY is { } y)
        {
            barFront.Y = y + (0.12f * h);
        }

        return new CustomerRoute(entrance, barFront, 0.42f * h);
    }

    /// <summary>
    /// Queue slot <paramref name="slot"/> (1 is first behind the bar customer) of <paramref name="slotCount"/>:
    /// down from the bar, drifting towards the aisle, never closer than one spacing to the entrance.
    /// </summary>
    public static Vector2 GetQueuePosition(int slot, int slotCount, in CustomerRoute route)
    {
        var t = TavernMotion.Clamp01(slot / (float)Math.Max(1, slotCount));
        var x = route.BarFront.X + ((route.Entrance.X - route.BarFront.X) * t);
        var y = MathF.Max(route.Entrance.Y + route.QueueSpacing, route.BarFront.Y - (slot * route.QueueSpacing));
        return new Vector2(x, y);
    }

    /// <summary>The mean centre x of the tables: the aisle the customers walk up and down.</summary>
    public static float AisleX(ReadOnlySpan<float> tableCentreXs)
    {
        if (tableCentreXs.IsEmpty)
        {
            return 0f;
        }

        var sum = 0f;
        foreach (var x in tableCentreXs)
        {
            sum += x;
        }

        return sum / tableCentreXs.Length;
    }

    /// <summary>
    /// The walking lines around a table and the seat at <paramref name="positionIndex"/> for an actor of
    /// the given size and scale; a side seat stays inside the scene's left and right edges.
    /// </summary>
    public static TableNavigation GetTableNavigation(in TablePoints table, int positionIndex, Vector2 actorSize, float actorScale,
        float aisleX, float sceneLeft, float sceneRight)
    {
        var w = MathF.Max(1f, Vector2.Distance(table.Left, table.Right));
        var h = MathF.Max(1f, Vector2.Distance(table.Top, table.Bottom));
        var actorWidth = MathF.Max(1f, actorSize.X);
        var actorHeight = MathF.Max(1f, actorSize.Y);
        var verticalMargin = MathF.Max(0.05f * actorHeight * actorScale, 0.06f * h);
        var horizontalMargin = MathF.Max((0.04f * w) + (0.5f * actorWidth * actorScale), 0.08f * w);
        var yTop = MathF.Max(table.Top.Y, table.Bottom.Y) + verticalMargin;
        var yBottom = MathF.Min(table.Top.Y, table.Bottom.Y) - verticalMargin;
        var leftOfAisle = table.Centre.X < aisleX;
        var maxX = MathF.Max(table.Left.X, table.Right.X);
        var minX = MathF.Min(table.Left.X, table.Right.X);
        var innerX = leftOfAisle ? maxX + horizontalMargin : minX - horizontalMargin;
        var outerX = leftOfAisle ? minX - horizontalMargin : maxX + horizontalMargin;

        Vector2 seat;
        var faceRight = false;
        switch (positionIndex)
        {
            case TopSeat:
                seat = new Vector2(table.Centre.X, yTop - (TableTopSeatDownOffsetRatio * h));
                break;
            case BottomSeat:
                seat = new Vector2(table.Centre.X, yBottom - (TableBottomSeatDownOffsetRatio * h));
                break;
            default:
                var half = 0.5f * TableCustomerVisibleWidthRatio * actorWidth * MathF.Abs(actorScale);
                var low = sceneLeft + half + TableSideSeatVisiblePadding;
                var high = sceneRight - half - TableSideSeatVisiblePadding;
                var x = low <= high ? Math.Clamp(outerX, low, high) : outerX;
                seat = new Vector2(x, table.Centre.Y - (TableSideSeatDownOffsetRatio * h));
                faceRight = leftOfAisle;
                break;
        }

        return new TableNavigation(
            seat,
            new Vector2(aisleX, yTop),
            new Vector2(aisleX, yBottom),
            new Vector2(innerX, yTop),
            new Vector2(innerX, yBottom),
            new Vector2(outerX, yTop),
            new Vector2(outerX, yBottom),
            faceRight);
    }

    /// <summary>From the bar down the aisle and round to the seat; the side seat is reached round the top of its table.</summary>
    public static Vector2 EvaluateTableApproachPath(Vector2 barFront, float aisleX, in TableNavigation n, int positionIndex, float progress)
    {
        var a = new Vector2(aisleX, barFront.Y);
        return positionIndex switch
        {
            TopSeat => TavernMotion.EvaluatePath([barFront, a, n.AisleTop, n.InnerTop, n.SeatPosition], progress),
            BottomSeat => TavernMotion.EvaluatePath([barFront, a, n.AisleBottom, n.InnerBottom, n.SeatPosition], progress),
            _ => TavernMotion.EvaluatePath([barFront, a, n.AisleTop, n.InnerTop, n.OuterTop, n.SeatPosition], progress),
        };
    }

    /// <summary>From the seat back to the aisle and out; the side seat is left round the bottom of its table.</summary>
    public static Vector2 EvaluateTableDeparturePath(Vector2 entrance, in TableNavigation n, int positionIndex, float progress) =>
        positionIndex switch
        {
            TopSeat => TavernMotion.EvaluatePath([n.SeatPosition, n.InnerTop, n.AisleTop, entrance], progress),
            BottomSeat => TavernMotion.EvaluatePath([n.SeatPosition, n.InnerBottom, n.AisleBottom, entrance], progress),
            _ => TavernMotion.EvaluatePath([n.SeatPosition, n.OuterBottom, n.InnerBottom, n.AisleBottom, entrance], progress),
        };

    /// <summary>The walking bob's envelope: it fades in over the first 14 % of a walk and out over the last 14 %.</summary>
    public static float BobEnvelope(float progress) =>
        TavernMotion.Smoothstep(TavernMotion.Clamp01(progress / TableCustomerMovementBobFadeRatio))
        * TavernMotion.Smoothstep(TavernMotion.Clamp01((1f - progress) / TableCustomerMovementBobFadeRatio));
}
