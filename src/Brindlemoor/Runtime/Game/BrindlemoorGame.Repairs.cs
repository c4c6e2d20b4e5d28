/*
 * Edits a loaded State in place so that talents, skills, menu, stats and starter items fit the
 * current rules. The one-time steps check HasMarker, work, then call SetMarker, which writes into
 * State.TalentNodeLevels, the same dictionary that holds the real talent levels.
 * EnsureTalentCompatibility runs the talent, skill and menu steps in a fixed order, and
 * EnsureStarterStatsAndEquipment does the same for the starter's stats, kit and necklace. The
 * normalizing and level-up methods have no marker and do their work on each call. Steps that cover
 * the whole party walk GetOwnedMercenaries, so a starter that is also listed in the roster is
 * handled once.
 */
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Runtime.Game;

/// <summary>
/// Repairs that bring a save of an earlier version up to the current talent tree, skills and
/// starter kit. Each one-time repair leaves a marker in the talent levels (a key starting with
/// "_") and does nothing once it is there; missing content skips a step but still sets the marker.
/// </summary>
public sealed partial class BrindlemoorGame
{
    /// <summary>
    /// Instance ids name one granted item, not a kind of item. They are stored on the item and
    /// matched by exact, case-sensitive comparison, so a changed value would stop the repairs from
    /// recognising items already in saves.
    /// </summary>
    public const string StarterNecklaceInstanceId = "eq_starter_necklace";
    public const string StarterWeaponInstanceId = "eq_starter_weapon";
    public const string StarterArmorInstanceId = "eq_starter_armor";
    /// <summary>
    /// Template ids, looked up in Database.Equipment. When the template is absent the item is not
    /// granted.
    /// </summary>
    public const string StarterWeaponConfigId = "rusty_sword";
    public const string StarterArmorConfigId = "gel_padded_vest";
    public const string StarterNecklaceConfigId = "blue_focus_charm";

    /// <summary>
    /// These strings are saved as keys, so changing one makes its repair run again on saves that
    /// already had it. They must also stay different from real talent node ids, since both share
    /// one dictionary.
    /// </summary>
    public const string RecipeTalentUnlocksMarker = "_recipe_talent_unlocks_v7";
    public const string TalentRedesignMarker = "_talent_redesign_v9";
    public const string TalentGoldReplacementMarker = "_talent_gold_replacement_v1";
    public const string ManualSkillAllocationMarker = "_manual_skill_allocation_v1";
    public const string RecipeMenuToggleMarker = "_recipe_menu_toggle_v1";
    public const string StarterAttackSpeedPointRemovalMarker = "_starter_attack_speed_point_removal_v1";
    public const string StarterEquipmentGrantedMarker = "_starter_equipment_granted_v1";
    public const string StarterBackpackSampleMarker = "_starter_backpack_sample_granted_v1";
    public const string StarterNecklaceMarker = "_starter_necklace_auto_equip_v1";

    /// <summary>
    /// RemoveLegacyGrantedStarterSkill takes one rank of this skill back from the warrior.
    /// </summary>
    public const string LegacyGrantedStarterSkillId = "steady_swing";

    /// <summary>Old tavern nodes whose levels became the drink gold nodes at the same position.</summary>
    public static readonly IReadOnlyList<string> ReplacedTalentNodeIds =
    [
        "tavern_second_kettle",
        "tavern_warehouse_page_4",
        "tavern_warehouse_page_5",
        "tavern_warehouse_page_6",
    ];

    /// <summary>
    /// Paired by index with ReplacedTalentNodeIds, so both lists need the same length and order.
    /// Index 1, for example, moves the level of tavern_warehouse_page_4 to
    /// revenue_drink_gold_bonus_2.
    /// </summary>
    public static readonly IReadOnlyList<string> DrinkGoldReplacementNodeIds =
    [
        "revenue_drink_gold_bonus_1",
        "revenue_drink_gold_bonus_2",
        "revenue_drink_gold_bonus_3",
        "revenue_drink_gold_bonus_4",
    ];

