namespace Brindlemoor.Data;

/// <summary>
/// The ids of authored content that code names directly: the four classes, the three maps, the
/// first stage and the first recipe. Everything else refers to these, so a renamed row is one edit.
/// </summary>
public static class ContentIds
{
    public const string Warrior = "warrior";
    public const string Priest = "priest";
    public const string Mage = "mage";
    public const string Ranger = "ranger";

    public const string GreenMeadow = "green_meadow";
    public const string BluePond = "blue_pond";
    public const string AmberCave = "amber_cave";

    /// <summary>The first stage of the first map; a new game starts there.</summary>
    public const string GreenMeadowFirstStage = "green_meadow_1_1";

    /// <summary>The first recipe, and the drink it brews, which shares its id.</summary>
    public const string SlimeAle = "slime_ale";

    /// <summary>The classes in the order the roster, the formation page and the abyss list them.</summary>
    public static IReadOnlyList<string> Classes { get; } = Array.AsReadOnly([Warrior, Priest, Mage, Ranger]);
}
