/*
 * Computes what a rolled equipment affix may become and what it is worth after enhancement raises.
 * GetRerollOptions filters the affix rows to the legal ones, and RollRerollCandidate draws a row,
 * a skill where needed and a percentile from them, returning a new modifier without touching the
 * item. Both compare values through Boost, which repeats the single raise that
 * TryGetEnhancedAffixAmount takes from RaiseOnce. UpgradeAbyssAffixes and EnsureEnhancementHistory
 * do write to the modifiers of the item they are given; the second relies on LegacyHistoryError to
 * judge how many raises fit a value.
 */
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.Runtime.Loot;

/// <summary>One legal replacement for a rerolled affix, with its range before enhancement raises.</summary>
public sealed class RerollAffixOption
{
    /// <summary>The row's stat; "skill_level_bonus" for the skill option.</summary>
    public string StatId { get; init; } = string.Empty;

    /// <summary>
    /// Low end after RoundedAffix, with no raises applied; equal to Maximum for step rows.
    /// </summary>
    public float Minimum { get; init; }

    public float Maximum { get; init; }

    /// <summary>Row of <see cref="TreasureLootService.AffixDefinitions"/>.</summary>
    public int DefinitionIndex { get; init; }

    /// <summary>
    /// Low end before rounding. A roll interpolates between the raw ends and rounds last, so
    /// interpolating between the rounded ends could give different values.
    /// </summary>
    public float RawMinimum { get; init; }

    public float RawMaximum { get; init; }

    /// <summary>For the skill option, the single-skill stats it may become; empty otherwise.</summary>
    public List<string> SkillIds { get; init; } = [];
}

// The affix arithmetic of rerolls, abyss enhancement and refinement. Every candidate value is
// expressed after the affix's enhancement raises, so a reroll never takes enhancement progress back.
public sealed partial class TreasureLootService
{
    public const string InvalidRerollSampleMessage = "Invalid reroll sample";

    /// <summary>
    /// Forty halvings narrow the interval from 0 to 1 down to 2^-40, about 9e-13, well under the
    /// 1e-9 that RollRerollCandidate treats as no room left.
    /// </summary>
    private const int BisectionSteps = 40;

    /// <summary>The next value of the source; anything outside [0, 1) stops the operation.</summary>
    public static double Sample(Func<double> random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var value = random();
        // Excluding 1 keeps floor(sample * count) below count in Pick; NaN and infinities fail the
        // finite test.
        if (!double.IsFinite(value) || value < 0 || value >= 1)
        {
            throw new InvalidOperationException(InvalidRerollSampleMessage);
        }

        return value;
    }

    /// <summary>The affix after one more raise: 30 percent or at least one unit of its last decimal.</summary>
    public static bool TryGetEnhancedAffixAmount(EquipmentModifierState? modifier, out float amount)
    {
        amount = 0f;
        // Zero, negative and non-finite amounts cannot be raised.
        if (modifier == null || !float.IsFinite(modifier.Amount) || modifier.Amount <= 0f)
        {
            return false;
        }

        var definition = FindAffixDefinition(modifier.StatId);
        if (definition == null)
        {
            return false;
        }

        amount = RaiseOnce(definition, modifier.Amount);
        // On false the out value may still hold the failed result, so callers must check the
        // return value. A raise has to be finite and strictly larger, which stops a float overflow
        // or an increment too small for a float to register.
        return float.IsFinite(amount) && amount > modifier.Amount;
    }

    /// <summary>A value after <paramref name="count"/> raises; the value itself for no raises or an unknown stat.</summary>
    public static float Boost(string? statId, float amount, int count)
    {
        // Works on a scratch modifier, so no modifier of an item changes.
        var scratch = new EquipmentModifierState { StatId = statId ?? string.Empty, Amount = amount };
        // Raises are applied one by one because each rounds its result: with 0 decimals, 2 becomes
        // 3, then 4, then 5, whereas 2 * 1.3^3 is about 4.4. The loop ends early once a raise
        // fails and keeps the last good value.
        for (var i = 0; i < count; i++)
        {
            if (!TryGetEnhancedAffixAmount(scratch, out var raised))
            {
                break;
            }

            scratch.Amount = raised;
        }

        return scratch.Amount;
    }

