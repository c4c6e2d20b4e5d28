using System.Numerics;
using Brindlemoor.Data;

namespace Brindlemoor.UI.Growth;

public enum TalentNodeState
{
    Locked = 0,
    Available = 1,
    Learned = 2,
    Maxed = 3,
}

/// <summary>The colours of one talent node state (red, green, blue, alpha).</summary>
public readonly record struct TalentStateColors(Vector4 Ring, Vector4 Disc, Vector4 Icon, Vector4 LevelText);

/// <summary>How a talent node's state, route and selection are coloured.</summary>
public static class TalentNodeStyle
{
    public static readonly Vector4 SelectionColor = new(0.18f, 1f, 0.36f, 1f);
    public static readonly Vector4 UnplacedLineColor = new(0.24f, 0.28f, 0.29f, 0.92f);

    private static readonly TalentStateColors Maxed = new(
        new(1f, 0.7f, 0.16f, 1f), new(0.92f, 0.56f, 0.06f, 0.96f), Vector4.One, new(1f, 0.88f, 0.42f, 1f));

    private static readonly TalentStateColors Learned = new(
        new(0.34f, 0.82f, 0.4f, 1f), new(0.16f, 0.64f, 0.22f, 0.96f), Vector4.One, new(0.58f, 1f, 0.62f, 1f));

    private static readonly TalentStateColors Available = new(
        new(0.86f, 0.88f, 0.82f, 1f), new(0.12f, 0.18f, 0.14f, 0.92f), new(0.92f, 0.96f, 0.92f, 1f), new(0.92f, 0.95f, 0.92f, 1f));

    private static readonly TalentStateColors Locked = new(
        new(0.46f, 0.48f, 0.5f, 0.96f), new(0.07f, 0.08f, 0.09f, 0.92f), new(0.56f, 0.58f, 0.6f, 0.94f), new(0.68f, 0.7f, 0.71f, 1f));

    /// <summary>The effective maximum: a node always has at least one level.</summary>
    public static int EffectiveMaxLevel(int maxLevel) => Math.Max(1, maxLevel);

    public static TalentNodeState GetState(int level, int maxLevel, bool prerequisitesMet)
    {
        var max = EffectiveMaxLevel(maxLevel);
        if (level >= max)
        {
            return TalentNodeState.Maxed;
        }

        if (level > 0)
        {
            return TalentNodeState.Learned;
        }

        return prerequisitesMet ? TalentNodeState.Available : TalentNodeState.Locked;
    }

    public static TalentStateColors GetColors(TalentNodeState state) => state switch
    {
        TalentNodeState.Maxed => Maxed,
        TalentNodeState.Learned => Learned,
        TalentNodeState.Available => Available,
        _ => Locked,
    };

    /// <summary>The state disc's colour of a node at this level.</summary>
    public static Vector4 GetTalentIconFillColor(int level, int maxLevel, bool prerequisitesMet) =>
        GetColors(GetState(level, maxLevel, prerequisitesMet)).Disc;

    public static Vector4 GetTalentRouteColor(TalentRoute route) => route switch
    {
        TalentRoute.ProductResearch => new(0.22f, 0.46f, 0.66f, 1f),
        TalentRoute.TavernRevenue => new(0.58f, 0.42f, 0.16f, 1f),
        TalentRoute.MercenaryGrowth => new(0.48f, 0.35f, 0.68f, 1f),
        TalentRoute.ItemDrop => new(0.22f, 0.48f, 0.42f, 1f),
        TalentRoute.CombatReward => new(0.58f, 0.24f, 0.22f, 1f),
        _ => new(0.3f, 0.5f, 0.32f, 1f),
    };

    /// <summary>Each colour channel moved towards white by <paramref name="amount"/>; alpha kept.</summary>
    public static Vector4 Lighten(Vector4 color, float amount) =>
        new(color.X + (1f - color.X) * amount, color.Y + (1f - color.Y) * amount, color.Z + (1f - color.Z) * amount, color.W);

    /// <summary>The colour moved towards the parchment's dark brown text (#3A2418) by <paramref name="amount"/>.</summary>
    public static Vector4 Darken(Vector4 color, float amount) =>
        new(color.X + (0.227f - color.X) * amount, color.Y + (0.141f - color.Y) * amount, color.Z + (0.094f - color.Z) * amount, color.W);

    /// <summary>A line takes the state of the node it leads to; a line to no node of the tree stays dark.</summary>
    public static Vector4 GetConnectionColor(TalentNodeState? targetState, TalentRoute targetRoute) => targetState switch
    {
        TalentNodeState.Maxed => new(1f, 0.72f, 0.2f, 1f),
        TalentNodeState.Learned => new(0.34f, 0.86f, 0.42f, 1f),
        TalentNodeState.Available => Lighten(GetTalentRouteColor(targetRoute), 0.38f) with { W = 1f },
        _ => new(0.13f, 0.15f, 0.16f, 0.62f),
    };
}
