namespace Brindlemoor.Runtime.Loot;

// Abyss-floor chests try for a forge material before anything else.
public sealed partial class TreasureLootService
{
    /// <summary>
    /// Two draws in 0..9999 / 10000 (category, then material) for a chest with an abyss material
    /// chance; the essence follows the set chosen in the workshop. None for every other chest.
    /// </summary>
    internal ResourceAmount? RollAbyssMaterial(TreasureChestInstanceState? chest)
    {
        if (AbyssMaterialLoot.CategoryChance(chest) <= 0d)
        {
            return null;
        }

        var categoryRoll = _random.Range(0, 10000) / 10000d;
        var materialRoll = _random.Range(0, 10000) / 10000d;
        return AbyssMaterialLoot.Select(chest, _state.AbyssCollectionSet, categoryRoll, materialRoll);
    }
}
