using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    /// <summary>
    /// Crafts one piece of the workshop category (0 to 6) from the recipe of the level range at
    /// <paramref name="rangeIndex"/>. Does not save; the workshop saves after a success.
    /// </summary>
    public WorkshopCraftResult CraftEquipment(int categoryIndex, int rangeIndex) =>
        new WorkshopCraftService(this).Craft(categoryIndex, rangeIndex);
}
