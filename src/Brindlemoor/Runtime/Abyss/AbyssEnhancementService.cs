/*
 * Runs one enhancement attempt on an owned abyss item and holds the checks that guard it.
 * BlockReason builds on CanSelectMain and CanSelectFodder and turns the first failed rule into a
 * message; TryEnhance calls it first and relies on it for non-null items, enough coins and a
 * raisable affix. Random values are drawn and validated before the try block, which then changes
 * the item, fodder and coins and calls the persist callback last. An exception in that block
 * starts the rollback. Levels, costs and chances come from the static tables of the same class.
 */
using System.Globalization;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.Runtime.Abyss;

/// <summary>
/// One enhancement attempt of an abyss set item: a same-config +0 copy and coins are spent on a hit
/// and a miss alike, and from +10 on each hit also raises one random affix. The attempt saves at
/// once; a failed save puts back the level, the affix, the coins and the fodder.
/// </summary>
public sealed partial class AbyssEnhancementService
{
    public const string PendingMessage = EquipmentRerollService.PendingMessage;
    public const string VoidCapMessage = "已达虚无强化上限+20";
    public const string InfiniteCapMessage = "已达+10，请先淬炼升华为虚无后继续强化";
    public const string SelectMainMessage = "请选择深渊强化装备（无限最高+10，虚无最高+20）";
    public const string NoAffixMessage = "装备没有可提升的随机词条，无法继续强化";
    public const string VoidFodderMessage = "请选择同名、未穿戴未锁定的虚无+0胚子";
    public const string InfiniteFodderMessage = "请选择同名、未淬炼未穿戴未锁定的无限+0胚子";
    public const string CoinsShortMessage = "金币不足";
    public const string InvalidRollMessage = "强化随机结果无效";
    public const string InvalidAffixRollMessage = "词条随机结果无效，未消耗材料";
    public const string SaveFailedMessage = "存档失败，强化未完成，金币和胚子已退回";

    private readonly BrindlemoorGame _game;
    /// <summary>
    /// An exception thrown by this callback is how TryEnhance learns that a save failed; it has no
    /// return value to check.
    /// </summary>
    private readonly Action _persist;
    private readonly Func<double> _roll;

    /// <param name="persist">Saves the game; called right after the attempt changes anything.</param>
    /// <param name="roll">Values in [0, 1); the game's random source in steps of 1/10000 when none.</param>
    internal AbyssEnhancementService(BrindlemoorGame game, Action persist, Func<double>? roll = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(persist);
        _game = game;
        _persist = persist;
        _roll = roll ?? (() => game.Random.Range(0, 10000) / 10000d);
    }

