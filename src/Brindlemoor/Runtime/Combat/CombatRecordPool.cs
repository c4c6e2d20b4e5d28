namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Spare records for what the battle creates per blow or cast. A record handed back waits until the
/// next frame before it is reused, so code that still reads it in the frame it ended sees it unchanged.
/// </summary>
internal sealed class CombatRecordPool<T>
    where T : class, new()
{
    // A few records and room for more from the start: the first time more are in use at once than
    // ever before would otherwise make them, and grow the lists, in the middle of a late battle.
    private const int Spare = 8;
    private const int Room = 32;

    private readonly Stack<T> _free = new(Room);
    private readonly List<T> _retired = new(Room);

    public CombatRecordPool()
    {
        for (var i = 0; i < Spare; i++)
        {
            _free.Push(new T());
        }
    }

    public T Take() => _free.Count > 0 ? _free.Pop() : new T();

    /// <summary>Hand back a record once it has left every list; each record at most once.</summary>
    public void Retire(T record) => _retired.Add(record);

    /// <summary>Called at the start of a frame: last frame's records become reusable.</summary>
    public void Recycle()
    {
        for (var i = 0; i < _retired.Count; i++)
        {
            _free.Push(_retired[i]);
        }

        _retired.Clear();
    }
}
