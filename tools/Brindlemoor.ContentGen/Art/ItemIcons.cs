/*
 * Draws the icons for equipment, drinks, socket materials, crafting materials and ingredients,
 * mostly by reading the words inside an id. Equipment takes an index into the level steps: MetalAt
 * turns it into a set of colours, and DrawShape hands that to the glyph for the shape. Drinks,
 * crafting materials and ingredients test the id with Has in a fixed order, where the first match
 * wins, and look up a colour in a keyed table the same way. An id that matches nothing still gets
 * a picture, through the last branch and a fallback colour.
 */
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Workshop;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>Equipment, drink and material icons, by the ids the game looks them up with.</summary>
public static class ItemIcons
{
    /// <summary>Equipment level steps (the balance tables' columns).</summary>
    public static readonly int[] LevelSteps = [1, 5, 10, 15, 20, 25, 30, 35, 40, 50, 60, 70, 80, 90, 100];

    /// <summary>The built-in loot shapes, in the order the defaults add them.</summary>
    public static readonly string[] Shapes =
    [
        "warrior_main", "warrior_off", "ranger_main", "ranger_off", "mage_main", "mage_off", "priest_main", "priest_off",
        "helmet", "armor", "gloves", "boots", "necklace", "earrings", "ring", "bracer",
    ];

    // One material per level step: wood and bronze, iron, steel, blue steel, gold, jade, crimson, starmetal.
    private static readonly (uint Main, uint Trim, uint Gem, uint Grip)[] Steps =
    [
        (0xB08050, 0x8B5A2B, 0x7BC96F, 0x9A6638), (0xC08A55, 0xA9743E, 0x7BC96F, 0x9A6638),
        (0x9AA3AD, 0x8B5A2B, 0x5AB0E0, 0x7A4E2A), (0xA8B2BC, 0x6F93B8, 0x5AB0E0, 0x7A4E2A),
        (0xC4D3E2, 0x6F93B8, 0xE74C3C, 0x5A3A22), (0xD2DEEA, 0x4F78A8, 0xE74C3C, 0x5A3A22),
        (0x7FA8D8, 0xE9B949, 0xF2C14E, 0x3F4E6A), (0x6C98D4, 0xE9B949, 0xF6E7C8, 0x3F4E6A),
        (0xF0C45A, 0xB07A2A, 0x8E2C2C, 0x6B2A2A), (0xF6D36E, 0xC8413A, 0x5FD0FF, 0x6B2A2A),
        (0x6FCB9F, 0xE9B949, 0xFFFFFF, 0x2F5F4A), (0x52B98A, 0xF2C14E, 0xB27CFF, 0x2F5F4A),
        (0xC8413A, 0x3B2A1E, 0xF2C14E, 0x2B1A12), (0xA53434, 0xE9B949, 0x5FD0FF, 0x2B1A12),
        (0xF2EEFF, 0xB27CFF, 0x5FD0FF, 0x4A3A7A),
    ];

    /// <summary>
    /// Reads the row of Steps at the same index as the level in LevelSteps, so both arrays must
    /// keep the same length and order: index 4 is level 20 there and the fifth row here.
    /// </summary>
    public static Metal MetalAt(int stepIndex)
    {
        // An index outside 0..14 takes the nearest row: 20 gets the colours of the last step and
        // -1 those of the first.
        var s = Steps[Math.Clamp(stepIndex, 0, Steps.Length - 1)];
        // The fourth value is 0 on every third step and otherwise moves through 1, 2, 3 in groups
        // of three: step 3 gives 0, step 4 gives 4 / 3 % 3 + 1 = 2, step 7 gives 3 and step 10 is
        // back at 1. It uses the index as passed, not the clamped one.
        return new Metal(Palette.Hex(s.Main), Palette.Hex(s.Trim), Palette.Hex(s.Gem), stepIndex % 3 == 0 ? 0 : stepIndex / 3 % 3 + 1, Palette.Hex(s.Grip));
    }

    /// <summary>"warrior_main_l005": the shape, "_l" and the level in three digits, as loot templates share them.</summary>
    public static string EquipmentIconId(string shape, int level) => $"{shape}_l{Math.Clamp(level, 0, 999):000}";