    /// <summary>The legal replacements for the index-th rolled affix; empty when nothing is legal.</summary>
    public List<RerollAffixOption> GetRerollOptions(EquipmentInstanceState? item, int index)
    {
        var options = new List<RerollAffixOption>();
        if (item == null || index < 0 || index >= item.RolledModifiers.Count
            || !_database.Equipment.TryGetValue(item.ConfigId ?? string.Empty, out var template) || template == null)
        {
            return options;
        }

        var old = item.RolledModifiers[index];
        if (old == null)
        {
            return options;
        }

        // Stats held by the other rolled affixes. The affix being replaced is left out, so its own
        // stat stays available with a different value.
        var occupied = new HashSet<string>(StringComparer.Ordinal);
        // A skill bonus on a decoration, an engraving, an enchantment or another rolled affix
        // rules out the skill option; one on the affix being replaced does not.
        var anotherSkill = ContainsAnySkillLevelStat(item.DecorationModifiers)
            || ContainsAnySkillLevelStat(item.EngravingModifiers)
            || ContainsAnySkillLevelStat(item.EnchantModifiers);
        for (var i = 0; i < item.RolledModifiers.Count; i++)
        {
            var other = item.RolledModifiers[i];
            if (i == index || other == null)
            {
                continue;
            }

            occupied.Add(other.StatId ?? string.Empty);
            anotherSkill |= IsSkill(other);
        }

        var classId = string.IsNullOrEmpty(template.RequiredClassId) ? EquipmentConfig.AllClasses : template.RequiredClassId;
        var tier = EquipmentBalance.GetRarityTier(item.Rarity);
        var multiplier = GetAffixExtraMultiplier(item.Rarity);
        var count = old.EnhancementCount;
        for (var d = 0; d < AffixRows.Length; d++)
        {
            var definition = AffixRows[d];
            var isStep = definition.Growth == RollGrowth.Step;
            // The minimum level gates step rows only; for the others the item level goes into
            // AffixRange instead.
            if ((isStep && definition.MinLevel > item.Level)
                || tier < definition.MinQualityTier
                || !EquipmentBalance.CanClassUseStat(classId, definition.StatId)
                || occupied.Contains(definition.StatId)
                || !EquipmentBalance.CanRollEquipmentAffixStat(definition.Type, definition.StatId, item.Slot))
            {
                continue;
            }

            var skillIds = new List<string>();
            if (string.Equals(definition.StatId, SkillLevelBonusAffixStatId, StringComparison.Ordinal))
            {
                if (anotherSkill || !EquipmentBalance.CanReceiveSkillLevelBonus(item.Rarity))
                {
                    continue;
                }

                SkillLevelBonus.CollectSkillStatIds(_database, SkillLevelBonus.GetEquipmentPoolClassId(template), skillIds);
                // The skill row always rolls BaseMin, so if BaseMin after the same raises equals
                // the current amount, picking the current skill again would change nothing. That
                // id is then dropped, while other skills stay legal at the same amount.
                var sameAsOld = Boost(old.StatId, definition.BaseMin, count) == old.Amount;
                skillIds.RemoveAll(id => occupied.Contains(id) || (sameAsOld && string.Equals(id, old.StatId, StringComparison.Ordinal)));
                if (skillIds.Count == 0)
                {
                    continue;
                }
            }

            float rawMin;
            float rawMax;
            if (isStep)
            {
                // A step row has a single value, so both ends of its range coincide.
                rawMin = definition.BaseMin;
                rawMax = definition.BaseMin;
            }
            else
            {
                AffixRange(definition, item.Level, TreasureChestType.Common, multiplier, out rawMin, out rawMax);
            }

            var minimum = RoundedAffix(definition, rawMin);
            var maximum = RoundedAffix(definition, rawMax);
            // When both ends, once raised, equal the current amount, nothing in between can
            // differ, so the row would only give the same affix back.
            if (string.Equals(definition.StatId, old.StatId, StringComparison.Ordinal)
                && Boost(definition.StatId, minimum, count) == old.Amount
                && Boost(definition.StatId, maximum, count) == old.Amount)
            {
                continue;
            }

            options.Add(new RerollAffixOption
            {
                StatId = definition.StatId,
                Minimum = minimum,
                Maximum = maximum,
                DefinitionIndex = d,
                RawMinimum = rawMin,
                RawMaximum = rawMax,
                SkillIds = skillIds,
            });
        }

        return options;
    }

