namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// A value per formation member, keyed by the member's key, that forgets the members who left:
/// mark the members still present between <see cref="BeginRetain"/> and <see cref="EndRetain"/>.
/// The marks and the removals reuse their buffers, so a frame that trims allocates nothing.
/// </summary>
internal sealed class MemberValues : Dictionary<string, float>
{
    private readonly HashSet<string> _retained = new(StringComparer.Ordinal);
    private readonly List<string> _stale = [];

    public MemberValues()
        : base(StringComparer.Ordinal)
    {
    }

    public void BeginRetain() => _retained.Clear();

    public void Retain(string key) => _retained.Add(key);

    public bool IsRetained(string key) => _retained.Contains(key);

    /// <summary>Removes every key not retained since <see cref="BeginRetain"/>.</summary>
    public void EndRetain()
    {
        if (Count <= _retained.Count && AllRetained())
        {
            return;
        }

        _stale.Clear();
        foreach (var key in Keys)
        {
            if (!_retained.Contains(key))
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            Remove(key);
        }
    }

    private bool AllRetained()
    {
        foreach (var key in Keys)
        {
            if (!_retained.Contains(key))
            {
                return false;
            }
        }

        return true;
    }
}
