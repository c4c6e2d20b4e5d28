/*
 * Keeps the formation in the shared GameState as a list of mercenary ids, where an empty string
 * marks a free slot and the index is the slot number. Add, Deploy, Withdraw and Swap first run
 * Normalize, so they work on exactly three entries with no closed slot filled. Redeploy cooldowns
 * sit in a separate table of id to seconds in the same state. Withdraw and a displacing Deploy
 * write that table, Tick counts it down, and Add and Deploy refuse a mercenary with time left.
 */
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Formation;

/// <summary>
/// Which recruited mercenaries fight, in which of the three slots, how many slots the talents have
/// opened, and the redeploy cooldown a mercenary gets when it leaves its slot.
/// </summary>
public sealed class FormationService
{
    public const int SlotCount = 3;
    public const string SlotCapacityTalentId = "mercenary_slot_capacity";
    /// <summary>
    /// At or below this length a cooldown is dropped instead of stored.
    /// </summary>
    private const float MinimumCooldownSeconds = 0.001f;

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly MercenaryRosterService _roster;

    // Reused every frame and on every repair so neither allocates.
    private readonly List<string> _cooldownKeys = [];
    private readonly HashSet<string> _seenIds = new(StringComparer.Ordinal);

    internal FormationService(GameDatabase database, GameState state, MercenaryRosterService roster)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(roster);
        _database = database;
        _state = state;
        _roster = roster;
    }

    internal void Tick(float deltaTime)
    {
        var cooldowns = _state.FormationCooldowns;
        if (cooldowns.Count == 0)
        {
            return;
        }

        // The loop removes and rewrites entries, so it walks a copy of the keys, not the live
        // table.
        _cooldownKeys.Clear();
        _cooldownKeys.AddRange(cooldowns.Keys);
        foreach (var key in _cooldownKeys)
        {
            // With 0.02 seconds left and a 0.05 second frame this gives -0.03, so the entry goes
            // and the mercenary is ready.
            var remaining = cooldowns[key] - deltaTime;
            if (remaining <= 0f)
            {
                cooldowns.Remove(key);
            }
            else
            {
                cooldowns[key] = remaining;
            }
        }
    }

    /// <summary>Repairs the saved formation: three entries, only open slots, only roster ids, no repeats.</summary>
    internal void Normalize()
    {
        var starter = _state.StarterMercenary;
        var warriorUnlocked = _roster.IsInitialWarriorUnlocked();
        if (warriorUnlocked && !_state.Mercenaries.Contains(starter))
        {
            _state.Mercenaries.Insert(0, starter);
        }

        // The id must be set before the fallback below writes it into slot 0, where an empty id
        // would read as a free slot.
        if (string.IsNullOrEmpty(starter.Id))
        {
            starter.Id = MercenaryRosterService.StarterMercenaryId;
        }

        EnsureSlotCount();
        var slots = _state.FormationMercenaryIds;
        var open = GetUnlockedSlotCount();
        // With two slots open only index 2 is emptied. A mercenary dropped here gets no redeploy
        // cooldown.
        for (var i = open; i < slots.Count; i++)
        {
            slots[i] = string.Empty;
        }

        _seenIds.Clear();
        var members = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            var id = slots[i];
            if (string.IsNullOrEmpty(id))
            {
                slots[i] = string.Empty;
                continue;
            }

            // The lowest slot keeps a repeated id: "a", "b", "a" becomes "a", "b", empty.
            if (_roster.FindById(id) == null || !_seenIds.Add(id))
            {
                slots[i] = string.Empty;
                continue;
            }

            members++;
        }

        // Slot 0 can take the starter because at least one slot is open at any talent total.
        // Before the warrior is unlocked the formation may stay empty.
        if (warriorUnlocked && members == 0)
        {
            slots[0] = starter.Id;
        }
    }

    internal void EnsureSlotCount()
    {
        var slots = _state.FormationMercenaryIds;
        // Surplus entries go from the end, so the first three keep their positions.
        while (slots.Count > SlotCount)
        {
            slots.RemoveAt(slots.Count - 1);
        }

        while (slots.Count < SlotCount)
        {
            slots.Add(string.Empty);
        }
    }

    internal int GetUnlockedSlotCount()
    {
        var total = TalentService.CalculateModifierTotal(_database, _state, SlotCapacityTalentId);
        // Only whole points open slots: a total of 1.9 gives one extra, so two slots. A negative
        // total still leaves one, and a total of 5 is capped at three.
        var extra = Math.Max(0, (int)Math.Floor(total));
        return Math.Clamp(1 + extra, 1, SlotCount);
    }

    /// <summary>
    /// Counts filled entries without asking the roster, so stale or repeated ids count too unless
    /// Normalize ran first.
    /// </summary>
    internal int CountMembers()
    {
        EnsureSlotCount();
        var count = 0;
        foreach (var id in _state.FormationMercenaryIds)
        {
            if (!string.IsNullOrEmpty(id))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The deployed mercenaries in slot order; the starter alone when nobody stands but it is recruited.</summary>
    internal List<MercenaryState> GetMembers()
    {
        var members = new List<MercenaryState>(SlotCount);
        GetMembers(members);
        return members;
    }

    /// <summary>The same into a list the caller keeps, so a reader every frame allocates nothing.</summary>
    internal void GetMembers(List<MercenaryState> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        members.Clear();
        // Reading the members can therefore change the saved formation.
        Normalize();
        foreach (var id in _state.FormationMercenaryIds)
        {
            var mercenary = _roster.FindById(id);
            if (mercenary != null && !members.Contains(mercenary))
            {
                members.Add(mercenary);
            }
        }

        if (members.Count == 0 && _roster.IsInitialWarriorUnlocked())
        {
            members.Add(_state.StarterMercenary);
        }
    }

    /// <summary>
    /// Null for an index out of range or a slot not open yet; otherwise the roster's answer for the
    /// id in that slot.
    /// </summary>
    internal MercenaryState? GetSlotMercenary(int slotIndex)
    {
        Normalize();
        if (slotIndex < 0 || slotIndex >= GetUnlockedSlotCount())
        {
            return null;
        }

        return _roster.FindById(_state.FormationMercenaryIds[slotIndex]);
    }

    internal int GetSlotIndex(string? mercenaryId)
    {
        Normalize();
        return IndexOf(mercenaryId);
    }

    /// <summary>
    /// Unlike GetSlotIndex, this reads the list as it stands and repairs nothing.
    /// </summary>
    internal bool IsDeployed(string? mercenaryId) => IndexOf(mercenaryId) >= 0;

    internal float GetCooldown(string? mercenaryId)
    {
        if (string.IsNullOrEmpty(mercenaryId) || !_state.FormationCooldowns.TryGetValue(mercenaryId, out var seconds))
        {
            return 0f;
        }

        return Math.Max(0f, seconds);
    }

    /// <summary>
    /// Takes the first free open slot and never displaces anyone: with "a", empty, "c" and three
    /// slots open, "d" lands at index 1. False also when the formation is full.
    /// </summary>
    internal bool Add(string? mercenaryId)
    {
        Normalize();
        if (_roster.FindById(mercenaryId) == null || IndexOf(mercenaryId) >= 0 || GetCooldown(mercenaryId) > 0f)
        {
            return false;
        }

        var slots = _state.FormationMercenaryIds;
        var open = GetUnlockedSlotCount();
        for (var i = 0; i < open; i++)
        {
            if (string.IsNullOrEmpty(slots[i]))
            {
                slots[i] = mercenaryId!;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moving a deployed mercenary onto a taken slot is no swap: from "a", "b", empty, deploying
    /// "a" to slot 1 with 30 seconds leaves empty, "a", empty, and "b" waits 30 seconds.
    /// </summary>
    internal bool Deploy(string? mercenaryId, int slotIndex, float displacedMercenaryCooldownSeconds)
    {
        Normalize();
        if (slotIndex < 0 || slotIndex >= GetUnlockedSlotCount()
            || _roster.FindById(mercenaryId) == null
            || GetCooldown(mercenaryId) > 0f)
        {
            return false;
        }

        var slots = _state.FormationMercenaryIds;
        var current = IndexOf(mercenaryId);
        // Already standing there counts as success and starts no cooldown.
        if (current == slotIndex)
        {
            return true;
        }

        if (current >= 0)
        {
            slots[current] = string.Empty;
        }

        // Read before the overwrite, since the displaced id is needed for its cooldown.
        var occupant = slots[slotIndex];
        slots[slotIndex] = mercenaryId!;
        _state.FormationCooldowns.Remove(mercenaryId!);

        if (!string.IsNullOrEmpty(occupant))
        {
            SetRedeployCooldown(occupant, displacedMercenaryCooldownSeconds);
        }

        return true;
    }

    /// <summary>
    /// Replaces time still running instead of adding to it; zero makes the mercenary ready at once.
    /// </summary>
    internal void SetRedeployCooldown(string? mercenaryId, float seconds)
    {
        if (string.IsNullOrEmpty(mercenaryId))
        {
            return;
        }

        if (seconds > MinimumCooldownSeconds)
        {
            _state.FormationCooldowns[mercenaryId] = seconds;
        }
        else
        {
            _state.FormationCooldowns.Remove(mercenaryId);
        }
    }

    /// <summary>Empties an open slot; the last member can never be withdrawn.</summary>
    internal bool Withdraw(int slotIndex, float redeployCooldownSeconds)
    {
        Normalize();
        // The count is reliable because Normalize has just cleared unknown and repeated ids.
        if (slotIndex < 0 || slotIndex >= GetUnlockedSlotCount() || CountMembers() <= 1)
        {
            return false;
        }

        var slots = _state.FormationMercenaryIds;
        var id = slots[slotIndex];
        if (string.IsNullOrEmpty(id))
        {
            return false;
        }

        slots[slotIndex] = string.Empty;
        SetRedeployCooldown(id, redeployCooldownSeconds);
        return true;
    }

    internal void ClearRedeployCooldowns() => _state.FormationCooldowns.Clear();

    /// <summary>
    /// Either slot may be empty, so this also moves a mercenary to a free open slot, without any
    /// cooldown.
    /// </summary>
    internal bool Swap(int firstSlotIndex, int secondSlotIndex)
    {
        Normalize();
        var open = GetUnlockedSlotCount();
        if (firstSlotIndex == secondSlotIndex
            || firstSlotIndex < 0 || firstSlotIndex >= open
            || secondSlotIndex < 0 || secondSlotIndex >= open)
        {
            return false;
        }

        var slots = _state.FormationMercenaryIds;
        (slots[firstSlotIndex], slots[secondSlotIndex]) = (slots[secondSlotIndex], slots[firstSlotIndex]);
        return true;
    }

    private int IndexOf(string? mercenaryId)
    {
        // Without this check an empty id would match the first free slot and pass for deployed.
        if (string.IsNullOrEmpty(mercenaryId))
        {
            return -1;
        }

        var slots = _state.FormationMercenaryIds;
        for (var i = 0; i < slots.Count; i++)
        {
            if (string.Equals(slots[i], mercenaryId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
