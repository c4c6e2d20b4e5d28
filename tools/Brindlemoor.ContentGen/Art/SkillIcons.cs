/*
 * Draws badge icons for active skills, passive skills, basic attacks and talents. The public
 * methods choose a badge colour, mostly through ClassColor, and pass Icon.Badge a callback that
 * paints the glyph on top. Active skills are drawn by StyleGlyph from the look's style and
 * colours, passive ones by PassiveGlyph from words found in the id, and talents by a switch on the
 * key. Slash, Cracks, Speed, Rings and Sparkles are small overlays at fixed places, shared between
 * glyphs. Unlisted styles, ids and keys get a default drawing and raise no error.
 */
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.Data;
using Brindlemoor.UI.Battle.Effects;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>
/// Skill and talent icons. Active skills sit on round badges and show their effect; passive skills
/// on square badges show what they improve; both in the class's colour.
/// </summary>
public static class SkillIcons
{
    public static readonly string[] Classes = [ContentIds.Warrior, ContentIds.Priest, ContentIds.Mage, ContentIds.Ranger];

    /// <summary>Each class's basic attack has an icon of its own, under this id.</summary>
    public static string BasicAttackId(string classId) => classId + "_basic_attack";

    /// <summary>
    /// Ranger has no arm of its own: the last arm serves it and any unknown class id.
    /// </summary>
    public static SKColor ClassColor(string classId) => classId switch
    {
        ContentIds.Warrior => Palette.Hex(0x4F6F94),
        ContentIds.Priest => Palette.Hex(0xC9A24A),
        ContentIds.Mage => Palette.Hex(0x6A3FA0),
        _ => Palette.Hex(0x3F7F3A),
    };

    public static Picture Active(SkillLook look) => Icon.Badge(ClassColor(look.ClassId), c => StyleGlyph(c, look));

    /// <summary>
    /// Mixing the class colour with the outline colour sets passive badges apart from active ones
    /// of the same class, in addition to the square shape.
    /// </summary>
    public static Picture Passive(string skillId, string classId) => Icon.Badge(Palette.Mix(ClassColor(classId), Palette.Outline, 0.25f), c => PassiveGlyph(c, skillId, classId), square: true);

    public static Picture BasicAttack(string classId) => Icon.Badge(Palette.Mix(ClassColor(classId), Palette.WoodDark, 0.4f), c =>
    {
        // One fixed metal for all four weapons, so basic attacks differ by weapon and badge colour
        // only.
        var m = ItemIcons.MetalAt(2);
        switch (classId)
        {
            case ContentIds.Warrior: Glyphs.Sword(c, m); break;
            case ContentIds.Priest: Glyphs.HolyStaff(c, m); break;
            case ContentIds.Mage: Glyphs.Staff(c, m, Palette.MagicBlue); break;
            default: Glyphs.Bow(c, m); break;
        }
    });