    /// <summary>
    /// Order matters: migrated levels fill this list from the front, one node per level, and its
    /// length of five caps how many can be carried over.
    /// </summary>
    public static readonly IReadOnlyList<string> CustomerCapacityTalentNodeIds =
    [
        "tavern_customer_capacity_1",
        "tavern_customer_capacity_2",
        "tavern_customer_capacity_3",
        "tavern_customer_capacity_4",
        "tavern_customer_capacity_5",
    ];

    /// <summary>
    /// Filled from the front like the capacity list, with room for ten migrated levels.
    /// </summary>
    public static readonly IReadOnlyList<string> CustomerGoldTalentNodeIds =
    [
        "revenue_customer_gold_1",
        "revenue_customer_gold_2",
        "revenue_customer_gold_3",
        "revenue_customer_gold_4",
        "revenue_customer_gold_5",
        "revenue_customer_gold_6",
        "revenue_customer_gold_7",
        "revenue_customer_gold_8",
        "revenue_customer_gold_9",
        "revenue_customer_gold_10",
    ];

    /// <summary>Nodes of the tree before its redesign; their levels are read once and then dropped.</summary>
    public static readonly IReadOnlyList<string> RemovedTalentNodeIds =
    [
        "revenue_small_tip",
        "revenue_warm_service",
        "revenue_returning_guests",
        "revenue_golden_mug",
        "growth_veteran_routine",
        "combat_elite_tracking",
        "combat_expedition_contract",
        "growth_sparring_time",
        "combat_coin_pouch",
        "drop_treasure_sense",
        "growth_skill_drills",
        "combat_route_marking",
        "growth_battle_manual",
        "combat_camp_logistics",
        "tavern_clean_counter",
        "tavern_fast_stirring",
    ];

    /// <summary>The talent repairs, each relying on the ones before it.</summary>
    private void EnsureTalentCompatibility()
    {
        // These three run before the warrior check and the menu step, so the code below sees
        // talent levels that are already migrated.
        EnsureLegacyRecipeTalentUnlocks();
        EnsureRedesignedTalentCompatibility();
        EnsureGoldReplacementTalentCompatibility();

        // A warrior recruited before the talent tree existed means the first talent is owned.
        if (Roster.FindByClassId(ContentIds.Warrior) != null && Talents.GetLevel(InitialMercenaryTalentNodeId) == 0)
        {
            // Written straight into the dictionary, which does not go through the talent service
            // and its immediate reward callback. The unlock is made by the explicit call below
            // instead.
            State.TalentNodeLevels[InitialMercenaryTalentNodeId] = 1;
        }

        // The level is read again, so a level already in the save and one written just above both
        // lead to the unlock. No marker guards this, so it is repeated on each call.
        if (Talents.GetLevel(InitialMercenaryTalentNodeId) > 0)
        {
            EnsureInitialMercenaryUnlocked();
        }

        RemoveLegacyGrantedStarterSkill();
        EnsureRecipeMenuToggleCompatibility();
    }

    /// <summary>Recipes on an old menu were unlocked without talents: their unlock nodes are owned now.</summary>
    private void EnsureLegacyRecipeTalentUnlocks()
    {
        // The marker limits this to one run. Without it, a recipe put on the menu later would also
        // be given its unlock node.
        if (HasMarker(RecipeTalentUnlocksMarker))
        {
            return;
        }

        foreach (var recipeId in State.ActiveMenuRecipeIds.ToArray())
        {
            // An id that no longer exists in the database has no node to own, so it is passed over
            // and stays on the menu list.
            if (string.IsNullOrEmpty(recipeId) || !Database.Recipes.ContainsKey(recipeId))
            {
                continue;
            }

            var node = RecipeTalentUnlock.FindUnlockNode(Database, recipeId);
            // Only a level below 1 is raised, so a node that already has a higher level keeps it.
            if (node != null && !string.IsNullOrEmpty(node.Id) && Talents.GetLevel(node.Id) < 1)
            {
                State.TalentNodeLevels[node.Id] = 1;
            }
        }

        SetMarker(RecipeTalentUnlocksMarker);
    }