    /// <summary>
    /// A new affix for the index-th one, drawn from the percentiles that do not give back its current
    /// value; none when no such value exists. The item is not changed.
    /// </summary>
    internal EquipmentModifierState? RollRerollCandidate(EquipmentInstanceState? item, int index, Func<double> random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var options = GetRerollOptions(item, index);
        if (options.Count == 0)
        {
            return null;
        }

        // Draw order is option, then skill if the option lists any, then percentile. Changing it
        // changes the results of a seeded source.
        var option = options[Pick(Sample(random), options.Count)];
        // A non-empty option list proves that the item exists, the index is in range and the affix
        // there is not null.
        var old = item!.RolledModifiers[index];
        var definition = AffixRows[option.DefinitionIndex];
        var stat = option.SkillIds.Count > 0 ? option.SkillIds[Pick(Sample(random), option.SkillIds.Count)] : option.StatId;
        var count = old.EnhancementCount;
        // Amount at percentile p: interpolate the raw range, round, then apply the old affix's
        // raises. It must not fall as p grows, since both bisections below depend on that.
        float Value(double p) => Boost(
            stat,
            RoundedAffix(definition, (float)(option.RawMinimum + Math.Clamp(p, 0d, 1d) * (option.RawMaximum - option.RawMinimum))),
            count);

        // For a different stat, low and high stay 0, so the whole range from 0 to 1 is open.
        var same = string.Equals(stat, old.StatId, StringComparison.Ordinal);
        double low = 0;
        double high = 0;
        if (same)
        {
            // Finds the lowest percentile whose value reaches the current amount. It ends near 0
            // if all values do and at 1 if none does.
            double a = 0;
            double b = 1;
            for (var i = 0; i < BisectionSteps; i++)
            {
                var mid = (a + b) / 2;
                if (Value(mid) >= old.Amount)
                {
                    b = mid;
                }
                else
                {
                    a = mid;
                }
            }

            low = b;
            // Finds the highest percentile whose value does not exceed the current amount, so low
            // to high is the band that would give it back.
            a = 0;
            b = 1;
            for (var i = 0; i < BisectionSteps; i++)
            {
                var mid = (a + b) / 2;
                if (Value(mid) <= old.Amount)
                {
                    a = mid;
                }
                else
                {
                    b = mid;
                }
            }

            high = a;
        }

        var below = Math.Max(0, low);
        var above = Math.Max(0, 1 - high);
        // The band covers practically the whole range, so every percentile repeats the current
        // value.
        if (below + above < 1e-9)
        {
            return null;
        }

        var u = (below + above) * Sample(random);
        // Draws evenly from the two parts outside the band by jumping over it. With low 0.4 and
        // high 0.6 the open length is 0.8; a sample of 0.75 gives u = 0.6, which maps to 0.2 + 0.6
        // = 0.8.
        var percentile = u < low ? u : high - low + u;
        var amount = Value(percentile);
        // A draw right at the band's edge can still return the old amount. Retry once from the
        // middle of the open part below, or of the part above when there is hardly any below.
        if (same && amount == old.Amount)
        {
            percentile = low > 1e-8 ? low / 2 : (high + 1) / 2;
            amount = Value(percentile);
            if (amount == old.Amount)
            {
                return null;
            }
        }

        return new EquipmentModifierState
        {
            StatId = stat,
            SourceId = AffixSourcePrefix + stat,
            Amount = amount,
            HasRollPercentile = true,
            RollPercentile = definition.Growth == RollGrowth.Step ? 0f : (float)percentile,
            HasEnhancementHistory = true,
            EnhancementCount = old.EnhancementCount,
            EnhancementHistoryEstimated = old.EnhancementHistoryEstimated,
        };
    }