    /// <summary>
    /// Takes a position in LevelSteps, not a level: level 20 is passed as 4. The scale runs from
    /// 0.84 at step 0 through 0.92 at step 7 to 1 at step 14, and only the colours are clamped, so
    /// keep the index within 0..14.
    /// </summary>
    public static Picture Equipment(string shape, int stepIndex)
    {
        var m = MetalAt(stepIndex);
        // Higher steps draw a little larger.
        float scale = 0.84f + (0.16f * stepIndex / 14f);
        // Scaling the canvas about its centre lets each glyph keep its own 64-unit coordinates and
        // stay centred at any step.
        return Icon.Draw(c => Icon.Scaled(c, scale, () => DrawShape(c, shape, m)));
    }

    public static void DrawShape(SKCanvas c, string shape, Metal m)
    {
        // Names must match the entries of Shapes exactly, case included. A shape added there needs
        // its own case here, because an unlisted name ends up as a bracer without any error.
        switch (shape)
        {
            case "warrior_main": Glyphs.Sword(c, m); break;
            case "warrior_off": Glyphs.RoundShield(c, m); break;
            case "ranger_main": Glyphs.Bow(c, m); break;
            case "ranger_off": Glyphs.Quiver(c, m); break;
            case "mage_main": Glyphs.Staff(c, m, Palette.MagicBlue); break;
            case "mage_off": Glyphs.Tome(c, m); break;
            case "priest_main": Glyphs.HolyStaff(c, m); break;
            case "priest_off": Glyphs.Emblem(c, m); break;
            case "helmet": Glyphs.Helmet(c, m); break;
            case "armor": Glyphs.Armor(c, m); break;
            case "gloves": Glyphs.Gloves(c, m); break;
            case "boots": Glyphs.Boots(c, m); break;
            case "necklace": Glyphs.Necklace(c, m); break;
            case "earrings": Glyphs.Earrings(c, m); break;
            case "ring": Glyphs.Ring(c, m); break;
            // "bracer" has no case of its own and is drawn from here.
            default: Glyphs.Bracer(c, m); break;
        }
    }

    /// <summary>The three starter items the database names outright.</summary>
    public static IEnumerable<(string Id, Picture Icon)> StarterItems()
    {
        // As an iterator, this method runs nothing until it is enumerated, and each enumeration
        // draws the icons again. The metals are written out here instead of coming from MetalAt,
        // so edits to Steps leave the starter items alone.
        var rusty = new Metal(Palette.Hex(0xA9896A), Palette.Hex(0x7A5A3A), Palette.MagicBlue, 0, Palette.Leather);
        // 0.84 is the scale Equipment gives step 0, which keeps the starter items the size of the
        // lowest loot icons.
        yield return ("rusty_sword", Icon.Draw(c => Icon.Scaled(c, 0.84f, () =>
        {
            Glyphs.Sword(c, rusty);
            // The spots go on after the sword, or the blade would cover them. They share its
            // Scaled block and so shrink with it: the one at (4, -14) lands at about (3.4, -11.8).
            foreach (var (x, y) in new[] { (-6f, -6f), (4f, -14f), (-12f, 4f) })
            {
                using var spot = Ink.Circle(x, y, 1.8f);
                Ink.Flat(c, spot, Palette.Hex(0x8A4A22));
            }
        })));
        yield return ("gel_padded_vest", Icon.Draw(c => Icon.Scaled(c, 0.84f, () =>
            Glyphs.Armor(c, new Metal(Palette.Hex(0x8FD17F), Palette.Leather, Palette.MagicBlue, 0, Palette.Leather)))));
        yield return ("blue_focus_charm", Icon.Draw(c => Icon.Scaled(c, 0.84f, () =>
            Glyphs.Necklace(c, new Metal(Palette.Hex(0x5AB0E0), Palette.Hex(0xC9A26B), Palette.MagicBlue, 0, Palette.Leather)))));
    }