    /// <summary>
    /// Turns levels of three old nodes into single levels on the new chains. With
    /// tavern_clean_counter at 3, revenue_small_tip at 2 and revenue_warm_service at 3, the first
    /// three capacity nodes and the first five customer gold nodes are set to 1.
    /// </summary>
    private void EnsureRedesignedTalentCompatibility()
    {
        if (HasMarker(TalentRedesignMarker))
        {
            return;
        }

        // Read before the old ids are dropped.
        var capacity = Talents.GetLevel("tavern_clean_counter");
        // Two old nodes feed one chain, so their levels are added. A sum above ten is cut to ten
        // when it is granted.
        var gold = Talents.GetLevel("revenue_small_tip") + Talents.GetLevel("revenue_warm_service");
        GrantMigratedTalentLevels(CustomerCapacityTalentNodeIds, capacity);
        GrantMigratedTalentLevels(CustomerGoldTalentNodeIds, gold);
        // Levels on the other ids in this list are dropped without a replacement. Removing an id
        // the save does not hold changes nothing.
        foreach (var id in RemovedTalentNodeIds)
        {
            State.TalentNodeLevels.Remove(id);
        }

        SetMarker(TalentRedesignMarker);
    }

    /// <summary>
    /// Moves each old tavern level to its drink gold node, keeping the larger of the two levels
    /// within the new node's limit. An old level of 3 against a current 1 and a MaxLevel of 2 gives
    /// max 3, then clamps to 2.
    /// </summary>
    private void EnsureGoldReplacementTalentCompatibility()
    {
        if (HasMarker(TalentGoldReplacementMarker))
        {
            return;
        }

        for (var i = 0; i < ReplacedTalentNodeIds.Count; i++)
        {
            var replacedId = ReplacedTalentNodeIds[i];
            var old = Talents.GetLevel(replacedId);
            var replacement = Talents.FindNode(DrinkGoldReplacementNodeIds[i]);
            if (old > 0 && replacement != null)
            {
                var level = Math.Max(old, Talents.GetLevel(replacement.Id));
                // The inner Math.Max keeps the upper bound at zero or more, because Math.Clamp
                // throws when its maximum is below its minimum.
                State.TalentNodeLevels[replacement.Id] = Math.Clamp(level, 0, Math.Max(0, replacement.MaxLevel));
            }

            // Removed whether or not a replacement was found, so no old id is left behind once the
            // marker is set.
            State.TalentNodeLevels.Remove(replacedId);
        }

        SetMarker(TalentGoldReplacementMarker);
    }

    /// <summary>Level 1 for the first <paramref name="levelCount"/> ids; ids the tree lacks still use up the count.</summary>
    private void GrantMigratedTalentLevels(IReadOnlyList<string> nodeIds, int levelCount)
    {
        // Keeps the loop inside the list: 7 levels for the five capacity ids become 5, and a
        // negative count becomes 0.
        var count = Math.Clamp(levelCount, 0, nodeIds.Count);
        for (var i = 0; i < count; i++)
        {
            var node = Talents.FindNode(nodeIds[i]);
            if (node != null)
            {
                State.TalentNodeLevels[node.Id] = 1;
            }
        }
    }

    /// <summary>Skills used to come with one free rank; points are the player's to spend now.</summary>
    private void RemoveLegacyGrantedStarterSkill()
    {
        if (HasMarker(ManualSkillAllocationMarker))
        {
            return;
        }

        // With no warrior in the roster the marker is still set below, so a warrior recruited
        // later keeps its ranks untouched.
        var warrior = Roster.FindByClassId(ContentIds.Warrior);
        if (warrior != null && warrior.GetSkillRank(LegacyGrantedStarterSkillId) > 0)
        {
            // One call for the one free rank, not a loop to zero, so ranks the player added on top
            // remain.
            warrior.DecreaseSkillRank(LegacyGrantedStarterSkillId);
        }

        SetMarker(ManualSkillAllocationMarker);
    }

