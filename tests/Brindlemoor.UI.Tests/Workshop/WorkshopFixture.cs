/*
 * Builds the workshop popup over a fresh game for the tests and offers helpers that put items,
 * materials and levels straight into the game state. These helpers neither save nor redraw, so a
 * test that changes state after the page is drawn calls Refresh on the popup before reading
 * widgets. FixedDice supplies the game's randomness and can be pinned to one point of each range.
 * The fixture is disposed at the end of a test to release its UI world.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Tests.Support;
using Brindlemoor.UI.Workshop;
using static Brindlemoor.UI.Tests.Popups.PopupFixture;

namespace Brindlemoor.UI.Tests.Workshop;

/// <summary>A built workshop popup over a new game with an empty warehouse, no art catalog and counted saves.</summary>
internal sealed class WorkshopFixture : IDisposable
{
    /// <summary>
    /// Property initialisers run before this body, so Saves, Dice and Ui exist when they are used.
    /// The starter items and materials are cleared and the workshop level is set before the popup
    /// is built, so its first drawing already sees the emptied state.
    /// </summary>
    public WorkshopFixture(int workshopLevel = 1)
    {
        Game = BrindlemoorGame.CreateNew(StarterContent.Database, new BrindlemoorGameOptions { SaveStore = Saves, Random = Dice });
        State.StarterMercenary.Equipment.Clear();
        State.EquipmentMaterials.Clear();
        State.Materials.Clear();
        State.WorkshopLevel = workshopLevel;
        Popup = new WorkshopPopupView(Game, null, null, () => Closed++, openSynthesisSelection: () => PickerOpened++);
        Popup.Build(Ui.Canvas);
    }

    public UiWorld Ui { get; } = new();

    /// <summary>The game's dice: every draw lands at <see cref="FixedDice.Fraction"/> of its range.</summary>
    public FixedDice Dice { get; } = new();

    public CountingSaveStore Saves { get; } = new();

    public BrindlemoorGame Game { get; }

    public GameState State => Game.State;

    public WorkshopPopupView Popup { get; }

    /// <summary>
    /// Raised by the close callback handed to the popup, so a test can count closings; PickerOpened
    /// does the same for the synthesis picker.
    /// </summary>
    public int Closed { get; private set; }

    public int PickerOpened { get; private set; }

    public EquipmentInstanceState Equipment(string id, EquipmentRarity rarity = EquipmentRarity.Common, int level = 5,
        EquipmentSlot slot = EquipmentSlot.MainWeapon, string configId = "warrior_main_l005_common")
    {
        var item = new EquipmentInstanceState { InstanceId = id, ConfigId = configId, DisplayName = id, Rarity = rarity, Level = level, Slot = slot };
        State.StarterMercenary.Equipment.Add(item);
        return item;
    }

    /// <summary>
    /// Ids run from prefix0 to prefix(count - 1). Calling it again with the same prefix would
    /// repeat ids, so use a new prefix for each batch.
    /// </summary>
    public void Weapons(string prefix, int count, EquipmentRarity rarity = EquipmentRarity.Common, int level = 5)
    {
        for (var i = 0; i < count; i++)
        {
            Equipment(prefix + i, rarity, level);
        }
    }

    public EquipmentMaterialInstanceState Socket(string id, EquipmentMaterialType type, EquipmentRarity quality = EquipmentRarity.Common)
    {
        var material = new EquipmentMaterialInstanceState { InstanceId = id, ConfigId = "x", DisplayName = id, Type = type, Quality = quality };
        State.EquipmentMaterials.Add(material);
        return material;
    }

    public void CraftingMaterial(string id, int owned, EquipmentRarity quality = EquipmentRarity.Common)
    {
        // A material needs a database entry as well as stock, and both are written here. An owned
        // amount of 0 leaves an entry with zero units.
        Game.Database.Materials[id] = new MaterialConfig { Id = id, DisplayName = id, Category = MaterialCategory.EquipmentCrafting, Quality = quality };
        State.Materials[id] = owned;
    }

    /// <summary>A level-100 piece of an abyss set (the ring of the first set unless told) in the warehouse.</summary>
    public EquipmentInstanceState AbyssItem(string id, EquipmentRarity rarity = EquipmentRarity.Infinite, int enhancement = 0, int set = 0, int slot = 6)
    {
        // The slot is the catalog's index, not an EquipmentSlot value; the real slot and the
        // display name come from the config. Two items made with the same set and slot therefore
        // count as same-name copies.
        var configId = Runtime.Abyss.AbyssForgeCatalog.GetId(set, slot)!;
        var config = Game.Database.Equipment[configId];
        var item = new EquipmentInstanceState
        {
            InstanceId = id,
            ConfigId = configId,
            DisplayName = config.DisplayName,
            Slot = config.Slot,
            Level = 100,
            Rarity = rarity,
            AbyssEnhancementLevel = enhancement,
        };
        State.StarterMercenary.Equipment.Add(item);
        return item;
    }

    /// <summary>A level-100 starter (the abyss modes open) with <paramref name="times"/> forges' worth of every set's materials.</summary>
    public void AbyssReady(int times = 1)
    {
        // Amounts are assigned and not added, so a second call resets the stock. With times = 2 it
        // holds 200 crystals, 8 cores and 40 essence for each of the four sets; with 0 the level
        // alone is raised.
        State.StarterMercenary.Level = 100;
        State.Materials[Runtime.Abyss.AbyssForgeCatalog.CrystalId] = 100 * times;
        State.Materials[Runtime.Abyss.AbyssForgeCatalog.CoreId] = 4 * times;
        for (var set = 0; set < 4; set++)
        {
            State.Materials[Runtime.Abyss.AbyssForgeCatalog.GetEssenceId(set)] = 20 * times;
        }
    }

    /// <summary>
    /// Searches below the popup's root, so the popup must be built. The null-forgiving marks do no
    /// checking: a name or component that is absent shows up as a null failure in the test.
    /// </summary>
    public T Find<T>(string name)
        where T : Engine.Component =>
        Brindlemoor.UI.Shell.SceneObjectLookup.FindDescendant(Popup.Root!.Transform, name)!.GetComponent<T>()!;

    public void Dispose() => Ui.Dispose();
}

/// <summary>Dice that land at the same point of every range once <see cref="Fraction"/> is set, and roll freely until then.</summary>
internal sealed class FixedDice : Engine.IRandomSource
{
    /// <summary>
    /// A fixed seed keeps the free rolls repeatable from run to run. This source is not advanced
    /// while Fraction is set.
    /// </summary>
    private readonly Engine.SystemRandomSource _free = new(7);

    public double? Fraction { get; set; }

    public float Value => Fraction is { } f ? (float)f : _free.Value;

    /// <summary>
    /// Scales the fraction over the range and drops the decimals: for 0 to 10, 0.25 gives 2. A
    /// fraction of 1 would give 10, so the result is capped at 9, the last allowed value. An empty
    /// or reversed range returns its minimum.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => Fraction is not { } f
        ? _free.Range(minInclusive, maxExclusive)
        : maxExclusive <= minInclusive ? minInclusive : Math.Min(maxExclusive - 1, minInclusive + (int)((maxExclusive - minInclusive) * f));

    /// <summary>
    /// Interpolates between the bounds, so 0.5 over 10 to 20 gives 15. Unlike the integer version,
    /// a fraction of 1 returns max itself.
    /// </summary>
    public float Range(float min, float max) => Fraction is { } f ? min + ((max - min) * (float)f) : _free.Range(min, max);
}
