/*
 * Manages the list of mercenaries in the GameState and the coins paid for new ones. TryUnlockClass
 * checks, charges and appends a record from CreateForClass, while EnsureInitialWarrior brings in
 * the separately held starter record without payment. Whether a class is owned is not stored as a
 * flag: it is read from the list through FindByClassId. NormalizeLevels repairs the listed records
 * in place against the class table. The methods change the shared state directly, so their effects
 * show at once to whoever else holds it.
 */
namespace Brindlemoor.Runtime.Mercenaries;

/// <summary>Who has been recruited: the starter warrior, recruiting classes for coins, level repairs.</summary>
public sealed class MercenaryRosterService
{
    public const string StarterMercenaryId = "m001";
    public const string InitialMercenaryTalentId = "start_initial_mercenary";

    private readonly GameDatabase _database;
    private readonly GameState _state;

    internal MercenaryRosterService(GameDatabase database, GameState state)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        _database = database;
        _state = state;
    }

    internal MercenaryState? FindById(string? id) => FindById(_state, id);

    /// <summary>The first listed mercenary with that id, or null.</summary>
    public static MercenaryState? FindById(GameState state, string? id)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        foreach (var mercenary in state.Mercenaries)
        {
            if (mercenary != null && string.Equals(mercenary.Id, id, StringComparison.Ordinal))
            {
                return mercenary;
            }
        }

        return null;
    }

    internal MercenaryState? FindByClassId(string? classId)
    {
        foreach (var mercenary in _state.Mercenaries)
        {
            if (mercenary != null && string.Equals(mercenary.ClassId, classId, StringComparison.Ordinal))
            {
                return mercenary;
            }
        }

        return null;
    }

    internal bool IsClassUnlocked(string? classId) => FindByClassId(classId) != null;

#pragma warning disable CA1822 // part of the roster's instance surface the pages call
    /// <summary>
    /// The last arm also prices unknown and null ids at 800, so a price is no proof that a class
    /// exists; TryUnlockClass checks that against the database first.
    /// </summary>
    internal long GetUnlockCost(string? classId) => classId switch
    {
        GameDatabase.StarterClassId => 0,
        ContentIds.Priest => 600,
        ContentIds.Ranger => 800,
        ContentIds.Mage => 1000,
        _ => 800,
    };
