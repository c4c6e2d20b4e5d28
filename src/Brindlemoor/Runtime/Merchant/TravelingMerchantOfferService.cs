/*
 * Builds, rerolls, restores and saves the merchant's set of offers. `Tick` drives it: with no full
 * set in memory it restores the stored one or builds a new one, then rerolls if progress or the
 * countdown calls for it. Each pack goes through the same path: a candidate pool, a roll that
 * prefers offers not shown before, then fallbacks for slots left empty. The source level and
 * difficulty kept beside the offers tell `Tick` whether progress has moved. Changes to the set
 * raise `Revision`, and `PersistPreviewOffers` copies the result into the game state.
 */
using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Merchant;

/// <summary>
/// The merchant's nine offers, three in each of three packs: the candidate pools made from the
/// config database and the player's progress, the rolls, the rerolls when progress or the countdown
/// moves on, and the mirror in the game state that the save keeps. A set holding a fallback offer
/// is shown but never stored. The game owns one; without a game the nine are all fallbacks.
/// </summary>
public sealed class TravelingMerchantOfferService
{
    public const int PackCount = 3;
    public const int OffersPerPack = 3;
    /// <summary>
    /// Must equal `PackCount` times `OffersPerPack`: slot / `OffersPerPack` gives the pack, so
    /// slots 0-2 are pack 0, 3-5 pack 1 and 6-8 pack 2.
    /// </summary>
    public const int OfferCount = 9;
    public const float AutomaticOfferRefreshSeconds = BrindlemoorGame.TravelingMerchantAutomaticRefreshSeconds;
    public const int MaximumSourceLevel = 100;

    public static readonly IReadOnlyList<string> PackNames = ["探险货包", "装备货包", "工匠货包"];

    /// <summary>By rarity tier − 1.</summary>
    public static readonly IReadOnlyList<float> EquipmentOfferRarityWeights = [28f, 31f, 22f, 11f, 5.5f, 1.8f, 0.5f, 0.15f, 0.025f, 0.003f];

    private readonly GameDatabase? _database;
    private readonly GameState? _state;
    private readonly StageProgressionService? _stages;
    private readonly IRandomSource _random;
    /// <summary>
    /// Empty or full between calls. The index is the slot number across the whole set, and
    /// `HasAllOffers` looks only at the count, so fallbacks count too.
    /// </summary>
    private readonly List<TravelingMerchantOffer> _offers = new(OfferCount);
    /// <summary>
    /// -1 means no set is loaded; real levels are clamped to 1..100 and can't match it.
    /// </summary>
    private int _sourceLevel = -1;
    private MapDifficulty _sourceDifficulty;

    /// <summary>
    /// Only the random source is required. Without a state `Tick` does nothing, without a database
    /// the pools are empty, and without stages progress reads as level 1 on Normal.
    /// </summary>
    internal TravelingMerchantOfferService(GameDatabase? database, GameState? state, StageProgressionService? stages, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _database = database;
        _state = state;
        _stages = stages;
        _random = random;
    }

    /// <summary>Offers shown without a game: nine fallbacks, nothing stored.</summary>
    internal static TravelingMerchantOfferService WithoutGame(IRandomSource random) => new(null, null, null, random);

    /// <summary>A stored set whose countdown ran out while the game was closed is kept for another round.</summary>
    internal void KeepExpiredStoredSet()
    {
        // Looks only at the count and the countdown; whether the nine records are still valid is
        // decided later by `TryRestorePreviewOffers`.
        if (_state is { } state && state.TravelingMerchantOffers.Count == OfferCount && state.TravelingMerchantRefreshRemainingSeconds <= 0f)
        {
            state.TravelingMerchantRefreshRemainingSeconds = AutomaticOfferRefreshSeconds;
        }
    }

    /// <summary>
    /// The live list, not a copy: a caller holding it sees later rerolls, and sees it empty after
    /// `Clear`.
    /// </summary>
    internal IReadOnlyList<TravelingMerchantOffer> Offers => _offers;

    /// <summary>Moves whenever the offers are restored, built, rerolled or forgotten, so a view can tell it has nothing new to show.</summary>
    internal int Revision { get; private set; }

    internal bool HasAllOffers => _offers.Count == OfferCount;

