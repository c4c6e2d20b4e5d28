using System.Runtime.CompilerServices;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Tavern;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// A customer's look from its appearance seed: hair = seed % hair skins, outfit = (seed / hair skins)
/// % outfit skins, so with 13 hair and 5 outfit skins the tavern's own seeds (65 + hair + 13 × outfit)
/// decode to the hair and outfit they were made from.
/// </summary>
public static class CustomerAppearance
{
    public const string HairSkinPrefix = "Hair_";
    public const string OutfitSkinPrefix = "Outfits_";
    public const int MaximumSeed = 2147483646;

    // Looks drawn here for customers the game gave none; the customer itself belongs to the game.
    private static readonly ConditionalWeakTable<CustomerRuntime, StrongBox<int>> DrawnSeeds = new();

    /// <summary>A customer's look; one without (seed below 1) gets a random seed from 1 to 2147483646, kept for that customer.</summary>
    public static int EnsureSeed(CustomerRuntime customer, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(customer);
        ArgumentNullException.ThrowIfNull(random);
        if (customer.AppearanceSeed >= 1)
        {
            return customer.AppearanceSeed;
        }

        if (!DrawnSeeds.TryGetValue(customer, out var drawn))
        {
            drawn = new StrongBox<int>(Math.Clamp(random.Range(1, MaximumSeed + 1), 1, MaximumSeed));
            DrawnSeeds.AddOrUpdate(customer, drawn);
        }

        return drawn.Value;
    }

    /// <summary>The hair and outfit indices of a seed; a seed below 1 reads as 1.</summary>
    public static (int Hair, int Outfit) Decode(int seed, int hairCount, int outfitCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hairCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outfitCount, 1);
        var s = Math.Max(1, seed);
        return (s % hairCount, s / hairCount % outfitCount);
    }

    /// <summary>
    /// The hair and outfit skins of a seed among the skeleton's skins, in their stored order ("Hair_…"
    /// first, else "Outfits_…"; unnamed skipped). False without at least one of each.
    /// </summary>
    public static bool TryChoose(IReadOnlyList<string?> skinNames, int seed, out string hair, out string outfit, out (int Hair, int Outfit) indices)
    {
        ArgumentNullException.ThrowIfNull(skinNames);
        hair = outfit = string.Empty;
        indices = default;
        int hairs = 0, outfits = 0;
        for (var i = 0; i < skinNames.Count; i++)
        {
            switch (Kind(skinNames[i]))
            {
                case 1:
                    hairs++;
                    break;
                case 2:
                    outfits++;
                    break;
            }
        }

        if (hairs == 0 || outfits == 0)
        {
            return false;
        }

        indices = Decode(seed, hairs, outfits);
        int h = 0, o = 0;
        for (var i = 0; i < skinNames.Count; i++)
        {
            var name = skinNames[i];
            switch (Kind(name))
            {
                case 1 when h++ == indices.Hair:
                    hair = name!;
                    break;
                case 2 when o++ == indices.Outfit:
                    outfit = name!;
                    break;
            }
        }

        return true;
    }

    private static int Kind(string? name) =>
        string.IsNullOrEmpty(name) ? 0
        : name.StartsWith(HairSkinPrefix, StringComparison.Ordinal) ? 1
        : name.StartsWith(OutfitSkinPrefix, StringComparison.Ordinal) ? 2
        : 0;
}