    /// <summary>Drink icons: a vessel by kind of drink, the drink's own colour, a garnish from its name.</summary>
    public static Picture Drink(string id)
    {
        var liquid = DrinkColor(id);
        return Icon.Draw(c =>
        {
            // The tests stop at the first hit, so a reserve is a bottle even if its id also names
            // an ale or a wine. An id such as "honey_mead" passes the reserve, ale and tea tests,
            // gets glass style 1, takes 0xF2A93B from DrinkColor and a drop from Garnish.
            if (id.Contains("reserve", StringComparison.Ordinal))
            {
                // Gold needs the id to begin with "kings", while DrinkColor and Garnish accept
                // that word anywhere in it.
                Glyphs.Bottle(c, Palette.Mix(liquid, Palette.Outline, 0.25f), id.StartsWith("kings", StringComparison.Ordinal) ? Palette.Gold : Palette.Cream);
            }
            else if (Has(id, "ale", "lager", "stout", "porter", "gose"))
            {
                Glyphs.Mug(c, liquid, Palette.Cream);
            }
            else if (Has(id, "tea", "milk"))
            {
                // An id with both words counts as milk and gets style 0, the same glass as the
                // fallback below.
                Glyphs.Glass(c, liquid, id.Contains("milk", StringComparison.Ordinal) ? 0 : 3);
            }
            else if (Has(id, "wine", "mead", "toddy", "espresso"))
            {
                // Espresso shares style 3 with tea; the other words in this group get style 1.
                Glyphs.Glass(c, liquid, id.Contains("espresso", StringComparison.Ordinal) ? 3 : 1);
            }
            else if (Has(id, "cocktail", "punch", "julep"))
            {
                Glyphs.Glass(c, liquid, 2);
            }
            else
            {
                Glyphs.Glass(c, liquid, 0);
            }

            // Drawn last so that the garnish lies over the vessel.
            Garnish(c, id);
        });
    }

    /// <summary>
    /// Returns the colour of the first row whose key occurs in the id, so row order is priority:
    /// "thunder_espresso" takes 0x3B2418, because espresso stands before thunder. Moving a row can
    /// recolour a drink whose id holds two keys.
    /// </summary>
    public static SKColor DrinkColor(string id)
    {
        (string Key, uint Rgb)[] colours =
        [
            (ContentIds.SlimeAle, 0x9BD45A), ("clover", 0x7BC96F), ("bouncy", 0xB8E986), ("dew_leaf", 0xD8E27A), ("milkshake", 0xE8F5D8),
            ("nectar_tea", 0xF2B84E), ("sweet_grass", 0xE9C25A), ("mossy", 0x4E5A2A), ("honey", 0xF2A93B), ("grass_crown", 0x6BB04A),
            ("lotus", 0xB6E3A0), ("blue_dew", 0x8FD8F0), ("ripple", 0x4FA3D9), ("mist_pearl", 0xD6E6F2), ("tidal", 0xCFE7E0),
            ("mint", 0x9FE8C8), ("bubble_essence", 0x7FC4F0), ("frost", 0xBFEFFF), ("ice_nectar", 0xE6F6FF), ("moonlotus", 0xC9B8F0),
            ("fire_yeast", 0x5A2E1A), ("mulled", 0x8E2C2C), ("amber_ember", 0xE0A040), ("lava", 0xC8413A), ("molten", 0xE86A2A),
            ("espresso", 0x3B2418), ("thunder", 0xF2E05A), ("amber_core", 0xD98E2A), ("rainbow", 0xE77AC8), ("starlight", 0xFF8A4A),
            ("house", 0x8E2C2C), ("kings", 0xB8322A),
        ];
        foreach (var (key, rgb) in colours)
        {
            if (id.Contains(key, StringComparison.Ordinal))
            {
                return Palette.Hex(rgb);
            }
        }

        // No key occurred in the id; this is the same amber as the amber_ember row.
        return Palette.Hex(0xE0A040);
    }

