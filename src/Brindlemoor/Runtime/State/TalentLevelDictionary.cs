namespace Brindlemoor.Runtime;

/// <summary>
/// Talent levels by node id. Every change moves the revision, so totals derived from the
/// levels can be kept until a level changes. Not saved beyond its entries.
/// </summary>
public sealed class TalentLevelDictionary : StateDictionary<string, int>
{
    public TalentLevelDictionary()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>The modifier totals derived from these levels, rebuilt when the revision moves.</summary>
    internal Talents.TalentModifierTotals? DerivedTotals { get; set; }
}