#pragma warning restore CA1822

    /// <summary>Recruits a class for coins; the warrior only joins through <see cref="EnsureInitialWarrior"/>.</summary>
    internal bool TryUnlockClass(string? classId)
    {
        // An owned class reports success without a second charge, so repeating the call costs
        // nothing.
        if (IsClassUnlocked(classId))
        {
            return true;
        }

        if (string.IsNullOrEmpty(classId)
            || string.Equals(classId, GameDatabase.StarterClassId, StringComparison.Ordinal)
            || !_database.MercenaryClasses.TryGetValue(classId, out var classConfig)
            || classConfig == null)
        {
            return false;
        }

        // Every refusal comes before the first change, so a failed call leaves coins and roster as
        // they were. A balance equal to the cost is enough: 800 coins buy the ranger and leave 0.
        var cost = GetUnlockCost(classId);
        if (_state.Coins < cost)
        {
            return false;
        }

        _state.Coins -= cost;
        _state.Mercenaries.Add(CreateForClass(classConfig));
        return true;
    }

    /// <summary>
    /// The id follows from the class id alone, so two records of one class would share it;
    /// TryUnlockClass prevents that by testing IsClassUnlocked first. One point at level 1 fits the
    /// rule of one skill point per level.
    /// </summary>
    public static MercenaryState CreateForClass(MercenaryClassConfig classConfig)
    {
        ArgumentNullException.ThrowIfNull(classConfig);
        return new MercenaryState
        {
            Id = "merc_" + classConfig.Id,
            DisplayName = classConfig.DisplayName,
            ClassId = classConfig.Id,
            Level = 1,
            Experience = 0,
            AttributePoints = 1,
        };
    }

    /// <summary>
    /// Puts the starter record at the head of the roster. A second warrior entry is merged into it:
    /// the starter takes that entry's id, and the entry's items go to the warehouse so none is lost.
    /// </summary>
    internal void EnsureInitialWarrior()
    {
        if (!_database.MercenaryClasses.TryGetValue(GameDatabase.StarterClassId, out var warriorClass) || warriorClass == null)
        {
            return;
        }

        var starter = _state.StarterMercenary;
        // The repairs from here on run on each call, even when the starter is already listed. They
        // fill an empty id and lift too low numbers, but leave higher values alone.
        if (string.IsNullOrEmpty(starter.Id))
        {
            starter.Id = StarterMercenaryId;
        }

        starter.ClassId = GameDatabase.StarterClassId;
        starter.DisplayName = warriorClass.DisplayName;
        starter.Level = Math.Max(1, starter.Level);
        starter.Experience = Math.Max(0, starter.Experience);
        starter.AttributePoints = Math.Max(1, starter.AttributePoints);

        if (_state.Mercenaries.Contains(starter))
        {
            return;
        }

        // The search must come before the insert below, or it could find the starter itself, which
        // already carries the warrior class.
        var other = FindByClassId(GameDatabase.StarterClassId);
        if (other != null)
        {
            // With the id taken over, FindById still finds a warrior under the id of the removed
            // entry. The starter keeps its own level and experience.
            starter.Id = other.Id;
            MoveEquipmentToWarehouse(other, starter);
            _state.Mercenaries.Remove(other);
        }

        _state.Mercenaries.Insert(0, starter);
    }

    /// <summary>
    /// The presence of the talent key is enough, whatever level is stored under it.
    /// </summary>
    internal bool IsInitialWarriorUnlocked()
    {
        if (_state.TalentNodeLevels.ContainsKey(InitialMercenaryTalentId) || _state.Mercenaries.Contains(_state.StarterMercenary))
        {
            return true;
        }

        return FindByClassId(GameDatabase.StarterClassId) != null;
    }

    /// <summary>
    /// An empty roster gives 0, which is below any valid mercenary level.
    /// </summary>
    internal int GetHighestLevel()
    {
        var highest = 0;
        foreach (var mercenary in _state.Mercenaries)
        {
            if (mercenary != null && mercenary.Level > highest)
            {
                highest = mercenary.Level;
            }
        }

        return highest;
    }

    /// <summary>Load repair: unknown classes become warriors, levels are clamped to the class cap.</summary>
    internal void NormalizeLevels()
    {
        foreach (var mercenary in _state.Mercenaries)
        {
            if (mercenary == null)
            {
                continue;
            }

            if (string.IsNullOrEmpty(mercenary.ClassId) || !_database.MercenaryClasses.ContainsKey(mercenary.ClassId))
            {
                mercenary.ClassId = GameDatabase.StarterClassId;
            }

            // This fails when the warrior class itself is missing or a class record is null; the
            // level then stays as loaded because there is no cap to hold it to.
            if (!_database.MercenaryClasses.TryGetValue(mercenary.ClassId, out var classConfig) || classConfig == null)
            {
                continue;
            }

            // With a cap of 100, a saved level of 120 becomes 100 and its experience 0. Unlike
            // ResolveLevelUps, this does not spend experience on levels below the cap.
            mercenary.Level = Math.Clamp(mercenary.Level, 1, Math.Max(1, classConfig.MaxLevel));
            if (mercenary.Level >= classConfig.MaxLevel)
            {
                mercenary.Experience = 0;
            }
        }
    }

    /// <summary>
    /// The two owners must be different records: given the same one, each item would be skipped as
    /// already present and the final Clear would empty the list.
    /// </summary>
    private static void MoveEquipmentToWarehouse(MercenaryState from, MercenaryState warehouseOwner)
    {
        foreach (var item in from.Equipment)
        {
            if (item == null || warehouseOwner.Equipment.Contains(item))
            {
                continue;
            }

            // The flag is cleared so that the item arrives as stored, not as worn by the starter.
            item.IsEquipped = false;
            warehouseOwner.Equipment.Add(item);
        }

        from.Equipment.Clear();
    }
}