    /// <summary>
    /// Draws at most one garnish, at the upper right, and nothing when no group matches. The order
    /// settles ids with several words: "grass_crown" gets the leaf and not the crown, and
    /// "ice_nectar" the snowflake and not the drop.
    /// </summary>
    private static void Garnish(SKCanvas c, string id)
    {
        if (Has(id, "clover", "grass", "leaf", "mint", "lotus"))
        {
            Glyphs.Leaf(c, 16, -20, 0.6f, Palette.HoodGreen, 30);
        }
        else if (Has(id, "fire", "lava", "molten", "ember", "starlight"))
        {
            Glyphs.Flame(c, 17, -17, 0.42f, Palette.Hex(0xFF7A2E), Palette.LanternGold);
        }
        else if (Has(id, "frost", "ice"))
        {
            Glyphs.Snowflake(c, 17, -18, 7, Palette.Hex(0xBFEFFF));
        }
        else if (Has(id, "thunder"))
        {
            Glyphs.Bolt(c, 18, -16, 0.45f, Palette.LanternGold);
        }
        else if (Has(id, "honey", "nectar"))
        {
            using var drop = Ink.Oval(18, -17, 4, 5.5f);
            Ink.Shape(c, drop, Palette.Hex(0xF2A93B));
        }
        else if (Has(id, "kings", "crown"))
        {
            using var crown = Ink.Polygon(9, -14, 9, -24, 14, -19, 18, -26, 22, -19, 27, -24, 27, -14);
            Ink.Shape(c, crown, Palette.Gold);
        }
        else if (Has(id, "bubble", "soda", "spritz", "fizz", "float", "bouncy", "pearl", "rainbow"))
        {
            foreach (var (x, y, r) in new[] { (17f, -18f, 3.5f), (22f, -25f, 2.2f), (12f, -25f, 1.8f) })
            {
                using var b = Ink.Circle(x, y, r);
                // The outline is 1 unit because the smallest bubble has a radius of only 1.8, and
                // a heavy line would hide its fill.
                Ink.Shape(c, b, Palette.Hex(0xDDF4FF), 0, outlineWidth: 1);
            }
        }
    }

    /// <summary>Socket materials: crystals for decorations, carved tablets for engravings, a scroll for enchants.</summary>
    public static Picture SocketMaterial(EquipmentMaterialDefinition definition, int index)
    {
        // Only the crystal and the tablet use this hue; the scroll has fixed purples.
        var hue = SocketHue(definition.ConfigId);
        return Icon.Draw(c =>
        {
            switch (definition.Type)
            {
                case EquipmentMaterialType.Decoration:
                    // The remainder cycles the last value through 0, 1 and 2, so neighbours in a
                    // list differ: index 4 gives 1. The tablet takes the index whole.
                    Glyphs.Gem(c, hue, 0, 0, 22, index % 3);
                    break;
                case EquipmentMaterialType.Engraving:
                    Glyphs.Tablet(c, hue, index);
                    break;
                default:
                    Glyphs.Scroll(c, Palette.Hex(0xB27CFF));
                    // The block form is needed here, since C# does not allow a using declaration
                    // directly inside a switch section.
                    using (var star = Glyphs.Star(-2, -1, 8, 3.5f, 4))
                    {
                        Ink.Shape(c, star, Palette.Hex(0xC27CFF), 0, outlineWidth: 1);
                    }

                    break;
            }
        });
    }

    /// <summary>
    /// Row order decides between two keys in one id: "thundercloud" takes thunder's 0xF2E05A, as
    /// that row comes before cloud.
    /// </summary>
    private static SKColor SocketHue(string id)
    {
        (string Key, uint Rgb)[] hues =
        [
            ("force", 0xE74C3C), ("life", 0x5BAA4A), ("wall", 0x8C97A3), ("recovery", 0x7FE3B0), ("wind", 0x9FE3FF), ("buffer", 0xF2C14E),
            ("steel", 0xA9C4DE), ("blazing", 0xFF7A2E), ("frost", 0x9FE8FF), ("thunder", 0xF2E05A), ("cloud", 0xCFE0F5), ("burst", 0xE86A2A),
            ("extension", 0x5AB0E0), ("chant", 0xB27CFF), ("grace", 0xFFE08A), ("swift", 0x8BD46A), ("wide", 0x4FA3D9), ("enduring", 0xC9A26B),
            ("spirit", 0xE77AC8), ("fighter", 0xC8413A),
        ];
        foreach (var (key, rgb) in hues)
        {
            if (id.Contains(key, StringComparison.Ordinal))
            {
                return Palette.Hex(rgb);
            }
        }

        return Palette.Hex(0xB27CFF);
    }

