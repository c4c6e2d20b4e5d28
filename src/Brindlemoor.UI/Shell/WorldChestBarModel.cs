using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.UI.Shell;

/// <summary>What one chest button shows: the stored count against its capacity.</summary>
public readonly record struct WorldChestButtonState(TreasureChestType Type, int Count, int Capacity, bool Opening)
{
    public bool Visible => Count > 0;

    /// <summary>Greyed for every button while any chest is being opened.</summary>
    public bool Interactable => Count > 0 && !Opening;

    public bool Full => Capacity > 0 && Count >= Capacity;

    /// <summary>Cells past the type's capacity are hidden.</summary>
    public bool CellShown(int cell) => cell < Capacity;

    public bool CellOccupied(int cell) => cell < Count;
}

/// <summary>The eight values the bar's change detection compares; a rebuild happens only when one moves.</summary>
public readonly record struct WorldChestBarKey(int ChestCount, string FirstChestId, int Common, int Elite, int Boss, int CommonCapacity, int EliteCapacity, int BossCapacity)
{
    /// <summary>The key after binding and after each opening: never equal to a real one.</summary>
    public static WorldChestBarKey ForceRebuild => new(-1, string.Empty, -1, -1, -1, -1, -1, -1);
}

/// <summary>
/// The world chest bar without the scene: the fixed order and sizes, the button states, the change key
/// and the texts of its notices.
/// </summary>
public static class WorldChestBarModel
{
    public const int TypeCount = 3;
    public const int CapacitySlotCount = 20;
    public const float RefusalNoticeSeconds = 2.8f;
    public const float AutoOpenNoticeSeconds = 1.8f;
    public const string WarehouseFullNotice = "仓库已满，请清理仓库。";

    /// <summary>Button index 0, 1, 2: Boss on the left, Common on the right.</summary>
    public static readonly IReadOnlyList<TreasureChestType> DisplayOrder = [TreasureChestType.Boss, TreasureChestType.Elite, TreasureChestType.Common];

    public static int IndexOf(TreasureChestType type)
    {
        for (var i = 0; i < DisplayOrder.Count; i++)
        {
            if (DisplayOrder[i] == type)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Reads the loot service's counts and capacities into the change key.</summary>
    public static WorldChestBarKey ReadKey(ILootView loot, IReadOnlyList<TreasureChestInstanceState?> chests)
    {
        ArgumentNullException.ThrowIfNull(loot);
        ArgumentNullException.ThrowIfNull(chests);
        var first = chests.Count > 0 ? chests[0]?.InstanceId ?? string.Empty : string.Empty;
        return new WorldChestBarKey(
            chests.Count,
            first,
            loot.GetStoredChestCount(TreasureChestType.Common),
            loot.GetStoredChestCount(TreasureChestType.Elite),
            loot.GetStoredChestCount(TreasureChestType.Boss),
            loot.GetChestCapacity(TreasureChestType.Common),
            loot.GetChestCapacity(TreasureChestType.Elite),
            loot.GetChestCapacity(TreasureChestType.Boss));
    }

    public static WorldChestButtonState ButtonState(WorldChestBarKey key, int index, bool opening)
    {
        var type = DisplayOrder[index];
        var (count, capacity) = type switch
        {
            TreasureChestType.Boss => (key.Boss, key.BossCapacity),
            TreasureChestType.Elite => (key.Elite, key.EliteCapacity),
            _ => (key.Common, key.CommonCapacity),
        };
        return new WorldChestButtonState(type, count, capacity, opening);
    }

    /// <summary>Instance id of the first stored chest of the type, in storage order; empty when none.</summary>
    public static string FindFirstChestId(IReadOnlyList<TreasureChestInstanceState?>? chests, TreasureChestType type)
    {
        if (chests is null)
        {
            return string.Empty;
        }

        for (var i = 0; i < chests.Count; i++)
        {
            if (chests[i] is { } chest && chest.Type == type)
            {
                return chest.InstanceId ?? string.Empty;
            }
        }

        return string.Empty;
    }

    public static string AutoOpenNotice(TreasureChestType type, bool enabled) =>
        TreasureLootService.GetChestDisplayName(type) + "自动开箱：" + (enabled ? "已开启" : "已关闭");
}

/// <summary>One step of the opening animation: the frame to show, whether the chest sound plays now, whether it ended.</summary>
public readonly record struct ChestOpeningStep(int Frame, bool PlaySound, bool Completed);

/// <summary>
/// The six-frame chest opening on real time: each frame is held for its duration (0.76 s in all), the
/// chest sound plays once when the third frame comes up, and the opening ends after the last hold.
/// A long hitch skips frames but never the sound.
/// </summary>
public sealed class ChestOpeningAnimation
{
    public const int SoundFrame = 2;

    public static readonly IReadOnlyList<float> FrameDurations = [0.08f, 0.08f, 0.09f, 0.10f, 0.13f, 0.28f];

    private double _elapsed;
    private bool _soundPlayed;
    private bool _completed;

    public static double TotalSeconds
    {
        get
        {
            double total = 0;
            foreach (var d in FrameDurations)
            {
                total += d;
            }

            return total;
        }
    }

    public int Frame { get; private set; }

    public bool Completed => _completed;

    /// <summary>The first step, at the moment of the tap: frame 0 and no sound.</summary>
    public ChestOpeningStep Start()
    {
        _elapsed = 0;
        _soundPlayed = false;
        _completed = false;
        Frame = 0;
        return new ChestOpeningStep(0, false, false);
    }

    /// <summary>Advances by the real time since the last step.</summary>
    public ChestOpeningStep Advance(double realSeconds)
    {
        if (_completed)
        {
            return new ChestOpeningStep(Frame, false, true);
        }

        _elapsed += Math.Max(0, realSeconds);
        var frame = 0;
        double start = 0;
        for (var i = 0; i < FrameDurations.Count; i++)
        {
            // The float durations summed in double; a microsecond of slack for their rounding.
            if (_elapsed + 1e-6 >= start)
            {
                frame = i;
            }

            start += FrameDurations[i];
        }

        Frame = frame;
        var sound = !_soundPlayed && frame >= SoundFrame;
        _soundPlayed |= sound;
        _completed = _elapsed + 1e-6 >= start;
        return new ChestOpeningStep(frame, sound, _completed);
    }
}
