using System.Globalization;

namespace Brindlemoor.Runtime.Tavern;

// The event line: the tick records what happened and the words are put together only when a view
// reads the line, so a busy tavern builds no strings frame after frame.
public sealed partial class TavernService
{
    private enum TavernEvent
    {
        Fixed,
        Ordering,
        Ordered,
        Served,
        Sold,
        LeftWithoutOrdering,
        Arrived,
        BrewStarted,
        BrewDone,
    }

    private TavernEvent _event;
    private string _eventName = string.Empty;
    private string _eventDrink = string.Empty;
    private long _eventNumber;
    private int _eventLimit;
    private string? _eventText;

    private void SetEvent(string text)
    {
        _event = TavernEvent.Fixed;
        _eventText = text;
    }

    /// <param name="name">The customer's name, or the drink's for the events that name no customer.</param>
    private void SetEvent(TavernEvent kind, string name, string drink = "", long number = 0, int limit = 0)
    {
        _event = kind;
        _eventName = name;
        _eventDrink = drink;
        _eventNumber = number;
        _eventLimit = limit;
        _eventText = null;
    }

    private string FormatEvent() => _event switch
    {
        TavernEvent.Ordering => _eventName + "正在点单。",
        TavernEvent.Ordered => _eventName + "点了一杯" + _eventDrink + "。",
        TavernEvent.Served => _eventName + "拿到了" + _eventDrink + "。",
        TavernEvent.Sold => "卖出" + _eventName + "，掉落" + _eventNumber.ToString(CultureInfo.InvariantCulture) + "金币。",
        TavernEvent.LeftWithoutOrdering => _eventName + "没有找到当前可供应的饮品，离开了酒馆。",
        TavernEvent.Arrived => _eventName + "来到了酒馆，当前排队" + _eventNumber.ToString(CultureInfo.InvariantCulture)
            + "/" + _eventLimit.ToString(CultureInfo.InvariantCulture) + "。",
        TavernEvent.BrewStarted => "开始酿造" + _eventName + "。",
        TavernEvent.BrewDone => _eventName + "酿造完成。",
        _ => string.Empty,
    };
}
