/*
 * Forwards most party, class and skill requests to Formation, Roster and Skills, adding the abyss
 * switch, redeploy cooldowns and the starter fallback here. The party reads branch on
 * State.AbyssActive: while it is set, members come from GetAbyssExpeditionMembers and a slot index
 * means a position in that list; otherwise Formation answers. Deploying, withdrawing, swapping and
 * the deployed and cooldown checks go to Formation whatever the abyss state. Skill changes take
 * ids and resolve the mercenary through Roster.FindById, while skill queries take the mercenary
 * object itself.
 */
namespace Brindlemoor.Runtime.Game;

/// <summary>
/// What the formation, roster and skill pages ask of the game. None of these saves: the page
/// saves after a success. An unknown mercenary id reaches the service as none, which refuses.
/// </summary>
public sealed partial class BrindlemoorGame
{
    // Refilled by every primary-mercenary read, which views make each frame.
    private readonly List<MercenaryState> _primaryMemberBuffer = new(Brindlemoor.Runtime.Formation.FormationService.SlotCount);

    /// <summary>The battle party: the expedition party while the abyss runs, else the formation in slot order.</summary>
    public List<MercenaryState> GetFormationMembers() =>
        State.AbyssActive ? GetAbyssExpeditionMembers(State) : Formation.GetMembers();

    /// <summary>
    /// The first member in party order, so with slot 0 empty it is whoever comes next. An empty
    /// party falls back to State.StarterMercenary, which lets callers skip a null check.
    /// </summary>
    public MercenaryState GetPrimaryMercenary()
    {
        List<MercenaryState> members;
        if (State.AbyssActive)
        {
            members = GetAbyssExpeditionMembers(State);
        }
        else
        {
            // The shared buffer is safe to reuse because the list never leaves this method; only
            // its first element is returned. Handing the list itself out would let the next call
            // change it under the caller.
            members = _primaryMemberBuffer;
            Formation.GetMembers(members);
        }

        return members.Count > 0 ? members[0] : State.StarterMercenary;
    }

    /// <summary>
    /// During the abyss the index counts through the expedition list, so with three members index 2
    /// gives the last, while 3 or -1 gives null.
    /// </summary>
    public MercenaryState? GetFormationSlotMercenary(int slotIndex)
    {
        if (!State.AbyssActive)
        {
            return Formation.GetSlotMercenary(slotIndex);
        }

        var members = GetAbyssExpeditionMembers(State);
        return slotIndex >= 0 && slotIndex < members.Count ? members[slotIndex] : null;
    }