    /// <summary>
    /// The starter ale always returns to the menu once unlocked; once per save every unlocked recipe
    /// goes on the menu, from the time the menu had no toggles.
    /// </summary>
    private void EnsureRecipeMenuToggleCompatibility()
    {
        // Placed ahead of the marker check on purpose: this part is repeated on each call, so an
        // unlocked starter recipe that was taken off the menu comes back.
        if (Database.Recipes.TryGetValue(GameDatabase.StarterRecipeId, out var starterRecipe)
            && Tavern.IsRecipeUnlocked(starterRecipe)
            && !State.ActiveMenuRecipeIds.Contains(GameDatabase.StarterRecipeId))
        {
            State.ActiveMenuRecipeIds.Add(GameDatabase.StarterRecipeId);
        }

        // From here on the work is done once. Repeating it would put back recipes the player has
        // since switched off.
        if (HasMarker(RecipeMenuToggleMarker))
        {
            return;
        }

        foreach (var recipe in Database.Recipes.Values)
        {
            if (recipe != null && !string.IsNullOrEmpty(recipe.Id)
                && Tavern.IsRecipeUnlocked(recipe)
                && !State.ActiveMenuRecipeIds.Contains(recipe.Id))
            {
                State.ActiveMenuRecipeIds.Add(recipe.Id);
            }
        }

        SetMarker(RecipeMenuToggleMarker);
    }

