namespace Brindlemoor.Runtime;

/// <summary>
/// Talent levels by node id. Every change moves <see cref="Revision"/>, so totals derived from the
/// levels can be kept until a level changes. Not saved beyond its entries.
/// </summary>
#pragma warning disable CA2229, CA1010 // Never serialised as a type: the save writes its entries.
public sealed class TalentLevelDictionary : Dictionary<string, int>
#pragma warning restore CA2229, CA1010
{
    public TalentLevelDictionary()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>Moves on every write, removal and clear.</summary>
    public int Revision { get; private set; }

    /// <summary>The modifier totals derived from these levels, rebuilt when the revision moves.</summary>
    internal Talents.TalentModifierTotals? DerivedTotals { get; set; }

    public new int this[string key]
    {
        get => base[key];
        set
        {
            base[key] = value;
            Revision++;
        }
    }

    public new void Add(string key, int value)
    {
        base.Add(key, value);
        Revision++;
    }

    public new bool TryAdd(string key, int value)
    {
        if (!base.TryAdd(key, value))
        {
            return false;
        }

        Revision++;
        return true;
    }

    public new bool Remove(string key)
    {
        if (!base.Remove(key))
        {
            return false;
        }

        Revision++;
        return true;
    }

    public new bool Remove(string key, out int value)
    {
        if (!base.Remove(key, out value))
        {
            return false;
        }

        Revision++;
        return true;
    }

    public new void Clear()
    {
        base.Clear();
        Revision++;
    }
}