    internal int SourceLevel => _sourceLevel;

    internal MapDifficulty SourceDifficulty => _sourceDifficulty;

    private GameDatabase? Database => _database;

    /// <summary>Forgets the offers, so the next tick restores the stored ones.</summary>
    internal void Clear()
    {
        Revision++;
        _offers.Clear();
        _sourceLevel = -1;
        _sourceDifficulty = MapDifficulty.Normal;
    }

    /// <summary>
    /// Null for a slot outside the list, which is any slot before the first build or restore.
    /// </summary>
    internal TravelingMerchantOffer? GetOffer(int slot) => slot >= 0 && slot < _offers.Count ? _offers[slot] : null;

    /// <summary>Restores or builds the offers, then rerolls them all when progress moved or the countdown ran out.</summary>
    internal void Tick()
    {
        if (_state is null)
        {
            return;
        }

        // Restoring comes first so that a saved set survives a restart; building replaces what the
        // state holds.
        if (!HasAllOffers && !TryRestorePreviewOffers())
        {
            BuildPreviewOffers();
        }

        if (!HasAllOffers)
        {
            return;
        }

        var level = GetHighestProgressionLevel(out var difficulty);
        // Any difference counts, so a lower level rerolls as well as a higher one. Right after a
        // restore the source fields equal current progress and the countdown has been renewed, so
        // the restored set isn't thrown away in the same tick.
        if (level != _sourceLevel || difficulty != _sourceDifficulty || _state.TravelingMerchantRefreshRemainingSeconds <= 0f)
        {
            RerollAllOffers(level, difficulty);
        }
    }

    /// <summary>The highest unlocked stage level 1..100 and its difficulty.</summary>
    internal int GetHighestProgressionLevel(out MapDifficulty sourceDifficulty)
    {
        if (_stages is null)
        {
            sourceDifficulty = MapDifficulty.Normal;
            return 1;
        }

        return ClampLevel(_stages.GetHighestUnlockedStageLevel(out sourceDifficulty));
    }

    /// <summary>
    /// Restores the whole set or nothing. Records are checked into a local list first, so a false
    /// result leaves the current offers, the countdown and the stored records as they were, and
    /// `Tick` goes on to build.
    /// </summary>
    internal bool TryRestorePreviewOffers()
    {
        if (_state?.TravelingMerchantOffers is not { Count: OfferCount } stored)
        {
            return false;
        }

        var restored = new List<TravelingMerchantOffer>(OfferCount);
        var legendary = 0;
        for (var slot = 0; slot < OfferCount; slot++)
        {
            var offer = CreateOfferFromState(stored[slot]);
            // One unknown id, or one offer in the wrong pack, rejects all nine.
            if (offer is null || !CanGrantOffer(offer) || !IsOfferAllowedInPack(slot / OffersPerPack, offer))
            {
                return false;
            }

            // Equipment takes its rarity from the current config, so a set that was valid when
            // stored may now hold two offers of Legendary or higher in pack 1. The second one
            // rejects the set.
            if (slot / OffersPerPack == 1 && IsLegendaryOrHigher(offer.Quality) && ++legendary > 1)
            {
                return false;
            }

            restored.Add(offer);
        }

        Revision++;
        _offers.Clear();
        _offers.AddRange(restored);
        var state = _state;
        // Takes current progress rather than the stored source level and difficulty, which are
        // overwritten, not compared. Progress made since the set was saved therefore doesn't
        // reroll it on loading.
        _sourceLevel = GetHighestProgressionLevel(out _sourceDifficulty);
        state.TravelingMerchantOfferSourceLevel = _sourceLevel;
        state.TravelingMerchantOfferSourceDifficulty = _sourceDifficulty;
        // `Tick` checks the countdown right after restoring; left at 0 it would reroll the set
        // just restored.
        if (state.TravelingMerchantRefreshRemainingSeconds <= 0f)
        {
            state.TravelingMerchantRefreshRemainingSeconds = AutomaticOfferRefreshSeconds;
        }

        return true;
    }

    internal void BuildPreviewOffers()
    {
        var level = GetHighestProgressionLevel(out var difficulty);
        BuildPreviewOffers(level, difficulty);
    }