    /// <summary>Old starters got a free attack speed point; it is taken back once.</summary>
    private void RemoveLegacyStarterAttackSpeedPoint()
    {
        if (HasMarker(StarterAttackSpeedPointRemovalMarker))
        {
            return;
        }

        // Only one entry is touched, the last match in the list, because the loop runs backwards
        // and breaks after it. An entry with 4 points drops to 3, and one with 1 point is removed
        // rather than kept at zero.
        var allocations = State.StarterMercenary.StatAllocations;
        for (var i = allocations.Count - 1; i >= 0; i--)
        {
            var entry = allocations[i];
            if (entry == null || !string.Equals(entry.StatId, "attack_speed", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (entry.Points <= 1)
            {
                allocations.RemoveAt(i);
            }
            else
            {
                entry.Points--;
            }

            break;
        }

        SetMarker(StarterAttackSpeedPointRemovalMarker);
    }

    /// <summary>The abyss fields back in range after a load; the expedition restarts its segment or ends without a party.</summary>
    private void NormalizeAbyssExpedition() => NormalizeAbyssState(State, true);

    /// <summary>Pending level-ups from stored experience, for each owned mercenary once.</summary>
    private void ResolveOwnedMercenaryExperience()
    {
        foreach (var mercenary in GetOwnedMercenaries())
        {
            ResolveMercenaryExperience(mercenary);
        }
    }

    private void ResolveMercenaryExperience(MercenaryState mercenary) => Progression.ResolveLevelUps(mercenary);

    /// <summary>Retired skills dropped, then at most two valid equipped actives, for each owned mercenary once.</summary>
    private void NormalizeEquippedActiveSkills()
    {
        foreach (var mercenary in GetOwnedMercenaries())
        {
            NormalizeMercenaryActiveSkills(mercenary);
        }
    }

    private void NormalizeMercenaryActiveSkills(MercenaryState mercenary)
    {
        Skills.NormalizeRetiredSkills(mercenary);
        Skills.NormalizeEquippedActiveSkills(mercenary);
    }

    /// <summary>Loot items re-pointed to their current templates and topped up to their affix count.</summary>
    private void NormalizeOwnedEquipmentProgression()
    {
        foreach (var mercenary in GetOwnedMercenaries())
        {
            NormalizeMercenaryEquipmentProgression(mercenary);
        }
    }

    private void NormalizeMercenaryEquipmentProgression(MercenaryState mercenary)
    {
        foreach (var item in mercenary.Equipment)
        {
            if (item == null)
            {
                continue;
            }

            // The item itself is updated here, and the returned template drives the affix step. A
            // null result means no template applies, so the item gets no affix top-up.
            var template = LanternfellEquipmentBalance.NormalizeInstance(Database, item);
            if (template == null)
            {
                continue;
            }

            // Picks the class that the affixes are made for. A template bound to a class uses that
            // class even if another mercenary holds the item; an unbound one, or one marked
            // AllClasses, uses the holder's class.
            var classId = string.IsNullOrEmpty(template.RequiredClassId) || string.Equals(template.RequiredClassId, EquipmentConfig.AllClasses, StringComparison.Ordinal)
                ? mercenary.ClassId
                : template.RequiredClassId;
            Loot.EnsureEquipmentAffixes(item, template, classId, TreasureChestType.Common);
        }
    }

    /// <summary>Once per save: the starter's sample necklace is worn when no other necklace is.</summary>
    private void EnsureStarterNecklaceAutoEquipped()
    {
        // After the first run the necklace is left alone, so a player who takes it off does not
        // find it worn again.
        if (HasMarker(StarterNecklaceMarker))
        {
            return;
        }

        EquipmentInstanceState? necklace = null;
        var otherNecklaceWorn = false;
        foreach (var item in State.StarterMercenary.Equipment)
        {
            if (item == null)
            {
                continue;
            }

            // The sample is recognised by instance id alone. Other items count only when they are
            // in the necklace slot and worn, so a spare necklace in the backpack does not block
            // the sample.
            if (string.Equals(item.InstanceId, StarterNecklaceInstanceId, StringComparison.Ordinal))
            {
                necklace = item;
            }
            else if (item.Slot == EquipmentSlot.Necklace && item.IsEquipped)
            {
                otherNecklaceWorn = true;
            }
        }

        if (necklace != null && !otherNecklaceWorn)
        {
            necklace.IsEquipped = true;
        }

        SetMarker(StarterNecklaceMarker);
    }

    /// <summary>The first warrior's minimum stats and, once, its starter kit.</summary>
    private void EnsureStarterStatsAndEquipment(bool firstWarriorRecruit)
    {
        // Both minimums are checked on each call, outside the one-time grant, and a stat already
        // at 1 or more is left as it is.
        EnsureStarterStatPoint("attack_damage", 1);
        EnsureStarterStatPoint("max_hp", 1);
        // Runs before the grant, so EnsureStarterEquipment checks ownership against a list with
        // the duplicates already gone.
        NormalizeDuplicateStarterEquipmentGrants();

        // The gate is this flag, not the marker, which is only written along with it. The flag is
        // set even when nothing is granted, so a later call with firstWarriorRecruit true adds no
        // weapon or armor.
        if (!State.StarterEquipmentGrantCompleted)
        {
            if (firstWarriorRecruit)
            {
                EnsureStarterEquipment(StarterWeaponInstanceId, StarterWeaponConfigId, EquipmentSlot.MainWeapon, true);
                EnsureStarterEquipment(StarterArmorInstanceId, StarterArmorConfigId, EquipmentSlot.Armor, true);
            }

            State.StarterEquipmentGrantCompleted = true;
            SetMarker(StarterEquipmentGrantedMarker);
        }

        // Both paths end in the necklace check, but only a first recruit can receive the sample
        // item.
        if (firstWarriorRecruit)
        {
            EnsureStarterBackpackSamples();
        }
        else
        {
            EnsureStarterNecklaceAutoEquipped();
        }
    }

    private void EnsureStarterStatPoint(string statId, int minimumPoints)
    {
        var starter = State.StarterMercenary;
        // Tops up to a minimum rather than adding a fixed amount, so repeated calls do not pile up
        // points. It relies on IncreaseStat raising the value that GetStatPoints returns.
        while (starter.GetStatPoints(statId) < minimumPoints)
        {
            starter.IncreaseStat(statId);
        }
    }

    /// <summary>Raises a stat by <paramref name="points"/> allocations, one at a time.</summary>
    internal static void AddStarterStatPoint(MercenaryState? mercenary, string? statId, int points)
    {
        if (mercenary == null || string.IsNullOrEmpty(statId))
        {
            return;
        }

        // Adds on top of what is there, unlike EnsureStarterStatPoint. Zero or a negative number
        // adds nothing.
        for (var i = 0; i < points; i++)
        {
            mercenary.IncreaseStat(statId);
        }
    }

    /// <summary>A kit item for the starter, unless anyone owns that instance or an item of that template.</summary>
    private void EnsureStarterEquipment(string instanceId, string configId, EquipmentSlot slot, bool equipped)
    {
        // The template check covers the whole party, so an item of the same kind found as loot, or
        // held by another mercenary, also stops the grant.
        if (!Database.Equipment.TryGetValue(configId, out var template) || template == null
            || Equipment.FindOwnedInstance(instanceId, out _) != null
            || HasOwnedEquipmentConfig(configId))
        {
            return;
        }

        var starter = State.StarterMercenary;
        // An occupied slot is respected: the kit item is still added, but unworn.
        starter.Equipment.Add(CreateStarterItem(instanceId, template, slot, equipped && !HasEquippedEquipmentInSlot(starter, slot)));
    }

    /// <summary>The sample necklace, once per save, then worn when no other necklace is.</summary>
    private void EnsureStarterBackpackSamples()
    {
        // The marker is set even when the necklace is missing from the database or already owned,
        // so the sample is offered only once.
        if (!HasMarker(StarterBackpackSampleMarker))
        {
            if (Database.Equipment.TryGetValue(StarterNecklaceConfigId, out var template) && template != null
                && !HasOwnedEquipmentConfig(StarterNecklaceConfigId))
            {
                var starter = State.StarterMercenary;
                var worn = !HasEquippedEquipmentInSlot(starter, EquipmentSlot.Necklace);
                starter.Equipment.Add(CreateStarterItem(StarterNecklaceInstanceId, template, EquipmentSlot.Necklace, worn));
            }

            SetMarker(StarterBackpackSampleMarker);
        }

        // Called even when the sample was handed out earlier, since this step has its own marker.
        // If the sample was just added as worn, it merely confirms that state.
        EnsureStarterNecklaceAutoEquipped();
    }

    /// <summary>
    /// Builds a level 1 item with no modifiers set here. Id, name and rarity come from the
    /// template, but the slot is the caller's.
    /// </summary>
    private static EquipmentInstanceState CreateStarterItem(string instanceId, EquipmentConfig template, EquipmentSlot slot, bool equipped) => new()
    {
        InstanceId = instanceId,
        ConfigId = template.Id,
        DisplayName = template.DisplayName,
        Rarity = template.Rarity,
        Slot = slot,
        Level = 1,
        IsEquipped = equipped,
    };

    /// <summary>
    /// Covers the weapon and armor instances, each cleaned up separately.
    /// </summary>
    private void NormalizeDuplicateStarterEquipmentGrants()
    {
        NormalizeDuplicateOwnedEquipment(StarterWeaponInstanceId);
        NormalizeDuplicateOwnedEquipment(StarterArmorInstanceId);
    }

    /// <summary>Old grants could hand out a kit item twice: the best copy stays, the others go.</summary>
    private void NormalizeDuplicateOwnedEquipment(string instanceId)
    {
        // One list serves both passes: the first finds the best copy in the whole party, the
        // second removes the rest. The starter comes first in it, so on a full tie the starter's
        // copy stays.
        var owned = GetOwnedMercenaries();
        EquipmentInstanceState? chosen = null;
        MercenaryState? chosenOwner = null;
        foreach (var mercenary in owned)
        {
            foreach (var item in mercenary.Equipment)
            {
                if (item != null && string.Equals(item.InstanceId, instanceId, StringComparison.Ordinal)
                    && (chosen == null || IsPreferredStarterEquipmentGrant(item, chosen)))
                {
                    chosen = item;
                    chosenOwner = mercenary;
                }
            }
        }

        if (chosen == null)
        {
            return;
        }

        foreach (var mercenary in owned)
        {
            var kept = false;
            var items = mercenary.Equipment;
            // Walks backwards because RemoveAt shifts the later entries down, which would make a
            // forward loop skip one.
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item == null || !string.Equals(item.InstanceId, instanceId, StringComparison.Ordinal))
                {
                    continue;
                }

                // Checks the object and its owner, because copies share the same instance id. The
                // kept flag covers the same object being listed twice in one inventory: one
                // listing stays and the other is removed.
                if (!kept && ReferenceEquals(mercenary, chosenOwner) && ReferenceEquals(item, chosen))
                {
                    kept = true;
                    continue;
                }

                items.RemoveAt(i);
            }
        }
    }