    /// <summary>
    /// Moves an Infinite abyss set item's affixes to the same percentile of the Void range, never
    /// lower. Step affixes and every other item stay as they are.
    /// </summary>
    public static void UpgradeAbyssAffixes(EquipmentInstanceState? item)
    {
        // The rarity must still be Infinite when this runs, so call it before the item is given
        // its new rarity; this method does not set it.
        if (item == null || !AbyssForgeCatalog.IsEquipment(item.ConfigId) || item.Rarity != EquipmentRarity.Infinite)
        {
            return;
        }

        var infinite = GetAffixExtraMultiplier(EquipmentRarity.Infinite);
        var voidMultiplier = GetAffixExtraMultiplier(EquipmentRarity.Void);
        foreach (var modifier in item.RolledModifiers)
        {
            var definition = modifier == null ? null : FindAffixDefinition(modifier.StatId);
            if (modifier == null || definition == null || definition.Growth == RollGrowth.Step)
            {
                continue;
            }

            if (!modifier.HasRollPercentile)
            {
                AffixRange(definition, item.Level, TreasureChestType.Common, infinite, out var rMin, out var rMax);
                var s = MathF.Pow(10f, definition.Decimals);
                var estimate = 0f;
                if (rMax > rMin)
                {
                    // A rounded amount stands for half a unit either side, so the estimate takes
                    // the middle of that span cut to the range. For 10 to 20 with 0 decimals, 15
                    // gives 0.5 and 20 gives (19.75 - 10) / 10 = 0.975. Amounts above the range
                    // give 1.
                    var lo = Math.Clamp(modifier.Amount - 0.5f / s, rMin, rMax);
                    var hi = Math.Clamp(modifier.Amount + 0.5f / s, rMin, rMax);
                    estimate = Math.Clamp(((lo + hi) / 2f - rMin) / (rMax - rMin), 0f, 1f);
                }

                modifier.HasRollPercentile = true;
                modifier.RollPercentile = estimate;
            }

            var percentile = float.IsFinite(modifier.RollPercentile) ? Math.Clamp(modifier.RollPercentile, 0f, 1f) : 0f;
            AffixRange(definition, item.Level, TreasureChestType.Common, voidMultiplier, out var vMin, out var vMax);
            modifier.Amount = Math.Max(modifier.Amount, RoundedAffix(definition, vMin + (vMax - vMin) * percentile));
        }
    }

    /// <summary>
    /// Gives affixes saved without an enhancement history the counts that best explain their values,
    /// sharing out the raises the item's abyss enhancement level implies.
    /// </summary>
    public static void EnsureEnhancementHistory(EquipmentInstanceState? item)
    {
        if (item == null)
        {
            return;
        }

        // Only levels above the normal maximum count as raises to share out.
        var total = Math.Max(0, AbyssEnhancementService.Level(item) - AbyssEnhancementService.NormalMaximumLevel);
        var legacy = new List<EquipmentModifierState>();
        var known = 0;
        foreach (var modifier in item.RolledModifiers)
        {
            if (modifier == null)
            {
                continue;
            }

            if (modifier.HasEnhancementHistory)
            {
                known += modifier.EnhancementCount;
            }
            else
            {
                legacy.Add(modifier);
            }
        }

        if (legacy.Count == 0)
        {
            return;
        }

        // Raises already recorded on other affixes are taken off first; if they exceed the total,
        // nothing is left to assign.
        var hits = Math.Max(0, total - known);
        var n = legacy.Count;
        // cost[j, k] is the least summed error when the first j legacy affixes take exactly k
        // raises together, and choice[j, k] is the share of the j-th in that solution.
        var cost = new double[n + 1, hits + 1];
        var choice = new int[n + 1, hits + 1];
        for (var k = 0; k <= hits; k++)
        {
            // No affixes can absorb only zero raises; infinity rules out splits that leave raises
            // unassigned.
            cost[0, k] = k == 0 ? 0 : double.PositiveInfinity;
        }

        for (var j = 1; j <= n; j++)
        {
            for (var k = 0; k <= hits; k++)
            {
                var best = double.PositiveInfinity;
                var bestH = 0;
                for (var h = 0; h <= k; h++)
                {
                    var c = cost[j - 1, k - h] + LegacyHistoryError(item, legacy[j - 1], h);
                    // The strict comparison settles ties in favour of the fewest raises for the
                    // j-th affix.
                    if (c < best)
                    {
                        best = c;
                        bestH = h;
                    }
                }

                cost[j, k] = best;
                choice[j, k] = bestH;
            }
        }

        var remaining = hits;
        // Walks back from the last affix, since each choice fixes how many raises remain for those
        // before it.
        for (var j = n; j >= 1; j--)
        {
            var h = choice[j, remaining];
            var modifier = legacy[j - 1];
            modifier.EnhancementCount = h;
            // Marks the affix as known, so a later call skips it. With no raises to share, the
            // count is a plain 0 and is not flagged as estimated.
            modifier.HasEnhancementHistory = true;
            modifier.EnhancementHistoryEstimated = hits > 0;
            remaining -= h;
        }
    }