    /// <summary>
    /// Starts a new set from nothing and restarts the countdown. No keys are excluded, so offers
    /// from an earlier set may come up again.
    /// </summary>
    internal void BuildPreviewOffers(int sourceLevel, MapDifficulty sourceDifficulty)
    {
        Revision++;
        _offers.Clear();
        // Without a database or a state the set is nine fallbacks, and it returns before the
        // countdown and the stored records are touched.
        if (Database is null || _state is null)
        {
            _sourceLevel = 1;
            _sourceDifficulty = MapDifficulty.Normal;
            FillMissingOffers();
            return;
        }

        _sourceLevel = ClampLevel(sourceLevel);
        _sourceDifficulty = sourceDifficulty;
        _state.TravelingMerchantRefreshRemainingSeconds = AutomaticOfferRefreshSeconds;
        for (var pack = 0; pack < PackCount; pack++)
        {
            var rolled = RollPackOffers(pack, BuildPackOfferPool(pack, _sourceLevel, _sourceDifficulty), null);
            for (var i = 0; i < OffersPerPack; i++)
            {
                // A roll can return fewer than three offers. The gap gets a fallback numbered
                // across the whole set: pack 2, position 1 is slot 7, and its name ends in 8.
                _offers.Add(i < rolled.Count ? rolled[i] : TravelingMerchantOffer.Fallback(pack * OffersPerPack + i));
            }
        }

        // The loop has already filled all nine slots, so this changes no offer here and only
        // raises `Revision` once more.
        FillMissingOffers();
        PersistPreviewOffers();
    }

    /// <summary>
    /// The arguments take effect only when a set must be built. With a full set, each
    /// `RerollPackOffers` call reads progress again and overwrites both source fields.
    /// </summary>
    internal void RerollAllOffers(int sourceLevel, MapDifficulty sourceDifficulty)
    {
        if (!HasAllOffers)
        {
            BuildPreviewOffers(sourceLevel, sourceDifficulty);
            return;
        }

        _sourceLevel = ClampLevel(sourceLevel);
        _sourceDifficulty = sourceDifficulty;
        for (var pack = 0; pack < PackCount; pack++)
        {
            RerollPackOffers(pack);
        }

        if (_state is not null)
        {
            // Pack rerolls leave the countdown alone, so it is restarted here. Otherwise an
            // expired countdown would make the next `Tick` reroll again.
            _state.TravelingMerchantRefreshRemainingSeconds = AutomaticOfferRefreshSeconds;
        }

        PersistPreviewOffers();
    }

    /// <summary>New offers for one pack, avoiding its current ones where the pool allows; the countdown stays.</summary>
    internal void RerollPackOffers(int packIndex)
    {
        // Checked before the build below, so a bad index changes nothing even when there is no set
        // yet.
        if (packIndex is < 0 or >= PackCount)
        {
            return;
        }

        // With no full set there is no single pack to replace, so all three are built and the
        // countdown restarts with them.
        if (!HasAllOffers)
        {
            BuildPreviewOffers();
            return;
        }

        // Must come before the pool is built, which depends on both fields; `Tick` also compares
        // against them.
        _sourceLevel = GetHighestProgressionLevel(out _sourceDifficulty);
        var first = packIndex * OffersPerPack;
        var excluded = new HashSet<string>(StringComparer.Ordinal);
        for (var i = first; i < first + OffersPerPack; i++)
        {
            var key = GetOfferKey(_offers[i]);
            // Fallbacks have an empty key and nothing to avoid, so they are left out.
            if (key.Length > 0)
            {
                excluded.Add(key);
            }
        }

        // Excluded offers are put last, not banned. If a pack's pool holds just its three current
        // offers, the same three come back.
        var rolled = RollPackOffers(packIndex, BuildPackOfferPool(packIndex, _sourceLevel, _sourceDifficulty), excluded);
        Revision++;
        for (var i = 0; i < OffersPerPack; i++)
        {
            _offers[first + i] = i < rolled.Count ? rolled[i] : TravelingMerchantOffer.Fallback(first + i);
        }

        PersistPreviewOffers();
    }