    private static void StyleGlyph(SKCanvas c, SkillLook l)
    {
        // Builds a metal from the skill's own colours, so the sword and shield glyphs, which
        // expect a Metal, are tinted to match the effect.
        var steel = new Metal(l.Primary, l.Glow, l.Secondary, 0, Palette.Leather);
        switch (l.Style)
        {
            case SkillVfxStyle.Cleave or SkillVfxStyle.Execute:
                // The slash goes first so that the sword lies over it.
                Slash(c, l.Secondary, 26);
                Glyphs.Sword(c, steel, 0.85f);
                break;
            case SkillVfxStyle.Whirlwind:
                for (int i = 0; i < 3; i++)
                {
                    using var arc = new SKPath();
                    // Radii are 10, 17 and 24, and each arc starts 120 degrees after the last. The
                    // gaps point in different directions, which gives the look of spinning.
                    Ink.Arc(arc, 0, 0, 10 + (i * 7), i * 120, 200);
                    // A dark stroke of 5 under a coloured one of 2.5 leaves a border of 1.25 on
                    // both sides. Trap and Purify use the same pairing, and the dark stroke must
                    // come first.
                    Ink.Stroke(c, arc, Palette.Outline, 5);
                    Ink.Stroke(c, arc, i == 1 ? l.Secondary : l.Primary, 2.5f);
                }

                break;
            case SkillVfxStyle.HeavyStrike:
                Glyphs.Hammer(c, 0, -2, 1.1f, l.Primary);
                Cracks(c, l.Glow);
                break;
            case SkillVfxStyle.ShieldCharge:
                Icon.Scaled(c, 0.8f, () => Glyphs.RoundShield(c, steel));
                Speed(c, l.Secondary);
                break;
            case SkillVfxStyle.BattleRoar or SkillVfxStyle.EagleEye:
                // Both styles share the rings; the inner test then chooses an eye or an open mouth
                // for the centre.
                Rings(c, l.Primary, l.Secondary);
                if (l.Style == SkillVfxStyle.EagleEye)
                {
                    using var eye = Ink.Oval(0, 0, 16, 9);
                    Ink.Shape(c, eye, Palette.White, 0.1f);
                    using var iris = Ink.Circle(0, 0, 6);
                    Ink.Shape(c, iris, l.Primary, 0.2f, outlineWidth: 1);
                }
                else
                {
                    using var mouth = Ink.Oval(0, 4, 11, 13);
                    Ink.Shape(c, mouth, Palette.Mouth, 0.2f);
                }

                break;
            case SkillVfxStyle.PowerArrow or SkillVfxStyle.PoisonArrow or SkillVfxStyle.StormArrow:
                // The y axis points down, so this arrow rises from lower left to upper right. The
                // inner tests add one mark for each of the three arrow styles.
                Glyphs.Arrow(c, -20, 18, 20, -18, l.Primary, 3);
                if (l.Style == SkillVfxStyle.PoisonArrow)
                {
                    using var drop = Ink.Oval(12, 10, 5, 7);
                    Ink.Shape(c, drop, l.Primary, 0.2f, outlineWidth: 1);
                }
                else if (l.Style == SkillVfxStyle.StormArrow)
                {
                    Glyphs.Bolt(c, -10, -8, 0.5f, l.Secondary);
                }
                else
                {
                    Speed(c, l.Glow);
                }

                break;
            case SkillVfxStyle.MultiShot:
                for (int i = -1; i <= 1; i++)
                {
                    // Tails are 10 units apart and heads 12, so the three arrows fan out slightly
                    // instead of flying parallel.
                    Glyphs.Arrow(c, -20, 10 + (i * 10), 20, -6 + (i * 12), l.Primary, 2.2f);
                }

                break;
            case SkillVfxStyle.Trap:
                using (var jaw = new SKPath())
                {
                    // The upper half of a circle, from (-20, 4) to (20, 4), left open at the
                    // bottom where the teeth stand.
                    Ink.Arc(jaw, 0, 4, 20, 180, 180);
                    Ink.Stroke(c, jaw, Palette.Outline, 6);
                    Ink.Stroke(c, jaw, l.Primary, 3.5f);
                }

                for (int i = 0; i < 5; i++)
                {
                    // Teeth are centred at -14, -7, 0, 7 and 14. Each is 6 wide, which leaves a
                    // gap of one unit and keeps the row inside the jaw.
                    float x = -14 + (i * 7);
                    using var tooth = Ink.Polygon(x - 3, 4, x, -4, x + 3, 4);
                    Ink.Shape(c, tooth, Palette.White, 0, outlineWidth: 1);
                }

                break;
            case SkillVfxStyle.Fireball:
                Glyphs.Flame(c, 4, 0, 1f, l.Primary, l.Secondary);
                Speed(c, l.Secondary);
                break;
            case SkillVfxStyle.FlameOrbit:
                for (int i = 0; i < 3; i++)
                {
                    // Three flames, 120 degrees apart on a circle of radius 16, around the core
                    // drawn after them.
                    float a = i * MathF.PI * 2 / 3;
                    Glyphs.Flame(c, 16 * Ink.Cos(a), 16 * Ink.Sin(a), 0.45f, l.Primary, l.Secondary);
                }

                using (var core = Ink.Circle(0, 0, 6))
                {
                    Ink.Shape(c, core, l.Glow, 0.2f);
                }

                break;
            case SkillVfxStyle.FrostNova:
                Glyphs.Snowflake(c, 0, 0, 22, l.Primary);
                break;
            case SkillVfxStyle.ChainLightning:
                Glyphs.Bolt(c, -6, 0, 1f, l.Primary);
                Glyphs.Bolt(c, 14, 8, 0.5f, l.Secondary);
                break;
            case SkillVfxStyle.ArcaneBurst:
                {
                    using var burst = Glyphs.Star(0, 0, 24, 9, 8);
                    Ink.Shape(c, burst, l.Primary, 0.2f);
                    using var core = Ink.Circle(0, 0, 7);
                    Ink.Shape(c, core, l.Secondary, 0.2f, outlineWidth: 1);
                    break;
                }

            case SkillVfxStyle.Meteor:
                {
                    // The tail comes in from the upper left and ends at (4, 4), under the rock
                    // drawn next.
                    Ink.Line(c, -20, -20, 4, 4, l.Secondary.WithAlpha(200), 10);
                    using var rock = Ink.Circle(6, 6, 12);
                    Ink.Shape(c, rock, l.Primary, 0.3f);
                    break;
                }

            case SkillVfxStyle.HolySmite:
                {
                    // The beam widens from 12 units at the top to 20 at the bottom, and the star
                    // marks where it lands.
                    using var beam = Ink.Polygon(-6, -26, 6, -26, 10, 20, -10, 20);
                    Ink.Shape(c, beam, l.Secondary, 0.1f);
                    using var star = Glyphs.Star(0, 16, 10, 4, 6);
                    Ink.Shape(c, star, l.Primary, 0.2f, outlineWidth: 1);
                    break;
                }

            case SkillVfxStyle.Heal:
                Glyphs.Plus(c, 0, 0, 20, l.Primary);
                Sparkles(c, l.Secondary);
                break;
            case SkillVfxStyle.Barrier:
                {
                    using var dome = new SKPath();
                    Ink.Arc(dome, 0, 12, 24, 180, 180);
                    // Close adds the straight base between the arc's ends, (-24, 12) and (24, 12).
                    dome.Close();
                    Ink.Shape(c, dome, l.Primary.WithAlpha(210), 0.1f);
                    // With both radii set to 8 the star has no spikes and reads as a plain
                    // polygon.
                    using var hex = Glyphs.Star(0, 2, 8, 8, 6);
                    Ink.Stroke(c, hex, l.Secondary, 2);
                    break;
                }

            case SkillVfxStyle.Purify:
                for (int i = 0; i < 3; i++)
                {
                    using var wave = new SKPath();
                    wave.MoveTo(-22, -10 + (i * 10));
                    // The control points lie 8 units above and below the wave's own level, which
                    // bends it into an S. The three waves sit at y -10, 0 and 10.
                    wave.CubicTo(-8, -18 + (i * 10), 8, -2 + (i * 10), 22, -10 + (i * 10));
                    Ink.Stroke(c, wave, Palette.Outline, 5);
                    Ink.Stroke(c, wave, i == 1 ? l.Secondary : l.Primary, 2.5f);
                }

                break;
            case SkillVfxStyle.Blessing:
                {
                    // The two wings are mirror images: same y values, opposite x signs. Change
                    // them together.
                    using var wingL = Ink.Polygon(-2, 0, -24, -14, -18, 2, -26, 4, -10, 12);
                    using var wingR = Ink.Polygon(2, 0, 24, -14, 18, 2, 26, 4, 10, 12);
                    Ink.Shape(c, wingL, l.Glow, 0.2f);
                    Ink.Shape(c, wingR, l.Glow, 0.2f);
                    using var heart = Ink.Circle(0, 2, 7);
                    Ink.Shape(c, heart, l.Secondary, 0.2f);
                    break;
                }

            // Also catches any style without a case above, so a new style draws these rings until
            // it gets one.
            default:
                // Resonance: concentric notes of light.
                Rings(c, l.Primary, l.Secondary);
                using (var note = Glyphs.Star(0, 0, 11, 5, 4))
                {
                    Ink.Shape(c, note, l.Glow, 0.2f);
                }

                break;
        }
    }