    /// <summary>Crafting materials: timber, stones, hides, ingots and gems, coloured by their names.</summary>
    public static Picture CraftMaterial(WorkshopCraftMaterialDefinition definition)
    {
        string id = definition.InventoryId;
        return Icon.Draw(c =>
        {
            if (id.Contains("gem.", StringComparison.Ordinal))
            {
                // The colour word must end the id, and any other ending gives green. These
                // literals are ints, hence the cast to uint below.
                var hue = id.EndsWith("red", StringComparison.Ordinal) ? 0xE74C3C : id.EndsWith("blue", StringComparison.Ordinal) ? 0x5AB0E0 : id.EndsWith("gold", StringComparison.Ordinal) ? 0xF2C14E : 0x5BAA4A;
                // Quality sets both size and cut: an underlying value of 3 gives size 13 + 6 = 19
                // and cut 3 % 3 = 0. A value of 8 would reach the 29-unit limit of an icon.
                Glyphs.Gem(c, Palette.Hex((uint)hue), 0, 0, 13 + ((int)definition.Quality * 2), (int)definition.Quality % 3);
            }
            else if (Has(id, "timber"))
            {
                for (int i = 0; i < 3; i++)
                {
                    // Each log is 10 units high and starts 10 below the last, at -14, -4 and 6, so
                    // the three touch without a gap. The cut end is centred 5 units lower, at half
                    // the log's height.
                    using var log = Ink.RoundRect(-22, -14 + (i * 10), 44, 10, 5);
                    Ink.Shape(c, log, Palette.Hex(0x9BC46A));
                    using var end = Ink.Oval(18, -9 + (i * 10), 4, 5);
                    Ink.Shape(c, end, Palette.Hex(0xE8D3A8), 0, outlineWidth: 1);
                }
            }
            else if (Has(id, "hide"))
            {
                using var hide = Ink.Polygon(-20, -16, -6, -20, 8, -16, 22, -18, 18, 4, 22, 18, 4, 16, -10, 20, -22, 14, -18, 0);
                Ink.Shape(c, hide, Palette.Hex(0x8FD17F));
            }
            else if (Has(id, "stone", "shard"))
            {
                // Size and cut are fixed, so only the hue tells one stone or shard from another.
                Glyphs.Gem(c, CraftHue(id), 0, 2, 20, 2);
            }
            else
            {
                // Ingots and ores.
                var hue = CraftHue(id);
                using var ingot = Ink.Polygon(-22, 8, -14, -8, 14, -8, 22, 8);
                Ink.Shape(c, ingot, hue);
                // The upper ingot's base at -6 reaches 2 units below the lower one's top edge at
                // -8, and it is drawn second, so the two look stacked.
                using var ingot2 = Ink.Polygon(-12, -6, -6, -18, 10, -18, 16, -6);
                Ink.Shape(c, ingot2, Palette.Light(hue, 0.1f));
                Ink.Gloss(c, -4, -15, 5, 1.5f, 160, 0);
            }
        });
    }

    /// <summary>
    /// Matches whole keys only: an id with just "iron" does not hold "green_iron" and so falls to
    /// Palette.Iron at the end.
    /// </summary>
    private static SKColor CraftHue(string id)
    {
        (string Key, uint Rgb)[] hues =
        [
            ("bubble", 0x8FD8F0), ("copper", 0xD08A4A), ("bronze", 0x9AA860), ("green_iron", 0x6FA88A), ("silver", 0xDCE6F0),
            ("honey_gold", 0xF2C14E), ("star", 0xC9B8F0), ("night", 0x4A4E7A), ("berry", 0xC8416A), ("thunder", 0xF2E05A),
            ("prismatic", 0xE7B0F0), ("arcane", 0xB27CFF), ("orange", 0xFF9A3A),
        ];
        foreach (var (key, rgb) in hues)
        {
            if (id.Contains(key, StringComparison.Ordinal))
            {
                return Palette.Hex(rgb);
            }
        }

        return Palette.Iron;
    }