    /// <summary>
    /// The inverse of GetFormationSlotMercenary. During the abyss an id outside the expedition
    /// party, null included, gives -1.
    /// </summary>
    public int GetFormationSlotIndex(string? mercenaryId)
    {
        if (!State.AbyssActive)
        {
            return Formation.GetSlotIndex(mercenaryId);
        }

        var members = GetAbyssExpeditionMembers(State);
        for (var i = 0; i < members.Count; i++)
        {
            if (string.Equals(members[i].Id, mercenaryId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Reads the formation's own slots even while the abyss runs, so it is not the size of the
    /// expedition party.
    /// </summary>
    public int GetUnlockedFormationSlotCount() => Formation.GetUnlockedSlotCount();

    public bool AddToFormation(string? mercenaryId) => Formation.Add(mercenaryId);

    /// <summary>A mercenary displaced from the slot waits out what it still needs to revive or re-enter.</summary>
    public bool DeployMercenaryToSlot(string? mercenaryId, int slotIndex)
    {
        // Read before Deploy, which changes who stands in the slot; afterwards the displaced
        // mercenary could no longer be found here.
        var displaced = Formation.GetSlotMercenary(slotIndex);
        // Putting a mercenary into the slot it already holds displaces nobody, so the cooldown is
        // 0, as it is for an empty slot.
        var cooldown = displaced != null && !string.Equals(displaced.Id, mercenaryId, StringComparison.Ordinal)
            ? GetMercenaryWithdrawalCooldownSeconds(displaced)
            : 0f;
        return Formation.Deploy(mercenaryId, slotIndex, cooldown);
    }

    /// <summary>
    /// The slot's occupant and its cooldown are evaluated as arguments, before Withdraw empties the
    /// slot. An empty slot passes a null mercenary to the cooldown lookup.
    /// </summary>
    public bool WithdrawFormationSlot(int slotIndex) =>
        Formation.Withdraw(slotIndex, GetMercenaryWithdrawalCooldownSeconds(Formation.GetSlotMercenary(slotIndex)));

    /// <summary>
    /// Goes through WithdrawFormationSlot so that removal carries the same redeploy cooldown as a
    /// withdrawal.
    /// </summary>
    public bool RemoveFromFormation(int slotIndex) => WithdrawFormationSlot(slotIndex);

    public bool SwapFormationSlots(int firstSlotIndex, int secondSlotIndex) => Formation.Swap(firstSlotIndex, secondSlotIndex);

    /// <summary>
    /// Just the sign of direction counts: negative swaps with the slot before, zero or positive
    /// with the slot after. The neighbour is not range-checked here, so slot 0 moved by -1 asks
    /// Formation.Swap for slot -1 and returns its answer.
    /// </summary>
    public bool MoveFormationSlot(int slotIndex, int direction) =>
        Formation.Swap(slotIndex, direction < 0 ? slotIndex - 1 : slotIndex + 1);

    /// <summary>
    /// Asks Formation in the abyss too, unlike GetFormationSlotIndex, which then searches the
    /// expedition party; the two can differ while it runs.
    /// </summary>
    public bool IsInFormation(string? mercenaryId) => Formation.IsDeployed(mercenaryId);

    public float GetFormationCooldownRemaining(string? mercenaryId) => Formation.GetCooldown(mercenaryId);

    public MercenaryState? FindMercenaryByClassId(string? classId) => Roster.FindByClassId(classId);

    public bool IsClassUnlocked(string? classId) => Roster.IsClassUnlocked(classId);

    /// <summary>
    /// The price is squeezed into an int for callers: 3,000,000,000 is reported as 2,147,483,647
    /// and a negative price as 0. UnlockMercenaryClass passes on the class id, not this number.
    /// </summary>
    public int GetMercenaryUnlockCost(string? classId) => (int)Math.Clamp(Roster.GetUnlockCost(classId), 0L, int.MaxValue);

    /// <summary>Other classes are recruited for coins; the warrior comes with the first-mercenary unlock.</summary>
    public bool UnlockMercenaryClass(string? classId)
    {
        // An unlocked class counts as success without reaching the recruiting call, so true does
        // not prove that coins were spent.
        if (IsClassUnlocked(classId))
        {
            return true;
        }

        if (!string.Equals(classId, ContentIds.Warrior, StringComparison.Ordinal))
        {
            return Roster.TryUnlockClass(classId);
        }

        // This call returns nothing used here, so the lock is read again below and the result
        // reflects the actual state.
        EnsureInitialMercenaryUnlocked();
        return IsClassUnlocked(classId);
    }

    public List<MercenarySkillConfig> GetSkillsForClass(string? classId) => Skills.GetForClass(classId, false);

    public List<MercenarySkillConfig> GetActiveSkillsForClass(string? classId) => Skills.GetForClass(classId, true);

    /// <summary>
    /// An empty block reason is the signal for "allowed", so the button state and the text shown
    /// for a refusal come from the same check.
    /// </summary>
    public bool CanUnlockSkill(MercenaryState? mercenary, MercenarySkillConfig? skill) =>
        Skills.GetUpgradeBlockReason(mercenary, skill).Length == 0;

    public string GetSkillUnlockBlockReason(MercenaryState? mercenary, MercenarySkillConfig? skill) =>
        Skills.GetUpgradeBlockReason(mercenary, skill);

    /// <summary>One rank for one point.</summary>
    public bool TryUnlockSkill(string? mercenaryId, string? skillId) => Skills.TryUpgrade(Roster.FindById(mercenaryId), skillId);

    public bool TryRefundSkill(string? mercenaryId, string? skillId) => Skills.TryRefund(Roster.FindById(mercenaryId), skillId);

    public bool CanRefundSkill(MercenaryState? mercenary, MercenarySkillConfig? skill) => Skills.CanRefund(mercenary, skill);

    public bool TryEquipActiveSkill(string? mercenaryId, string? skillId) => Skills.TryEquip(Roster.FindById(mercenaryId), skillId);

    public bool TryUnequipActiveSkill(string? mercenaryId, string? skillId) => Skills.TryUnequip(Roster.FindById(mercenaryId), skillId);

    public bool CanEquipActiveSkill(MercenaryState? mercenary, MercenarySkillConfig? skill) => Skills.CanEquip(mercenary, skill);

    public bool IsActiveSkillEquipped(MercenaryState? mercenary, MercenarySkillConfig? skill) => Skills.IsEquipped(mercenary, skill);

    public int GetSkillRank(MercenaryState? mercenary, MercenarySkillConfig? skill) => Skills.GetRank(mercenary, skill);

    public int GetSkillMaxRank(MercenarySkillConfig? skill) => Skills.GetMaxRank(skill);

    public int GetSkillTierLevel(MercenarySkillConfig? skill) => Skills.GetTierLevel(skill);

    public int GetPreviousSkillTierLevel(MercenarySkillConfig? skill) => Skills.GetPreviousTierLevel(skill);

    public int GetSkillTierPointRequirement(MercenarySkillConfig? skill) => Skills.GetTierPointRequirement(skill);

    public int GetSpentSkillPointsInTier(MercenaryState? mercenary, int tierLevel) => Skills.GetSpentPointsInTier(mercenary, tierLevel);

    public int GetSpentSkillPoints(MercenaryState? mercenary) => Skills.GetSpentPoints(mercenary);

    public int GetAvailableSkillPoints(MercenaryState? mercenary) => Skills.GetAvailablePoints(mercenary);

    /// <summary>The attribute page's red dot.</summary>
    public bool HasUnusedSkillPoints()
    {
        // Stops at the first mercenary with a point to spend; null entries in the saved list are
        // skipped. It covers the whole roster, deployed or not.
        foreach (var mercenary in State.Mercenaries)
        {
            if (mercenary != null && Skills.GetAvailablePoints(mercenary) > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks at the starter mercenary alone; a skill ranked up on another mercenary does not count.
    /// </summary>
    public bool HasSkill(string? skillId) => State.StarterMercenary.GetSkillRank(skillId) > 0;

    /// <summary>
    /// The first skill in GetSortedAll order that the starter may raise now, so that order decides
    /// which comes next. The test is the upgrade check, so a skill that already has a rank can be
    /// returned when nothing blocks a further one.
    /// </summary>
    public MercenarySkillConfig? GetNextUnlockableSkill()
    {
        foreach (var skill in Skills.GetSortedAll())
        {
            if (CanUnlockSkill(State.StarterMercenary, skill))
            {
                return skill;
            }
        }

        return null;
    }

    /// <summary>
    /// Takes one step for the starter: finds the skill, then upgrades it by id. False when no skill
    /// qualifies or the upgrade is refused.
    /// </summary>
    public bool TryUnlockNextSkill()
    {
        var skill = GetNextUnlockableSkill();
        return skill != null && TryUnlockSkill(State.StarterMercenary.Id, skill.Id);
    }

    // What the member still owes the revival queue or its walk back on becomes its redeploy cooldown.
    private float GetMercenaryWithdrawalCooldownSeconds(MercenaryState? mercenary) => Combat.GetMercenaryWithdrawalCooldownSeconds(mercenary);
}