    private static void PassiveGlyph(SKCanvas c, string id, string classId)
    {
        // The metal comes from the id's length, so it is the same on each run, which a string hash
        // would not guarantee. An id of 10 characters gives 70 % 15 = 10. Ids of equal length
        // share a metal.
        var m = ItemIcons.MetalAt(Math.Abs(id.Length * 7) % 15);
        bool Has(params string[] w) => ItemIcons.Has(id, w);
        // The first matching branch wins, so the order of the tests decides for an id that fits
        // several word lists. Add a new word to the earliest branch that should claim it, and
        // check which existing ids it would pull out of later ones.
        if (Has("skin", "robe", "body", "toughness", "fortress", "iron", "barrier", "guard", "ward", "shield", "buffer", "sanctuary"))
        {
            Icon.Scaled(c, 0.85f, () => Glyphs.RoundShield(c, m));
        }
        else if (Has("heal", "bandage", "thirst", "medic", "mercy", "life", "hands", "prayer", "heart"))
        {
            Glyphs.Plus(c, 0, 0, 20, Palette.Hex(0x7FE3B0));
        }
        else if (Has("crit", "cruel", "aim", "deadly", "eye", "senses", "lens", "focus"))
        {
            using var ring = Ink.Circle(0, 0, 18);
            Ink.Stroke(c, ring, Palette.Outline, 7);
            // Drawn over the wider dark ring, the red one keeps a border of 1.5 units. The cross
            // hairs and the dot follow, so the dot covers their crossing.
            Ink.Stroke(c, ring, Palette.CapeRed, 4);
            Ink.Line(c, -24, 0, 24, 0, Palette.Outline, 3);
            Ink.Line(c, 0, -24, 0, 24, Palette.Outline, 3);
            using var dot = Ink.Circle(0, 0, 4);
            Ink.Shape(c, dot, Palette.CapeRed, 0, outlineWidth: 1);
        }
        else if (Has("swift", "quick", "boots", "step", "nimble", "wind", "blink", "walk", "feather", "chant", "flow"))
        {
            Icon.Scaled(c, 0.75f, () => Glyphs.Boots(c, m));
            Speed(c, Palette.Cream);
        }
        else if (Has("elemental", "element"))
        {
            Glyphs.Flame(c, -10, 4, 0.5f, Palette.Hex(0xFF7A2E), Palette.LanternGold);
            Glyphs.Snowflake(c, 10, -6, 9, Palette.Hex(0xBFEFFF));
            Glyphs.Bolt(c, 10, 14, 0.35f, Palette.LanternGold);
        }
        else if (Has("fire", "frost", "storm", "study", "arcane", "wide", "area", "far", "missile", "spell", "wit", "surge"))
        {
            // Colour is chosen in the order fire, frost, storm. The other words of this branch,
            // such as "arcane" or "study", get the last colour.
            var orb = Has("fire") ? Palette.Hex(0xFF7A2E) : Has("frost") ? Palette.Hex(0x9FE8FF) : Has("storm") ? Palette.LanternGold : Palette.Hex(0xB27CFF);
            Icon.Scaled(c, 0.9f, () => Glyphs.Tome(c, new Metal(orb, Palette.Gold, orb, 0, Palette.Leather)));
        }
        else if (Has("holy", "saint", "divine", "light", "blessed", "grace", "hymn", "calm", "long"))
        {
            using var sun = Glyphs.Star(0, 0, 22, 10, 8);
            Ink.Shape(c, sun, Palette.LanternGold, 0.2f);
        }
        else if (Has("arrow", "draw", "tips", "combo_shot", "archer", "breath", "trail", "camouflage", "wild", "keen"))
        {
            Glyphs.Arrow(c, -20, 18, 20, -18, Palette.SteelLight, 3);
            // Three of the branch's words also earn a leaf, placed over the arrow.
            if (Has("camouflage", "wild", "trail"))
            {
                Glyphs.Leaf(c, 10, 10, 0.7f, Palette.HoodGreen);
            }
        }
        else if (Has("mastery", "master", "spirit", "combo"))
        {
            using var star = Glyphs.Star(0, 0, 24, 10, 5);
            Ink.Shape(c, star, Palette.Gold, 0.2f);
            Glyphs.Sword(c, m, 0.5f);
        }
        else
        {
            // Ids that match no word list get a plain sword.
            Glyphs.Sword(c, m, 0.9f);
        }
    }