    /// <summary>Tavern ingredients and other counted materials: a gel, leaf, pearl, crystal or powder by name.</summary>
    public static Picture Ingredient(string id)
    {
        return Icon.Draw(c =>
        {
            var hue = IngredientHue(id);
            // Shape follows the first group that matches, whatever else the id holds: "dew_leaf"
            // becomes a pair of leaves and not a drop, and "grass_crown" leaves and not a core.
            if (Has(id, "gel", "essence"))
            {
                using var blob = Ink.Blob(0, 20, 44, 34);
                Ink.Shape(c, blob, hue);
                Ink.Gloss(c, -10, -4, 6, 3);
            }
            else if (Has(id, "clover", "leaf", "grass", "lotus", "seed"))
            {
                Glyphs.Leaf(c, -8, 2, 1.2f, hue, -25);
                Glyphs.Leaf(c, 8, 2, 1.2f, Palette.Light(hue, 0.15f), 25);
            }
            else if (Has(id, "pearl", "drop", "dew", "nectar", "sap"))
            {
                using var drop = new SKPath();
                drop.MoveTo(0, -24);
                // The two curves mirror each other in x, down from the tip to (0, 22) and back up.
                // The second ends on the starting point, so the outline meets without a Close
                // call.
                drop.CubicTo(16, -4, 18, 22, 0, 22);
                drop.CubicTo(-18, 22, -16, -4, 0, -24);
                Ink.Shape(c, drop, hue);
                Ink.Gloss(c, -6, 2, 3, 6, 190, 0);
            }
            else if (Has(id, "mushroom"))
            {
                using var stem = Ink.RoundRect(-6, -2, 12, 22, 4);
                Ink.Shape(c, stem, Palette.Cream);
                using var cap = new SKPath();
                cap.MoveTo(-22, 0);
                // With both control points at -26 the curve peaks at three quarters of that,
                // -19.5. Close then adds the flat underside, which covers the top of the stem
                // because the cap is drawn later.
                cap.CubicTo(-22, -26, 22, -26, 22, 0);
                cap.Close();
                Ink.Shape(c, cap, hue);
            }
            else if (Has(id, "core", "crown"))
            {
                using var core = Ink.Circle(0, 0, 18);
                Ink.Shape(c, core, hue, 0.25f);
                using var star = Glyphs.Star(0, 0, 10, 4, 4);
                Ink.Flat(c, star, Palette.Light(hue, 0.5f));
                Ink.Gloss(c, -7, -9, 4, 2);
            }
            else if (Has(id, "powder", "salt", "yeast"))
            {
                using var pile = new SKPath();
                pile.MoveTo(-24, 18);
                pile.CubicTo(-18, -12, 18, -12, 24, 18);
                pile.Close();
                Ink.Shape(c, pile, hue);
                using var sack = Ink.RoundRect(-10, -24, 20, 10, 3);
                Ink.Shape(c, sack, Palette.Cream);
            }
            else if (Has(id, "reroll"))
            {
                // The reroll stone has its own fixed blue and ignores the looked-up hue.
                using var stone = Ink.Oval(0, 0, 22, 17);
                Ink.Shape(c, stone, Palette.Hex(0x7FA8D8));
                using var swirl = new SKPath();
                Ink.Arc(swirl, 0, 0, 9, 0, 300);
                Ink.Stroke(c, swirl, Palette.White, 3);
            }
            else
            {
                Glyphs.Gem(c, hue, 0, 0, 20, 1);
            }
        });
    }

    /// <summary>
    /// Kept apart from DrinkColor, and the same word can differ between them: "clover" is 0x5BAA4A
    /// here and 0x7BC96F there. A colour changed in one table does not carry over to the other.
    /// </summary>
    private static SKColor IngredientHue(string id)
    {
        (string Key, uint Rgb)[] hues =
        [
            ("green_gel", 0x7BC96F), ("clover", 0x5BAA4A), ("elastic", 0xA6D94E), ("nectar", 0xF49CC4), ("dew_leaf", 0x9BDB3C),
            ("mossy", 0x6E9F45), ("sweet_grass", 0xD8C86A), ("grass_crown", 0x45B9AE), ("blue_essence", 0x5AB0E0), ("mist", 0xD6E6F2),
            ("tidal", 0xE8F4FA), ("ice", 0xBFEFFF), ("lotus", 0x8BD4A0), ("bubble", 0x7FC4F0), ("moonlotus", 0xC9B8F0),
            ("amber_shell", 0xE0A040), ("ember", 0xE86A2A), ("molten", 0xC8413A), ("thunder", 0xF2E05A), ("obsidian", 0x3B2A3E),
            ("mushroom", 0xC87A4A), ("amber_core", 0xF2A93B), ("abyss", 0x6A3FB0),
        ];
        foreach (var (key, rgb) in hues)
        {
            if (id.Contains(key, StringComparison.Ordinal))
            {
                return Palette.Hex(rgb);
            }
        }

        return Palette.Hex(0xB27CFF);
    }

    /// <summary>
    /// True when at least one word occurs anywhere in the id, even inside a longer word: "ice" is
    /// found in "spice". The match is ordinal, so case counts and the culture of the machine does
    /// not. A new short word should be checked against the existing ids.
    /// </summary>
    public static bool Has(string id, params string[] words) => words.Any(w => id.Contains(w, StringComparison.Ordinal));
}