    /// <summary>Worn beats unworn, then the higher tier, level and modifier count; a full tie keeps the current one.</summary>
    public static bool IsPreferredStarterEquipmentGrant(EquipmentInstanceState? candidate, EquipmentInstanceState? current)
    {
        // A null candidate loses even against a null current item, so this check has to come
        // first.
        if (candidate == null)
        {
            return false;
        }

        if (current == null)
        {
            return true;
        }

        // Worn state outranks everything below it: a worn level 1 copy beats an unworn level 20
        // one of a higher tier.
        if (candidate.IsEquipped != current.IsEquipped)
        {
            return candidate.IsEquipped;
        }

        var tier = EquipmentBalance.GetRarityTier(candidate.Rarity).CompareTo(EquipmentBalance.GetRarityTier(current.Rarity));
        if (tier != 0)
        {
            return tier > 0;
        }

        // Levels below 1 count as 1, so level 0 and level 1 tie here and the modifier count
        // decides.
        var level = Math.Max(1, candidate.Level).CompareTo(Math.Max(1, current.Level));
        if (level != 0)
        {
            return level > 0;
        }

        return GetEquipmentModifierCount(candidate) > GetEquipmentModifierCount(current);
    }

    /// <summary>
    /// Adds up the four modifier lists and counts a missing list as empty. With two rolled
    /// modifiers, one enchant and the other lists null, the result is 3.
    /// </summary>
    public static int GetEquipmentModifierCount(EquipmentInstanceState? item) => item == null
        ? 0
        : (item.RolledModifiers?.Count ?? 0) + (item.DecorationModifiers?.Count ?? 0)
            + (item.EngravingModifiers?.Count ?? 0) + (item.EnchantModifiers?.Count ?? 0);