    private static void Slash(SKCanvas c, SKColor color, float r)
    {
        using var arc = new SKPath();
        // Starts a little above the left end of the circle and sweeps 110 degrees clockwise over
        // the top, ending at the upper right.
        Ink.Arc(arc, 0, 0, r, 200, 110);
        Ink.Stroke(c, arc, color.WithAlpha(200), 6);
    }

    private static void Cracks(SKCanvas c, SKColor color)
    {
        using var crack = new SKPath();
        // A zigzag along the lower part of the badge, between y 12 and 22, below the centre of the
        // hammer.
        crack.MoveTo(-22, 22);
        crack.LineTo(-10, 14);
        crack.LineTo(0, 22);
        crack.LineTo(10, 12);
        crack.LineTo(22, 22);
        Ink.Stroke(c, crack, color, 3);
    }

    private static void Speed(SKCanvas c, SKColor color)
    {
        for (int i = 0; i < 3; i++)
        {
            // Three short strokes at the left edge, x -26 to -16, suggest movement to the right.
            // The position is fixed, so a glyph used with them has to leave that strip clear or be
            // drawn first.
            Ink.Line(c, -26, -8 + (i * 8), -16, -8 + (i * 8), color, 2);
        }
    }

    private static void Rings(SKCanvas c, SKColor a, SKColor b)
    {
        for (int i = 0; i < 3; i++)
        {
            using var ring = Ink.Circle(0, 0, 10 + (i * 7));
            // Radii are 10, 17 and 24 in the colours a, b, a. Alpha falls from 230 to 180 to 130,
            // so the rings fade outward.
            Ink.Stroke(c, ring, (i % 2 == 0 ? a : b).WithAlpha((byte)(230 - (i * 50))), 2.5f);
        }
    }

