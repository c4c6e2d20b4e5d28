namespace Brindlemoor.Data;

/// <summary>A material cost or yield in whole units.</summary>
public sealed class ResourceAmount
{
    public string Id { get; init; } = string.Empty;
    public int Amount { get; init; }

    public ResourceAmount()
    {
    }

    public ResourceAmount(string id, int amount)
    {
        Id = id;
        Amount = amount;
    }
}

/// <summary>One material drop row of an enemy.</summary>
public sealed class DropEntry
{
    public string MaterialId { get; init; } = string.Empty;
    public int MinAmount { get; init; } = 1;
    public int MaxAmount { get; init; } = 1;

    /// <summary>Probability of this row once the kill's drop roll succeeded; read clamped to 0..1.</summary>
    public float Chance { get; init; } = 1f;
}

/// <summary>A stat or effect id with an amount, used by talents, templates and skills.</summary>
public sealed class StatModifier
{
    public string StatId { get; init; } = string.Empty;
    public float Amount { get; init; }

    public StatModifier()
    {
    }

    public StatModifier(string statId, float amount)
    {
        StatId = statId;
        Amount = amount;
    }
}
