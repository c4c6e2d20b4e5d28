using System.Globalization;

namespace Brindlemoor.Runtime.Pets;

/// <summary>Equipping a pet, counting the defeats that unlock pets, and the unlock hints.</summary>
public sealed class PetService
{
    private readonly GameState _state;

    internal PetService(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
    }

    internal PetDefinition? GetDefinition(int index) => PetCatalog.GetDefinition(index);

    internal bool IsUnlocked(int index) => PetCatalog.IsUnlocked(_state, index);

    /// <summary>The saved choice while that pet is unlocked, else -1.</summary>
    internal int GetEquippedPetIndex() =>
        IsUnlocked(_state.EquippedPetIndex) ? _state.EquippedPetIndex : -1;

    internal bool TryEquip(int index)
    {
        if (!IsUnlocked(index))
        {
            return false;
        }

        _state.EquippedPetIndex = index;
        return true;
    }

    internal int GetEnemyDefeatCount(string? enemyId)
    {
        if (string.IsNullOrEmpty(enemyId) || !_state.EnemyDefeatCounts.TryGetValue(enemyId, out var count))
        {
            return 0;
        }

        return Math.Max(0, count);
    }

    internal int GetUnlockProgress(int index)
    {
        var pet = PetCatalog.GetDefinition(index);
        if (pet == null)
        {
            return 0;
        }

        if (pet.IsStagePet)
        {
            return IsUnlocked(index) ? 1 : 0;
        }

        return Math.Min(pet.RequiredEnemyKills, GetEnemyDefeatCount(pet.UnlockEnemyId));
    }

    internal string GetUnlockSource(int index)
    {
        var pet = PetCatalog.GetDefinition(index);
        if (pet == null)
        {
            return "尚未开放。";
        }

        if (pet.IsStagePet)
        {
            return "普通难度通关绿意草地 1-10 后获得。";
        }

        return "击败" + pet.UnlockEnemyDisplayName + " "
            + GetUnlockProgress(index).ToString(CultureInfo.InvariantCulture) + "/"
            + pet.RequiredEnemyKills.ToString(CultureInfo.InvariantCulture) + "只后获得。";
    }

    /// <summary>Counts a defeat only for enemies that unlock a pet, and never past the largest requirement.</summary>
    internal void RecordEnemyDefeated(string? enemyId)
    {
        if (string.IsNullOrEmpty(enemyId))
        {
            return;
        }

        // Indexed: every kill comes here, and a foreach over the list interface would box its enumerator.
        var largest = 0;
        var definitions = PetCatalog.Definitions;
        for (var i = 0; i < definitions.Count; i++)
        {
            var pet = definitions[i];
            if (string.Equals(pet.UnlockEnemyId, enemyId, StringComparison.Ordinal))
            {
                largest = Math.Max(largest, pet.RequiredEnemyKills);
            }
        }

        if (largest <= 0)
        {
            return;
        }

        var current = GetEnemyDefeatCount(enemyId);
        _state.EnemyDefeatCounts[enemyId] = (int)Math.Min(largest, (long)current + 1);
    }
}
