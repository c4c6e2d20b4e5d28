using Brindlemoor.Data;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.UI.Shell;

/// <summary>One line of the loot history.</summary>
public sealed record LootNoticeEntry(string ItemName, EquipmentRarity Quality);

/// <summary>
/// The loot notice area without the scene: the newest 15 rewards, the 3-second countdown of the
/// one-line plate (paused while the history is open), and the rich-text lines.
/// </summary>
public sealed class LootNoticeModel
{
    public const int HistoryLimit = 15;
    public const float VisibleSeconds = 3f;
    public const string UnknownItemName = "未知物品";

    private readonly List<LootNoticeEntry> _history = [];
    private readonly Func<EquipmentRarity, string> _nameColorHex;

    /// <param name="nameColorHex">Six upper-case hex digits of a rarity's name colour.</param>
    public LootNoticeModel(Func<EquipmentRarity, string> nameColorHex)
    {
        ArgumentNullException.ThrowIfNull(nameColorHex);
        _nameColorHex = nameColorHex;
    }

    public IReadOnlyList<LootNoticeEntry> History => _history;

    public float RemainingSeconds { get; private set; }

    public bool Expanded { get; private set; }

    /// <summary>Lines added since the view was made, the dropped ones included.</summary>
    public int AddedCount { get; private set; }

    /// <summary>Whether the area should be on screen.</summary>
    public bool Visible { get; private set; }

    public void Add(string? itemName, EquipmentRarity quality)
    {
        while (_history.Count > HistoryLimit - 1)
        {
            _history.RemoveAt(0);
        }

        _history.Add(new LootNoticeEntry(string.IsNullOrEmpty(itemName) ? UnknownItemName : itemName, quality));
        AddedCount++;
        RemainingSeconds = VisibleSeconds;
        Visible = true;
    }

    /// <summary>Counts the plate down; the history stays open until it is collapsed.</summary>
    public void Update(float deltaTime)
    {
        if (!Visible || Expanded)
        {
            return;
        }

        RemainingSeconds = Math.Max(0f, RemainingSeconds - Math.Max(0f, deltaTime));
        if (RemainingSeconds <= 0f)
        {
            Visible = false;
        }
    }

    /// <summary>Nothing to expand without a line.</summary>
    public bool Expand()
    {
        if (_history.Count == 0)
        {
            return false;
        }

        Expanded = true;
        return true;
    }

    /// <summary>Closing the history keeps the one-line plate 3 more seconds.</summary>
    public void Collapse()
    {
        Expanded = false;
        RemainingSeconds = VisibleSeconds;
    }

    /// <summary>Forgets everything, as a new binding does.</summary>
    public void Reset()
    {
        _history.Clear();
        RemainingSeconds = 0f;
        Expanded = false;
        Visible = false;
    }

    /// <summary>The plate's line: the newest entry, empty when there is none.</summary>
    public string CollapsedLine => _history.Count == 0 ? string.Empty : Format(_history[^1]);

    /// <summary>History line 0..14, oldest shown on top and the newest always on the bottom line.</summary>
    public string HistoryLine(int line)
    {
        var entry = _history.Count - HistoryLimit + line;
        return entry >= 0 && entry < _history.Count && line is >= 0 and < HistoryLimit ? Format(_history[entry]) : string.Empty;
    }

    public string Format(LootNoticeEntry entry) => Format(entry, _nameColorHex);

    public static string Format(LootNoticeEntry entry, Func<EquipmentRarity, string> nameColorHex)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(nameColorHex);
        var name = Escape(entry.ItemName);
        return entry.Quality == EquipmentRarity.Common
            ? "<color=#FFFFFF>获得了 " + name + "</color>"
            : "<color=#FFFFFF>获得了 </color><color=#" + nameColorHex(entry.Quality) + ">" + name + "</color>";
    }

    /// <summary>The ampersand first, so the entities the other two make stay intact.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text)
            ? string.Empty
            : text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}

/// <summary>
/// Rare equipment waiting for the full-screen reveal, one at a time in the order it was drained.
/// </summary>
public sealed class RareEquipmentRevealQueue
{
    public const string LastHint = "点击空白处关闭";

    private readonly Queue<TreasureChestRewardNotice> _waiting = new();

    public int WaitingCount => _waiting.Count;

    /// <summary>An item is on show.</summary>
    public bool Active { get; private set; }

    /// <summary>Equipment that went into the warehouse, of Epic or better in tier order (Superior ranks below Epic).</summary>
    public static bool ShouldReveal(TreasureChestRewardNotice? notice) =>
        notice is { IsEquipment: true } n && EquipmentBalance.GetRarityTier(n.Quality) >= EquipmentBalance.GetRarityTier(EquipmentRarity.Epic);

    /// <summary>False for a reward that is not rare enough.</summary>
    public bool Enqueue(TreasureChestRewardNotice notice)
    {
        if (!ShouldReveal(notice))
        {
            return false;
        }

        _waiting.Enqueue(notice);
        return true;
    }

    /// <summary>The next item to show, when none is on show.</summary>
    public bool TryBeginNext(out TreasureChestRewardNotice notice)
    {
        notice = default;
        if (Active || !_waiting.TryDequeue(out notice))
        {
            return false;
        }

        Active = true;
        return true;
    }

    /// <summary>The player closed the item on show.</summary>
    public void Dismissed() => Active = false;

    public void Clear()
    {
        _waiting.Clear();
        Active = false;
    }

    public string Hint => _waiting.Count == 0
        ? LastHint
        : "点击空白处继续（剩余 " + _waiting.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 件）";

    public static string Description(TreasureChestRewardNotice notice) =>
        EquipmentBalance.GetRarityDisplayName(notice.Quality) + "装备 · 来自" + TreasureLootService.GetChestDisplayName(notice.ChestType) + " · 已放入仓库";
}

/// <summary>
/// Battle drops that automatic alchemy turns into coins never reach the warehouse, so the notice area
/// says the coins instead: what was earned since the last line, at most one line per notice's time.
/// </summary>
public sealed class AutoAlchemyNoticeModel
{
    private long _shownTotal = -1;
    private float _wait;

    /// <summary>The line to add now, or null: fed the running total of coins earned and the frame's time.</summary>
    public string? Update(long earnedTotal, float deltaTime)
    {
        if (_shownTotal < 0 || earnedTotal < _shownTotal)
        {
            // The first look (or a new battle service) only sets where counting starts.
            _shownTotal = earnedTotal;
            return null;
        }

        _wait = Math.Max(0f, _wait - Math.Max(0f, deltaTime));
        if (earnedTotal == _shownTotal || _wait > 0f)
        {
            return null;
        }

        var gained = earnedTotal - _shownTotal;
        _shownTotal = earnedTotal;
        _wait = LootNoticeModel.VisibleSeconds;
        return Text(gained);
    }

    public static string Text(long coins) => "自动炼金 +" + coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "金币";
}