    /// <summary>Mirrors exactly nine grantable offers into the state, or none at all.</summary>
    internal void PersistPreviewOffers()
    {
        // An incomplete set is ignored, which leaves the stored records untouched; a full set with
        // a fallback in it clears them below.
        if (_state is not { } state || !HasAllOffers)
        {
            return;
        }

        state.TravelingMerchantOffers.Clear();
        foreach (var offer in _offers)
        {
            if (string.IsNullOrEmpty(offer?.ConfigId))
            {
                // Drops the records already added, so the state never keeps a partial set. The
                // stored count is then 0, and the next restore fails and leads to a build.
                state.TravelingMerchantOffers.Clear();
                return;
            }

            // Id, kind and quality are enough: name, level and slot are looked up again by
            // `CreateOfferFromState`.
            state.TravelingMerchantOffers.Add(new TravelingMerchantOfferState { ConfigId = offer.ConfigId, Kind = offer.Kind, Quality = offer.Quality });
        }

        state.TravelingMerchantOfferSourceLevel = ClampLevel(_sourceLevel);
        state.TravelingMerchantOfferSourceDifficulty = _sourceDifficulty;
        // Keeps the saved countdown between 0 and one full round, so a negative remainder is
        // stored as 0.
        state.TravelingMerchantRefreshRemainingSeconds = Math.Clamp(state.TravelingMerchantRefreshRemainingSeconds, 0f, AutomaticOfferRefreshSeconds);
    }

    internal void FillMissingOffers()
    {
        Revision++;
        for (var i = 0; i < _offers.Count; i++)
        {
            _offers[i] ??= TravelingMerchantOffer.Fallback(i);
        }

        while (_offers.Count < OfferCount)
        {
            // The count before adding is the new slot's index: with seven offers present, slots 7
            // and 8 are added.
            _offers.Add(TravelingMerchantOffer.Fallback(_offers.Count));
        }
    }

    /// <summary>
    /// Lists every candidate for a pack at the given level, without rolling. Offers with the same
    /// kind and id go in once, and an index other than 0, 1 or 2 gives an empty pool.
    /// </summary>
    internal List<TravelingMerchantOffer> BuildPackOfferPool(int packIndex, int sourceLevel, MapDifficulty sourceDifficulty)
    {
        var pool = new List<TravelingMerchantOffer>();
        switch (packIndex)
        {
            case 0:
                foreach (var material in GetPreviewBrewingMaterials(sourceLevel))
                {
                    AddUniqueOffer(pool, TravelingMerchantOffer.ForMaterial(material));
                }

                // The boss token follows the difficulty alone and has no level check.
                AddUniqueOffer(pool, TravelingMerchantOffer.ForBossToken(sourceDifficulty));
                for (var i = 0; i < EquipmentMaterialCatalog.DefinitionCount; i++)
                {
                    // Offered at the lowest quality the definition allows, and only once the
                    // source level reaches the minimum level for that quality.
                    if (EquipmentMaterialCatalog.GetDefinitionAt(i) is { } definition
                        && EquipmentBalance.GetMinimumLevel(definition.MinQuality) <= sourceLevel)
                    {
                        AddUniqueOffer(pool, TravelingMerchantOffer.ForEquipmentMaterial(definition.ConfigId, definition.MinQuality));
                    }
                }

                break;
            case 1:
                foreach (var template in GetPreviewEquipment(sourceLevel))
                {
                    AddUniqueOffer(pool, TravelingMerchantOffer.ForEquipment(template));
                }

                break;
            case 2:
                foreach (var material in GetPreviewCraftingMaterials(sourceLevel))
                {
                    AddUniqueOffer(pool, TravelingMerchantOffer.ForMaterial(material));
                }

                break;
        }

        return pool;
    }

    /// <summary>
    /// Pack 1 needs different slots and weighted rarities, so it has its own roll; in the other
    /// packs each fresh offer has the same chance.
    /// </summary>
    internal List<TravelingMerchantOffer> RollPackOffers(int packIndex, IReadOnlyList<TravelingMerchantOffer> pool, IReadOnlySet<string>? excludedOfferKeys) =>
        packIndex == 1 ? RollEquipmentOffers(pool, excludedOfferKeys, _random) : RollOffers(pool, excludedOfferKeys, _random);