    private static void Sparkles(SKCanvas c, SKColor color)
    {
        // The three places surround a centred glyph such as the plus sign and leave the lower left
        // empty.
        foreach (var (x, y) in new[] { (-18f, -16f), (18f, -14f), (16f, 18f) })
        {
            using var s = Glyphs.Star(x, y, 5, 1.8f, 4);
            Ink.Flat(c, s, color);
        }
    }

    /// <summary>The talent tree's twenty effect keys and what each icon shows.</summary>
    public static readonly string[] TalentKeys =
    [
        "recipe_unlock", "mercenary_unlock", "brew_speed", "workshop_experience", "tavern_revenue", "mercenary_capacity",
        "combat_experience", "chest_auto_open", "chest_open_speed", "chest_capacity", "attack_speed", "attack_power",
        "defense", "movement_speed", "customer_arrival", "customer_capacity", "customer_gold", "storage_capacity", "rare_loot", "loot_drop",
    ];

    public static Picture Talent(string key)
    {
        // The colour groups the keys: six in the first arm, seven in the second, and the remaining
        // seven, such as the chest, storage and loot keys, in the last. An unknown key also lands
        // in the last.
        var route = key switch
        {
            "recipe_unlock" or "brew_speed" or "tavern_revenue" or "customer_arrival" or "customer_capacity" or "customer_gold" => Palette.Hex(0xA9743E),
            "mercenary_unlock" or "mercenary_capacity" or "attack_speed" or "attack_power" or "defense" or "movement_speed" or "combat_experience" => Palette.Hex(0x4F6F94),
            _ => Palette.Hex(0x6A8F3A),
        };
        // Shared by the attack, defence and movement icons, so that their gear matches.
        var m = ItemIcons.MetalAt(5);
        return Icon.Badge(route, c =>
        {
            switch (key)
            {
                case "recipe_unlock": Glyphs.Scroll(c, Palette.WineRed); break;
                // The person is drawn first and the small plus sign over its upper right.
                case "mercenary_unlock": Glyphs.Person(c, 0, 0, 1.1f, Palette.Steel, Palette.Hex(0x6B4226)); Glyphs.Plus(c, 16, -14, 8, Palette.Hex(0x5BAA4A)); break;
                case "brew_speed": Glyphs.Barrel(c, -4, 2, 0.9f); Speed(c, Palette.Cream); break;
                case "workshop_experience": Glyphs.Anvil(c); Glyphs.Hammer(c, 6, -10, 0.8f, Palette.Iron); break;
                case "tavern_revenue": Glyphs.Coin(c, -6, 4, 14); Glyphs.Coin(c, 8, -6, 14); break;
                case "mercenary_capacity": Glyphs.Person(c, -10, 2, 0.8f, Palette.Steel, Palette.Hex(0x6B4226)); Glyphs.Person(c, 10, 2, 0.8f, Palette.HoodGreen, Palette.Hex(0xD9A441)); break;
                case "combat_experience": Glyphs.Tome(c, new Metal(Palette.Hex(0x4F78A8), Palette.Gold, Palette.LanternGold, 0, Palette.Leather)); break;
                case "chest_auto_open": Glyphs.Chest(c, Palette.Wood, Palette.Iron, 0.4f); break;
                // The chest is shrunk to 0.8 to make room for the clock in the lower right, which
                // is drawn outside that scale.
                case "chest_open_speed": Icon.Scaled(c, 0.8f, () => Glyphs.Chest(c, Palette.Wood, Palette.Iron)); Glyphs.Clock(c, 14, 12, 10); break;
                // The offsets add up within the 0.7 scale: the first chest sits at 12 and the
                // second at 12 - 26 = -14. That is about 8 units below and 10 above the centre,
                // with the upper chest drawn over the lower one.
                case "chest_capacity": Icon.Scaled(c, 0.7f, () => { c.Translate(0, 12); Glyphs.Chest(c, Palette.Wood, Palette.Iron); c.Translate(0, -26); Glyphs.Chest(c, Palette.WineRed, Palette.Gold); }); break;
                case "attack_speed": Glyphs.Sword(c, m, 0.85f); Speed(c, Palette.Cream); break;
                case "attack_power": Glyphs.Sword(c, m); break;
                case "defense": Glyphs.RoundShield(c, m); break;
                case "movement_speed": Glyphs.Boots(c, m); break;
                case "customer_arrival": Glyphs.Door(c); break;
                // The middle figure stands 4 units higher than the outer two. It overlaps the left
                // one and is overlapped by the right one, following the order of the calls.
                case "customer_capacity": Glyphs.Person(c, -12, 4, 0.7f, Palette.Hex(0xC86A4A), Palette.Hex(0x6B4226)); Glyphs.Person(c, 0, 0, 0.7f, Palette.Hex(0x5AB0E0), Palette.Hex(0xD9A441)); Glyphs.Person(c, 12, 4, 0.7f, Palette.Hex(0x7BC96F), Palette.Hex(0x3A2418)); break;
                case "customer_gold": Glyphs.Person(c, -6, 0, 0.9f, Palette.Hex(0xC86A4A), Palette.Hex(0x6B4226)); Glyphs.Coin(c, 14, 12, 9); break;
                case "storage_capacity": Glyphs.Crate(c, 0, 0, 1); break;
                case "rare_loot": Glyphs.Gem(c, Palette.Hex(0xB27CFF)); break;
                // Serves "loot_drop" and any key not named above.
                default: Glyphs.Bag(c, Palette.Hex(0xC9A26B), Palette.WineRed); break;
            }
        });
    }
}