    /// <summary>Some owned mercenary holds an item of the template.</summary>
    public bool HasOwnedEquipmentConfig(string? configId)
    {
        foreach (var mercenary in GetOwnedMercenaries())
        {
            if (HasEquipmentConfig(mercenary, configId))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The comparison is exact and case-sensitive. A null configId matches only an item whose own
    /// ConfigId is null.
    /// </summary>
    private static bool HasEquipmentConfig(MercenaryState mercenary, string? configId)
    {
        foreach (var item in mercenary.Equipment)
        {
            if (item != null && string.Equals(item.ConfigId, configId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks at the slot stored on the item, not at its template. Items that are carried but not
    /// worn do not count, and no mercenary means no item.
    /// </summary>
    public static bool HasEquippedEquipmentInSlot(MercenaryState? mercenary, EquipmentSlot slot)
    {
        if (mercenary == null)
        {
            return false;
        }

        foreach (var item in mercenary.Equipment)
        {
            if (item != null && item.IsEquipped && item.Slot == slot)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Only the presence of the key counts, not its value, so any code that clears talent levels
    /// must keep these keys or the repairs run again.
    /// </summary>
    private bool HasMarker(string marker) => State.TalentNodeLevels.ContainsKey(marker);

    private void SetMarker(string marker) => State.TalentNodeLevels[marker] = 1;

    /// <summary>The starter, then every roster entry, each record once.</summary>
    private List<MercenaryState> GetOwnedMercenaries()
    {
        // A new list on each call, so callers may change the roster while looping, but the records
        // in it are the live ones and edits to them reach the save. The starter is added without a
        // null check and must exist.
        var owned = new List<MercenaryState>(State.Mercenaries.Count + 1) { State.StarterMercenary };
        foreach (var mercenary in State.Mercenaries)
        {
            // Skips empty roster places and a starter that is also listed in the roster, which
            // would otherwise be processed twice.
            if (mercenary != null && !owned.Contains(mercenary))
            {
                owned.Add(mercenary);
            }
        }

        return owned;
    }
}