    /// <summary>How badly <paramref name="hits"/> raises explain the affix's value: the squared log ratio.</summary>
    public static double LegacyHistoryError(EquipmentInstanceState item, EquipmentModifierState modifier, int hits)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(modifier);
        var definition = FindAffixDefinition(modifier.StatId);
        if (definition == null)
        {
            // An unknown stat cannot be raised, so the large penalty sends raises to affixes with
            // a definition wherever one can take them.
            return hits > 0 ? hits + 1000 : 0;
        }

        float min;
        float max;
        if (definition.Growth == RollGrowth.Step)
        {
            min = definition.BaseMin;
            max = definition.BaseMin;
        }
        else
        {
            AffixRange(definition, item.Level, TreasureChestType.Common, GetAffixExtraMultiplier(item.Rarity), out min, out max);
        }

        // A stored percentile narrows the range to one point, leaving only the raise count to
        // explain the value.
        if (modifier.HasRollPercentile)
        {
            var point = min + (max - min) * Math.Clamp(modifier.RollPercentile, 0f, 1f);
            min = point;
            max = point;
        }

        var lowValue = Boost(modifier.StatId, RoundedAffix(definition, min), hits);
        var highValue = Boost(modifier.StatId, RoundedAffix(definition, max), hits);
        // The prediction is the amount clamped into the raised range, so any amount inside it has
        // zero error. For a range of 10 to 20 with 0 decimals, 24 misses by ln(24 / 20) squared,
        // about 0.033, at no raises, but fits 13 to 26 after one.
        var predicted = Math.Max(lowValue, Math.Min(highValue, modifier.Amount));
        // The 0.01 floors keep the logarithm defined for zero or negative amounts.
        var ratio = Math.Log(Math.Max(0.01, modifier.Amount) / Math.Max(0.01, predicted));
        return ratio * ratio;
    }

    /// <summary>
    /// Takes the larger of 1.3 times the value and the value plus one unit of its last decimal, so
    /// small values still move. With 0 decimals, 1 gives max(1, 2) = 2 and 10 gives max(13, 11) =
    /// 13. Halves round to even: 5 gives 6.5, rounded to 6.
    /// </summary>
    private static float RaiseOnce(MaterialRollDefinition definition, float value)
    {
        var s = Math.Pow(10, definition.Decimals);
        var a = Math.Round(s * value * 1.3, MidpointRounding.ToEven) / s;
        var b = Math.Round(s * (value + 1 / s), MidpointRounding.ToEven) / s;
        return (float)Math.Max(a, b);
    }

    /// <summary>
    /// Maps a sample to an index: 0.5 of 3 gives 1. The count must be at least 1, because
    /// Math.Clamp throws when its upper bound is below its lower.
    /// </summary>
    private static int Pick(double sample, int count) => Math.Clamp((int)Math.Floor(sample * count), 0, count - 1);
}