    /// <summary>Random affixes that one more raise would lift.</summary>
    public static int EligibleAffixCount(EquipmentInstanceState? item)
    {
        if (item == null)
        {
            return 0;
        }

        var count = 0;
        foreach (var modifier in item.RolledModifiers)
        {
            // TryEnhance walks the affixes with this same test, so the count and the pick must
            // keep agreeing; otherwise the drawn index could run past the last raisable affix.
            if (TreasureLootService.TryGetEnhancedAffixAmount(modifier, out _))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Drops the owner, which the checks do not need; TryEnhance repeats the lookup for the fodder
    /// because it must remove it from the owner's list.
    /// </summary>
    internal EquipmentInstanceState? Find(string? id) => _game.Equipment.FindOwnedInstance(id, out _);

    internal bool CanSelectMain(string? id)
    {
        var item = Find(id);
        // The level test depends on rarity: an Infinite item at +10 is refused, while a Void item
        // at +10 passes and can go on to +20.
        return item != null
            && !EquipmentRerollService.IsPending(item)
            && AbyssForgeCatalog.IsEquipment(item.ConfigId)
            && _game.Database.Equipment.ContainsKey(item.ConfigId)
            && Level(item) < MaximumLevel(item);
    }

    /// <summary>A free +0 copy of the main item: Void from +10 on, unrefined Infinite below.</summary>
    internal bool CanSelectFodder(string? mainId, string? id)
    {
        var main = Find(mainId);
        var fodder = Find(id);
        // Level gives 0 for items outside the sets too, but the matching config id together with
        // CanSelectMain ensures that the fodder is an abyss piece.
        if (main == null || fodder == null || ReferenceEquals(main, fodder) || !CanSelectMain(mainId)
            || string.Equals(fodder.InstanceId, mainId, StringComparison.Ordinal)
            || !string.Equals(fodder.ConfigId, main.ConfigId, StringComparison.Ordinal)
            || Level(fodder) != 0 || fodder.IsLocked || fodder.IsEquipped || EquipmentRerollService.IsPending(fodder))
        {
            return false;
        }

        // The main item's level picks the rule: at +9 the copy must be Infinite with refinement
        // step 0, at +10 it must be Void.
        return RequiresVoidFodder(main)
            ? fodder.Rarity == EquipmentRarity.Void
            : fodder.Rarity == EquipmentRarity.Infinite && AbyssRefinementService.Step(fodder) == 0;
    }

    /// <summary>Why the attempt cannot be made now; none when it can.</summary>
    internal string? BlockReason(string? mainId, string? fodderId)
    {
        var main = Find(mainId);
        var fodder = Find(fodderId);
        if (EquipmentRerollService.IsPending(main) || EquipmentRerollService.IsPending(fodder))
        {
            return PendingMessage;
        }

        if (!CanSelectMain(mainId))
        {
            // An abyss item that cannot be selected gets a cap message by rarity; a missing or
            // ordinary item gets the general prompt below.
            if (main != null && AbyssForgeCatalog.IsEquipment(main.ConfigId))
            {
                return main.Rarity == EquipmentRarity.Void ? VoidCapMessage : InfiniteCapMessage;
            }

            return SelectMainMessage;
        }

        var needsVoid = RequiresVoidFodder(main);
        // A hit from +10 on must raise an affix, so an item with none to raise is refused before
        // anything is paid.
        if (needsVoid && EligibleAffixCount(main) == 0)
        {
            return NoAffixMessage;
        }

        // The main item has already passed here, so a failure concerns the fodder and the message
        // names the kind required.
        if (!CanSelectFodder(mainId, fodderId))
        {
            return needsVoid ? VoidFodderMessage : InfiniteFodderMessage;
        }

        // Coins equal to the cost are enough. At +10 the attempt costs 6000000, so 5999999 coins
        // are refused.
        return _game.State.Coins < Cost(Level(main)) ? CoinsShortMessage : null;
    }

    /// <summary>
    /// Makes one attempt. True when it was made and saved, hit or miss (see <paramref name="success"/>);
    /// false when refused, when a random value was invalid or when the save failed and was rolled back.
    /// </summary>
    internal bool TryEnhance(string? mainId, string? fodderId, out bool success, out string message)
    {
        // The revision rises on every call, including refused and rolled-back attempts.
        _game.State.EquipmentRevision++;
        success = false;
        var reason = BlockReason(mainId, fodderId);
        if (reason != null)
        {
            message = reason;
            return false;
        }

        var main = Find(mainId)!;
        var fodder = _game.Equipment.FindOwnedInstance(fodderId, out var owner)!;
        var r = _roll();
        if (!ValidSample(r))
        {
            message = InvalidRollMessage;
            return false;
        }

        // The clamped level from before the attempt drives the chance, the cost and the message,
        // so it is read once, ahead of any change.
        var level = Level(main);
        var fodderIndex = owner!.Equipment.IndexOf(fodder);
        var coins = _game.State.Coins;
        // The comparison is strict: at 25 percent a roll of 0.2499 hits and 0.25 misses, and at
        // 100 percent every valid roll hits.
        var hit = r < Chance(level) / 100d;
        EquipmentModifierState? chosen = null;
        var raisedAmount = 0f;
        var affixText = string.Empty;
        // This tests the level before the raise, so +9 to +10 leaves the affixes alone and +10 to
        // +11 raises the first one.
        if (hit && RequiresVoidFodder(main))
        {
            var r2 = _roll();
            if (!ValidSample(r2))
            {
                message = InvalidAffixRollMessage;
                return false;
            }

            var eligible = EligibleAffixCount(main);
            // The sample maps evenly onto the raisable affixes: 0.7 with 3 of them gives 2, the
            // third. BlockReason ensured at least one, so the upper bound is not negative.
            var n = Math.Clamp((int)(r2 * eligible), 0, eligible - 1);
            foreach (var modifier in main.RolledModifiers)
            {
                // The countdown runs only when the affix can be raised, because the left side is
                // tested first; other affixes do not use up the index.
                if (TreasureLootService.TryGetEnhancedAffixAmount(modifier, out var raised) && n-- == 0)
                {
                    chosen = modifier;
                    raisedAmount = raised;
                    break;
                }
            }

            if (chosen != null)
            {
                affixText = "；" + AffixLabel(chosen.StatId, out var unit) + " " + Format(chosen.Amount) + unit + " → " + Format(raisedAmount) + unit;
            }
        }

        var oldAmount = chosen?.Amount ?? 0f;
        // The raw saved value is kept, not the clamped level, so a rollback restores exactly what
        // was stored.
        var oldLevel = main.AbyssEnhancementLevel;
        // Taken before EnsureEnhancementHistory runs, so the snapshot shows the item as it was
        // before this attempt.
        var snapshot = EquipmentRerollService.CaptureHistories(main);
        try
        {
            TreasureLootService.EnsureEnhancementHistory(main);
            owner.Equipment.RemoveAt(fodderIndex);
            _game.State.Coins -= Cost(level);
            if (hit)
            {
                main.AbyssEnhancementLevel = level + 1;
            }

            if (chosen != null)
            {
                chosen.Amount = raisedAmount;
                chosen.EnhancementCount++;
            }

            // Saving comes last so that the save covers the payment, the level and the affix
            // together.
            _persist();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            if (chosen != null)
            {
                chosen.Amount = oldAmount;
            }

            EquipmentRerollService.RestoreHistories(main, snapshot);
            main.AbyssEnhancementLevel = oldLevel;
            _game.State.Coins = coins;
            // The exception may have come before the fodder was removed; without this test it
            // could be listed twice.
            if (!owner.Equipment.Contains(fodder))
            {
                owner.Equipment.Insert(Math.Min(fodderIndex, owner.Equipment.Count), fodder);
            }

            message = SaveFailedMessage;
            return false;
        }

        // Set only after the save went through, so a lucky roll with a failed save still reports
        // no success.
        success = hit;
        message = hit
            ? "强化成功！+" + (level + 1) + affixText
            : "强化失败，等级保持+" + level + "；金币和胚子已消耗";
        return true;
    }

    /// <summary>
    /// Shows at most one decimal and drops a trailing zero, so 12 prints as 12 and 12.34 as 12.3,
    /// with a dot in every culture.
    /// </summary>
    private static string Format(float amount) => amount.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Tries the skill-level name first, then the stat's display name, then the raw id, so an
    /// unknown stat still gives readable text.
    /// </summary>
    private string AffixLabel(string statId, out string unit)
    {
        _game.Database.Stats.TryGetValue(statId ?? string.Empty, out var stat);
        unit = stat != null && stat.ValueType == CharacterStatValueType.Percent ? "%" : string.Empty;
        var label = SkillLevelBonus.GetDisplayName(_game.Database, statId);
        if (!string.IsNullOrEmpty(label))
        {
            return label;
        }

        return stat != null ? stat.DisplayName : statId ?? string.Empty;
    }
}