    /// <summary>Brewing materials unlocked by the source level, by unlock level then id.</summary>
    internal List<MaterialConfig> GetPreviewBrewingMaterials(int sourceLevel)
    {
        var list = new List<(int Level, MaterialConfig Material)>();
        if (Database is { } database)
        {
            foreach (var material in database.Materials.Values)
            {
                // `is var level` always matches; it keeps the result for the comparison and the
                // sort. The category is tested first because finding the unlock level walks the
                // maps and stages for each material.
                if (material is { Category: MaterialCategory.Brewing } && GetBrewingMaterialUnlockLevel(material.Id) is var level && level <= sourceLevel)
                {
                    list.Add((level, material));
                }
            }
        }

        // Sorting by level and then id makes the pool independent of dictionary order, so the same
        // random draws give the same offers.
        list.Sort(static (a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : string.CompareOrdinal(a.Material.Id, b.Material.Id));
        return list.ConvertAll(static e => e.Material);
    }

    /// <summary>Loot templates of the source level's equipment level, by slot, class, rarity tier and id.</summary>
    internal List<EquipmentConfig> GetPreviewEquipment(int sourceLevel)
    {
        var list = new List<EquipmentConfig>();
        if (Database is { } database)
        {
            var level = EquipmentBalance.GetNearestEquipmentLevel(sourceLevel);
            foreach (var template in database.Equipment.Values)
            {
                // The level must match exactly: templates below the chosen equipment level are
                // left out, not just those above it.
                if (template is { IsLootTemplate: true } && template.RequiredLevel == level)
                {
                    list.Add(template);
                }
            }
        }

        // The id settles ties last, which matters because `List.Sort` doesn't keep the order of
        // equal items.
        list.Sort(static (a, b) =>
        {
            var c = ((int)a.Slot).CompareTo((int)b.Slot);
            if (c == 0)
            {
                c = string.CompareOrdinal(a.RequiredClassId, b.RequiredClassId);
            }

            if (c == 0)
            {
                c = EquipmentBalance.GetRarityTier(a.Rarity).CompareTo(EquipmentBalance.GetRarityTier(b.Rarity));
            }

            return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
        });
        return list;
    }

    /// <summary>Crafting materials the source level can drop, rarest first, then by id.</summary>
    internal List<MaterialConfig> GetPreviewCraftingMaterials(int sourceLevel)
    {
        var list = new List<MaterialConfig>();
        if (Database is { } database)
        {
            foreach (var material in database.Materials.Values)
            {
                if (material is { Category: MaterialCategory.EquipmentCrafting } && EquipmentBalance.GetMinimumLevel(material.Quality) <= sourceLevel)
                {
                    list.Add(material);
                }
            }
        }

        list.Sort(static (a, b) =>
        {
            // `b` is compared with `a`, which puts the highest tier first.
            var c = EquipmentBalance.GetRarityTier(b.Quality).CompareTo(EquipmentBalance.GetRarityTier(a.Quality));
            return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
        });
        return list;
    }

    /// <summary>The lowest Normal stage level at which some map starts dropping the material; 1 when none drops it.</summary>
    internal int GetBrewingMaterialUnlockLevel(string materialId)
    {
        if (Database is not { } database)
        {
            return 1;
        }

        // Stays at `int.MaxValue` until a map that drops the material also has a stage with the
        // unlock number. If none does, the material counts as unlocked from level 1.
        var best = int.MaxValue;
        foreach (var map in database.Maps.Values)
        {
            if (map is null || !MapDropsMaterial(map, materialId))
            {
                continue;
            }

            var number = StageMaterialUnlock.GetUnlockStageNumber(database, map.Id, materialId);
            foreach (var stage in database.Stages.Values)
            {
                if (stage is not null && string.Equals(stage.MapId, map.Id, StringComparison.Ordinal) && stage.StageNumber == number)
                {
                    // The earliest map wins: if one map gives level 12 and another level 7, the
                    // result is 7.
                    best = Math.Min(best, MapDifficultyBalance.GetStageLevel(MapDifficulty.Normal, stage.Chapter, number));
                }
            }
        }

        return best == int.MaxValue ? 1 : best;
    }

    /// <summary>
    /// True when any enemy listed for the map has the material among its drops. Ids are compared
    /// exactly, including case, and enemies missing from the database are skipped.
    /// </summary>
    internal bool MapDropsMaterial(MapConfig map, string materialId)
    {
        if (Database is not { } database || map?.EnemyIds is null)
        {
            return false;
        }

        foreach (var enemyId in map.EnemyIds)
        {
            if (enemyId is not null && database.Enemies.TryGetValue(enemyId, out var enemy) && enemy?.Drops is { } drops)
            {
                foreach (var drop in drops)
                {
                    if (drop is not null && string.Equals(drop.MaterialId, materialId, StringComparison.Ordinal))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Asks only whether the id exists in the catalog for its kind, not whether there is room to
    /// store it. `TravelingMerchantGrantService.TryGrantOffer` calls it too, before storing
    /// anything; fallbacks fail here because they have no id.
    /// </summary>
    internal bool CanGrantOffer(TravelingMerchantOffer? offer)
    {
        if (offer is null || string.IsNullOrEmpty(offer.ConfigId) || Database is not { } database)
        {
            return false;
        }

        return offer.Kind switch
        {
            TravelingMerchantOfferKind.EquipmentMaterial => EquipmentMaterialCatalog.TryGetDefinition(offer.ConfigId, out _),
            TravelingMerchantOfferKind.InventoryMaterial => database.Materials.ContainsKey(offer.ConfigId),
            TravelingMerchantOfferKind.Equipment => database.Equipment.ContainsKey(offer.ConfigId),
            _ => false,
        };
    }

    internal bool IsOfferAllowedInPack(int packIndex, TravelingMerchantOffer? offer)
    {
        if (offer is null)
        {
            return false;
        }

        MaterialConfig? material = null;
        // `material` may be read only when this is true, which is why the arms below test it
        // first. The lookup gives a nullable bool because `Database` may be null, hence `== true`.
        var isMaterial = offer.Kind == TravelingMerchantOfferKind.InventoryMaterial
            && !string.IsNullOrEmpty(offer.ConfigId)
            && Database?.Materials.TryGetValue(offer.ConfigId, out material) == true && material is not null;
        // In the first arm `or` joins two category patterns, so `isMaterial` guards both Brewing
        // and Boss.
        return packIndex switch
        {
            0 => offer.Kind == TravelingMerchantOfferKind.EquipmentMaterial
                || (isMaterial && material!.Category is MaterialCategory.Brewing or MaterialCategory.Boss),
            1 => offer.Kind == TravelingMerchantOfferKind.Equipment,
            2 => isMaterial && material!.Category == MaterialCategory.EquipmentCrafting,
            _ => false,
        };
    }

    /// <summary>A stored record as an offer; materials and equipment take their config's current quality.</summary>
    internal TravelingMerchantOffer? CreateOfferFromState(TravelingMerchantOfferState? record)
    {
        // Null tells `TryRestorePreviewOffers` to reject the stored set; an id no longer in the
        // config ends the same way through the last arm.
        if (record is null || string.IsNullOrEmpty(record.ConfigId) || Database is not { } database)
        {
            return null;
        }

        return record.Kind switch
        {
            TravelingMerchantOfferKind.EquipmentMaterial when EquipmentMaterialCatalog.TryGetDefinition(record.ConfigId, out _) =>
                TravelingMerchantOffer.ForEquipmentMaterial(record.ConfigId, record.Quality),
            TravelingMerchantOfferKind.InventoryMaterial when database.Materials.TryGetValue(record.ConfigId, out var material) && material is not null =>
                TravelingMerchantOffer.ForMaterial(material),
            TravelingMerchantOfferKind.Equipment when database.Equipment.TryGetValue(record.ConfigId, out var template) && template is not null =>
                TravelingMerchantOffer.ForEquipment(template),
            _ => null,
        };
    }

    /// <summary>Packs 0 and 2: three offers in random order, fresh ones before previous ones.</summary>
    public static List<TravelingMerchantOffer> RollOffers(IReadOnlyList<TravelingMerchantOffer> pool, IReadOnlySet<string>? excludedOfferKeys, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var fresh = new List<TravelingMerchantOffer>();
        var previous = new List<TravelingMerchantOffer>();
        foreach (var offer in pool)
        {
            // Entries without an id are skipped, so a roll never returns a fallback; the caller
            // adds those.
            if (string.IsNullOrEmpty(offer?.ConfigId))
            {
                continue;
            }

            (excludedOfferKeys is not null && excludedOfferKeys.Contains(GetOfferKey(offer)) ? previous : fresh).Add(offer);
        }

        // The two lists are shuffled apart so that chance can't put a previous offer before a
        // fresh one. With two fresh and three previous offers, the result is both fresh ones and
        // one random previous one.
        Shuffle(fresh, random);
        Shuffle(previous, random);
        var result = new List<TravelingMerchantOffer>(OffersPerPack);
        foreach (var offer in fresh.Concat(previous))
        {
            if (result.Count == OffersPerPack)
            {
                break;
            }

            result.Add(offer);
        }

        return result;
    }

    /// <summary>Pack 1: three equipment offers of three different slots, at most one Legendary or higher.</summary>
    public static List<TravelingMerchantOffer> RollEquipmentOffers(IReadOnlyList<TravelingMerchantOffer> pool, IReadOnlySet<string>? excludedOfferKeys, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var result = new List<TravelingMerchantOffer>(OffersPerPack);
        var usedSlots = new HashSet<EquipmentSlot>();
        var legendaryPicked = false;
        for (var pick = 0; pick < OffersPerPack; pick++)
        {
            // Once an offer of Legendary or higher is picked, later picks are capped at Epic, both
            // in the rarity roll and in the last fallback.
            var maximum = legendaryPicked ? EquipmentRarity.Epic : EquipmentRarity.Void;
            var quality = RollEquipmentOfferRarity(maximum, random);
            // Tries the rolled rarity among fresh offers, then the same rarity among previous
            // ones, then any rarity up to the cap. Keeping the rolled rarity therefore comes
            // before avoiding a repeat; an unused slot is required throughout.
            var offer = SelectEquipmentOffer(pool, quality, usedSlots, excludedOfferKeys, false, random)
                ?? SelectEquipmentOffer(pool, quality, usedSlots, excludedOfferKeys, true, random)
                ?? SelectAnyEquipmentOffer(pool, maximum, usedSlots, excludedOfferKeys, random);
            // Nothing in the pool fits the unused slots and the cap. Neither would change on a
            // further pick, so the short list is returned and the caller fills the gaps.
            if (offer is null)
            {
                break;
            }

            result.Add(offer);
            usedSlots.Add(offer.Slot);
            legendaryPicked |= IsLegendaryOrHigher(offer.Quality);
        }

        return result;
    }

    /// <summary>A rarity up to the maximum by the weights; a remainder of exactly 0 picks the tier just subtracted.</summary>
    public static EquipmentRarity RollEquipmentOfferRarity(EquipmentRarity maximumQuality, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // The tier becomes an index into the weights, clamped so that a tier outside the table
        // still gives a valid one.
        var m = Math.Clamp(EquipmentBalance.GetRarityTier(maximumQuality) - 1, 0, EquipmentOfferRarityWeights.Count - 1);
        // Sums only the allowed weights, so a cap shares the chance among the remaining tiers in
        // proportion instead of piling it on the highest.
        var total = 0f;
        for (var i = 0; i <= m; i++)
        {
            total += EquipmentOfferRarityWeights[i];
        }

        // With all ten weights the total is 99.978. A draw of 0.5 gives 49.989; subtracting 28
        // leaves 21.989, subtracting 31 goes below zero, so index 1 is chosen.
        var r = total * random.Value;
        for (var i = 0; i <= m; i++)
        {
            r -= EquipmentOfferRarityWeights[i];
            if (r <= 0f)
            {
                return EquipmentBalance.OrderedRarities[i];
            }
        }

        // Reached only if the remainder is still above 0 after the last allowed weight, as float
        // rounding can cause.
        return EquipmentRarity.Common;
    }

    /// <summary>
    /// Picks evenly among offers of exactly this rarity in unused slots, or gives null if there are
    /// none. `allowExcluded` admits the pack's previous offers.
    /// </summary>
    public static TravelingMerchantOffer? SelectEquipmentOffer(
        IReadOnlyList<TravelingMerchantOffer> pool,
        EquipmentRarity quality,
        IReadOnlySet<EquipmentSlot> usedSlots,
        IReadOnlySet<string>? excludedOfferKeys,
        bool allowExcluded,
        IRandomSource random)
    {
        var candidates = new List<TravelingMerchantOffer>();
        foreach (var offer in pool)
        {
            if (offer is { Kind: TravelingMerchantOfferKind.Equipment } && offer.Quality == quality && !usedSlots.Contains(offer.Slot)
                && (allowExcluded || excludedOfferKeys is null || !excludedOfferKeys.Contains(GetOfferKey(offer))))
            {
                candidates.Add(offer);
            }
        }

        return Pick(candidates, random);
    }

    /// <summary>
    /// Last resort when the rolled rarity has no candidate. The rarity weights play no part: each
    /// offer up to the maximum tier has the same chance.
    /// </summary>
    public static TravelingMerchantOffer? SelectAnyEquipmentOffer(
        IReadOnlyList<TravelingMerchantOffer> pool,
        EquipmentRarity maximumQuality,
        IReadOnlySet<EquipmentSlot> usedSlots,
        IReadOnlySet<string>? excludedOfferKeys,
        IRandomSource random)
    {
        var maximumTier = EquipmentBalance.GetRarityTier(maximumQuality);
        var candidates = new List<TravelingMerchantOffer>();
        for (var pass = 0; pass < 2 && candidates.Count == 0; pass++)
        {
            // The first pass leaves out previous offers, and the second admits them only if the
            // first found nothing. Without excluded keys the first pass has already seen every
            // offer, so the second is skipped.
            var testKeys = pass == 0 && excludedOfferKeys is not null;
            if (pass == 1 && excludedOfferKeys is null)
            {
                break;
            }

            foreach (var offer in pool)
            {
                if (offer is { Kind: TravelingMerchantOfferKind.Equipment } && !usedSlots.Contains(offer.Slot)
                    && EquipmentBalance.GetRarityTier(offer.Quality) <= maximumTier
                    && (!testKeys || !excludedOfferKeys!.Contains(GetOfferKey(offer))))
                {
                    candidates.Add(offer);
                }
            }
        }

        return Pick(candidates, random);
    }

    /// <summary>Fisher–Yates from the end, with the engine's integer draw.</summary>
    public static void Shuffle<T>(IList<T> list, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (var i = list.Count - 1; i >= 1; i--)
        {
            // The upper bound is exclusive, so `i + 1` lets an item stay where it is. Lists of
            // zero or one item use no draw.
            var j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The kind's number, "|" and the config id; empty without an id.</summary>
    public static string GetOfferKey(TravelingMerchantOffer? offer) =>
        string.IsNullOrEmpty(offer?.ConfigId) ? string.Empty : ((int)offer.Kind).ToString(CultureInfo.InvariantCulture) + "|" + offer.ConfigId;

    /// <summary>
    /// The first offer with a key stays. The key holds kind and id but not quality, so the same
    /// item in another quality counts as a duplicate.
    /// </summary>
    public static void AddUniqueOffer(List<TravelingMerchantOffer> pool, TravelingMerchantOffer? offer)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (string.IsNullOrEmpty(offer?.ConfigId))
        {
            return;
        }

        var key = GetOfferKey(offer);
        foreach (var existing in pool)
        {
            if (string.Equals(GetOfferKey(existing), key, StringComparison.Ordinal))
            {
                return;
            }
        }

        pool.Add(offer);
    }

    /// <summary>
    /// Compares tiers rather than enum values, so the order comes from `EquipmentBalance`.
    /// </summary>
    public static bool IsLegendaryOrHigher(EquipmentRarity rarity) =>
        EquipmentBalance.GetRarityTier(rarity) >= EquipmentBalance.GetRarityTier(EquipmentRarity.Legendary);

    private static int ClampLevel(int level) => Math.Clamp(level, 1, MaximumSourceLevel);

    /// <summary>
    /// An empty list returns null without using a random draw, so a failed search doesn't shift
    /// later rolls.
    /// </summary>
    private static TravelingMerchantOffer? Pick(List<TravelingMerchantOffer> candidates, IRandomSource random) =>
        candidates.Count == 0 ? null : candidates[random.Range(0, candidates.Count)];
}
