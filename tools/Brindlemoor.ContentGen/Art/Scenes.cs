/*
 * Draws the larger pictures and small battle sprites from fixed shapes, with the origin at the
 * centre and later shapes covering earlier ones. Each method is independent and returns a finished
 * Picture; frame, tier, map and layer arguments select a variant. Backdrop is the involved one: it
 * moves its origin to the top left, seeds its own noise and paints each item at four offsets so
 * that the layer repeats sideways. The three crafting tools must also stay within fixed fractions
 * of their pictures, noted in each method.
 */
using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>Larger pictures: the tavern room, the map, the battle backdrops, chest openings, frames and projectiles.</summary>
public static class Scenes
{
    /// <summary>Side battle layers are drawn at half their design size: 2240 x 640 pixels, seamless at that width.</summary>
    public const int BackdropPixelWidth = 2240, BackdropPixelHeight = 640;

    public static Picture TavernBase() => Picture.Draw(270, 240, c =>
    {
        // Nine planks of 30 units fill the full width, -135 to 135. They run from y -120 to 50,
        // where the floor takes over.
        for (int i = 0; i < 9; i++)
        {
            using var plank = Ink.RoundRect(-135 + (i * 30), -120, 30, 170, 0);
            Ink.Shape(c, plank, i % 2 == 0 ? Palette.Wood : Palette.Hex(0x94602E), 0.03f, outlineWidth: 0.8f);
        }

        using var beam = Ink.RoundRect(-135, -120, 270, 14, 0);
        Ink.Shape(c, beam, Palette.WoodDark, 0.2f);
        using var floor = Ink.RoundRect(-135, 50, 270, 70, 0);
        Ink.Shape(c, floor, Palette.WoodLight, 0.15f);
        for (int i = 0; i < 6; i++)
        {
            Ink.Line(c, -135, 62 + (i * 10), 135, 62 + (i * 10), Palette.Shade(Palette.WoodLight, 0.12f), 0.8f);
        }

        foreach (float x in new[] { -80f, 80f })
        {
            // The cord starts at the beam's lower edge, y -106, and ends two units inside the
            // lantern, which is drawn over it.
            Ink.Line(c, x, -106, x, -78, Palette.Outline, 1.5f);
            using var lantern = Ink.RoundRect(x - 8, -80, 16, 20, 4);
            Ink.Shape(c, lantern, Palette.LanternGold, 0.2f);
            // The glow comes last, so its faint colour also tints the lantern, the cord and the
            // wall behind.
            using var glow = Ink.Circle(x, -70, 24);
            Ink.Flat(c, glow, Palette.LanternGold.WithAlpha(40));
        }

        using var shelf = Ink.RoundRect(-50, -60, 100, 6, 1);
        Ink.Shape(c, shelf, Palette.WoodDark);
        for (int i = 0; i < 5; i++)
        {
            Icon.Scaled(c, 0.4f, () =>
            {
                c.Save();
                // This offset is applied inside the 0.4 scale, so steps of 50 become 20 and -190
                // becomes -76. The bottles stand at x -40 to 40, above the shelf. Save and Restore
                // keep one bottle's offset from reaching the next.
                c.Translate(-100 + (i * 50), -190);
                Glyphs.Bottle(c, i % 2 == 0 ? Palette.Hex(0x5E8F2A) : Palette.WineRed, Palette.Cream);
                c.Restore();
            });
        }
    });

    public static Picture TavernCounter() => Picture.Draw(200, 80, c =>
    {
        using var top = Ink.RoundRect(-98, -38, 196, 14, 4);
        Ink.Shape(c, top, Palette.WoodLight, 0.2f);
        using var front = Ink.RoundRect(-92, -24, 184, 60, 2);
        Ink.Shape(c, front, Palette.Wood, 0.1f);
        for (int i = 0; i < 6; i++)
        {
            // Panels are 24 wide and 29 apart, which leaves gaps of 5 and ends the sixth at x 83,
            // inside the front's edge at 92.
            using var panel = Ink.RoundRect(-86 + (i * 29), -18, 24, 48, 3);
            Ink.Stroke(c, panel, Palette.WoodDark, 1.2f);
        }
    });

    public static Picture RoundTable() => Picture.Draw(80, 60, c =>
    {
        using var leg = Ink.RoundRect(-5, 0, 10, 26, 2);
        Ink.Shape(c, leg, Palette.WoodDark);
        using var foot = Ink.Oval(0, 26, 18, 3);
        Ink.Shape(c, foot, Palette.WoodDark, 0);
        // The top spans y -18 to 6 and is drawn last to hide the upper end of the leg, which
        // starts at 0.
        using var top = Ink.Oval(0, -6, 37, 12);
        Ink.Shape(c, top, Palette.WoodLight, 0.3f);
    });

    public static Picture OrderBubble() => Picture.Draw(64, 56, c =>
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRect(-29, -25, 29, 15), 14, 14);
        // The tail starts at y 14, one unit inside the bubble's lower edge at 15, so the two
        // shapes overlap and can be merged.
        bubble.MoveTo(-8, 14);
        bubble.LineTo(-14, 26);
        bubble.LineTo(2, 14);
        // Simplify joins bubble and tail into one outline; without it the stroke would cross the
        // base of the tail. It returns null when it fails, and the copy then gives this using its
        // own path to dispose.
        using var solid = bubble.Simplify() ?? new SKPath(bubble);
        Ink.Shape(c, solid, Palette.White, 0.08f);
    });

    public static Picture Continent() => Picture.Draw(270, 200, c =>
    {
        using var sea = Ink.RoundRect(-135, -100, 270, 200, 10);
        Ink.Shape(c, sea, Palette.Hex(0x8FCBEA), 0);
        using var land = new SKPath();
        land.MoveTo(-110, 40);
        land.CubicTo(-130, -40, -60, -90, 0, -70);
        land.CubicTo(60, -100, 130, -50, 110, 20);
        land.CubicTo(100, 80, 20, 90, -30, 80);
        // The last curve returns to the starting point (-110, 40), so the coast closes without a
        // gap.
        land.CubicTo(-80, 90, -100, 70, -110, 40);
        // Land, pond and cave use the same fills as the near colours of maps 0, 1 and 2 in
        // Backdrop. Change both places together to keep the map matching the battles.
        Ink.Shape(c, land, Palette.Hex(0x7BC96F), 0.15f, dark: Palette.Hex(0x4F9D4A));
        using var pond = Ink.Oval(45, -20, 28, 16);
        Ink.Shape(c, pond, Palette.Hex(0x5AB0E0), 0.2f);
        using var cave = Ink.Polygon(-20, 50, 10, 10, 40, 50);
        Ink.Shape(c, cave, Palette.Hex(0xE0A040), 0.3f, dark: Palette.Hex(0x8A5A20));
        for (int i = 0; i < 5; i++)
        {
            Glyphs.Leaf(c, -80 + (i * 14), -20 + ((i % 2) * 12), 0.5f, Palette.Hex(0x4F9D4A));
        }
    });

    /// <summary>One loop layer of a map's side battle: 0 far hills and clouds, 1 middle trees, 2 near ground.</summary>
    public static Picture Backdrop(int map, int layer, float shift = 0)
    {
        // Drawing units are half the pixel size, so w is 1120 and h is 320.
        float w = BackdropPixelWidth / 2f, h = BackdropPixelHeight / 2f;
        // Any number other than 0 or 1 gets the third palette, but the shapes below test for map 2
        // exactly. A further map would need its own arm here and a look at each of those tests.
        var (near, far, sky) = map switch
        {
            0 => (Palette.Hex(0x7BC96F), Palette.Hex(0x4F9D4A), Palette.Hex(0xBFE6FF)),
            1 => (Palette.Hex(0x5AB0E0), Palette.Hex(0x2F6F9F), Palette.Hex(0xCDEBFA)),
            _ => (Palette.Hex(0xE0A040), Palette.Hex(0x8A5A20), Palette.Hex(0x3B2A1E)),
        };
        // The seed depends on map and layer only, for example 1021 for map 2, layer 1. The same
        // scenery therefore comes back on each run and for each shift. Noise is consumed in
        // sequence, so adding a call moves everything placed after it.
        var noise = new Audio.Noise((uint)(1000 + (map * 10) + layer));
        return Picture.Draw(w, h, c =>
        {
            // This puts the origin at the top left and slides the scenery left by shift. The
            // visible strip is x from shift to shift + w, so a shift of w shows the same picture
            // as 0.
            c.Translate((-w / 2) - shift, -h / 2);
            // Everything repeats at w: shapes near an edge are drawn again one width over.
            void Twice(Action<float> draw)
            {
                // Four copies cover shifts from 0 to w. At shift w the strip ends at 2w, and the
                // last copy supplies the parts of shapes that overhang that edge from the right.
                // Noise must be read before calling Twice, or the copies would differ and the seam
                // would show.
                draw(0);
                draw(-w);
                draw(w);
                draw(2 * w);
            }

            switch (layer)
            {
                case 0:
                    // The sky spans -w to 3w, the same reach as the four copies. Only layer 0
                    // paints a full background, so the others can be laid over it.
                    using (var skyFill = Ink.RoundRect(-w, 0, 4 * w, h, 0))
                    {
                        Ink.Flat(c, skyFill, sky);
                    }

                    for (int i = 0; i < 7; i++)
                    {
                        // Hills stand 160 units apart. With r at 70 a hill is already 224 wide, so
                        // neighbours overlap into an unbroken ridge.
                        float x = i * w / 7, y = h * 0.55f, r = 70 + noise.Below(40);
                        Twice(o =>
                        {
                            // The centre sits half a radius below y, so the top is at y - r / 2
                            // and a larger hill also rises higher.
                            using var hill = Ink.Oval(x + o, y + (r * 0.5f), r * 1.6f, r);
                            Ink.Shape(c, hill, map == 2 ? Palette.Hex(0x5A4230) : Palette.Mix(far, sky, 0.45f), 0.1f, outline: false);
                        });
                    }

                    for (int i = 0; i < 6; i++)
                    {
                        float x = (i * w / 6) + noise.Below(60), y = 30 + noise.Below(60);
                        Twice(o =>
                        {
                            if (map == 2)
                            {
                                using var drip = Ink.Polygon(x + o - 20, 0, x + o + 20, 0, x + o, y + 30);
                                Ink.Shape(c, drip, Palette.Hex(0x4A3626), 0.2f, outline: false);
                                // Leaves only this copy's callback; Twice goes on with the next
                                // offset.
                                return;
                            }

                            using var cloud = new SKPath();
                            cloud.AddOval(new SKRect(x + o - 34, y - 10, x + o + 6, y + 14));
                            cloud.AddOval(new SKRect(x + o - 14, y - 22, x + o + 26, y + 14));
                            cloud.AddOval(new SKRect(x + o + 6, y - 8, x + o + 40, y + 14));
                            // The three ovals share a lower edge at y + 14. Merging them gives a
                            // flat-bottomed cloud that is shaded as one shape.
                            using var solid = cloud.Simplify() ?? new SKPath(cloud);
                            Ink.Shape(c, solid, Palette.White, 0.12f, outline: false);
                        });
                    }

                    break;
                case 1:
                    for (int i = 0; i < 14; i++)
                    {
                        float x = (i * w / 14) + noise.Below(30), s = 0.8f + (noise.Below(40) / 100f);
                        Twice(o =>
                        {
                            // The base line is at about y 250, and rocks and trunks run on below
                            // it past 256, where layer 2's ground begins. That ground hides their
                            // feet when the layers are stacked.
                            float bx = x + o, by = h * 0.78f;
                            if (map == 2)
                            {
                                using var rock = Ink.Polygon(bx - (30 * s), by + 40, bx - (10 * s), by - (70 * s), bx + (14 * s), by - (40 * s), bx + (30 * s), by + 40);
                                Ink.Shape(c, rock, Palette.Hex(0x6A4A2E), 0.2f);
                                using var crystal = Ink.Polygon(bx - 4, by - (40 * s), bx + 2, by - (62 * s), bx + 8, by - (40 * s));
                                Ink.Shape(c, crystal, Palette.Hex(0xF2B84E), 0.2f, outlineWidth: 1);
                                return;
                            }

                            using var trunk = Ink.RoundRect(bx - (5 * s), by - (30 * s), 10 * s, 70 * s, 3);
                            Ink.Shape(c, trunk, Palette.WoodDark, 0.1f);
                            // The crown reaches down to 22 * s above the base line while the trunk
                            // rises to 30 * s, so the crown covers the trunk's end.
                            using var crown = Ink.Circle(bx, by - (52 * s), 30 * s);
                            Ink.Shape(c, crown, map == 1 ? Palette.Hex(0x3F8F7A) : far, 0.25f);
                        });
                    }

                    break;
                default:
                    Twice(o =>
                    {
                        // Each piece is widened by two units on both sides, so neighbouring copies
                        // overlap and leave no hairline at the joint. The extra two units of
                        // height run past the bottom edge.
                        using var ground = Ink.RoundRect(o - 2, h * 0.8f, w + 4, h * 0.2f + 2, 0);
                        Ink.Shape(c, ground, near, 0.4f, dark: far, outline: false);
                    });
                    // The ground pieces have no outline, since that would draw a vertical line at
                    // each joint. One long line marks the surface instead.
                    Ink.Line(c, -w, h * 0.8f, 3 * w, h * 0.8f, Palette.Outline, 2);
                    for (int i = 0; i < 24; i++)
                    {
                        float x = (i * w / 24) + noise.Below(40), y = (h * 0.8f) + 4 + noise.Below(40);
                        // Every third item is a stone, which makes 8 stones and 16 tufts out of
                        // 24.
                        bool stone = i % 3 == 0;
                        Twice(o =>
                        {
                            if (stone)
                            {
                                using var st = Ink.Oval(x + o, y, 9, 5);
                                Ink.Shape(c, st, map == 2 ? Palette.Hex(0x3B2A1E) : Palette.Hex(0xA8A49A), 0.3f, outlineWidth: 1);
                            }
                            else
                            {
                                using var tuft = Ink.Polygon(x + o - 6, y + 4, x + o - 3, y - 8, x + o, y + 2, x + o + 3, y - 10, x + o + 6, y + 4);
                                Ink.Flat(c, tuft, map == 2 ? Palette.Hex(0xB07A30) : Palette.Shade(near, 0.15f));
                            }
                        });
                    }

                    break;
            }
        });
    }

    /// <summary>Chest opening frame 0..5: the lid lifts and a glow rises.</summary>
    public static Picture ChestFrame(int type, int frame)
    {
        var (wood, trim) = type switch
        {
            0 => (Palette.Wood, Palette.Iron),
            1 => (Palette.Hex(0x4F78A8), Palette.SteelLight),
            _ => (Palette.WineRed, Palette.Gold),
        };
        // Frame 0 gives 0 and frame 5 gives 1, the full opening passed to the chest glyph.
        float open = frame / 5f;
        return Picture.Draw(96, 96, c =>
        {
            if (frame >= 3)
            {
                for (int i = 0; i < 8; i++)
                {
                    // Eight rays stand 45 degrees apart, and the fan turns 0.2 radians with each
                    // frame.
                    float a = (i * MathF.PI / 4) + (frame * 0.2f);
                    using var ray = Ink.Polygon(0, -8, 44 * Ink.Cos(a - 0.12f), -8 + (44 * Ink.Sin(a - 0.12f)), 44 * Ink.Cos(a + 0.12f), -8 + (44 * Ink.Sin(a + 0.12f)));
                    // Alpha is 60, 120 and 180 for frames 3, 4 and 5. The byte cast relies on the
                    // frame range, as frame 7 would already exceed 255.
                    Ink.Flat(c, ray, Palette.LanternGold.WithAlpha((byte)(60 * (frame - 2))));
                }
            }

            // A small shake before the lid gives.
            float shake = frame is 1 or 2 ? (frame == 1 ? -1.5f : 1.5f) : 0;
            // The rays are painted before this offset, so they stay behind the chest and are not
            // shaken. The chest moves 1.5 units left on frame 1, right on frame 2, and stays level
            // otherwise.
            c.Translate(shake, 8);
            Icon.Scaled(c, 1.5f, () => Glyphs.Chest(c, wood, trim, open));
        });
    }

    /// <summary>Rarity frames: a ring in the rarity colour, richer ornament on higher tiers.</summary>
    public static Picture QualityFrame(int tier, SKColor color) => Picture.Draw(64, 64, c =>
    {
        using var plate = Ink.RoundRect(-30, -30, 60, 60, 8);
        Ink.Flat(c, plate, Palette.Mix(color, Palette.Outline, 0.55f).WithAlpha(235));
        using var inner = Ink.RoundRect(-25, -25, 50, 50, 5);
        Ink.Flat(c, inner, Palette.Mix(color, Palette.Hex(0x2B1A12), 0.75f));
        using var ring = Ink.RoundRect(-28.5f, -28.5f, 57, 57, 7);
        Ink.Stroke(c, ring, Palette.Outline, 4.5f);
        // The coloured stroke lies on a wider dark one along the same path, leaving a dark border
        // one unit wide on both sides.
        Ink.Stroke(c, ring, color, 2.5f);
        // Ornaments add up: tier 5 has the corner gems, tier 8 has the gems and the crest.
        if (tier >= 4)
        {
            foreach (var (x, y) in new[] { (-28.5f, -28.5f), (28.5f, -28.5f), (-28.5f, 28.5f), (28.5f, 28.5f) })
            {
                using var gem = Ink.Polygon(x, y - 4, x + 4, y, x, y + 4, x - 4, y);
                Ink.Shape(c, gem, Palette.Light(color, 0.3f), 0.2f, outlineWidth: 1);
            }
        }

        if (tier >= 7)
        {
            using var crest = Glyphs.Star(0, -28.5f, 5, 2.2f, 5);
            Ink.Shape(c, crest, Palette.Light(color, 0.45f), 0, outlineWidth: 1);
        }
    });

    public static Picture RangerArrow() => Picture.Draw(64, 16, c => Glyphs.Arrow(c, -26, 0, 22, 0, Palette.SteelLight, 2));

    /// <summary>The mage's orb, frame 1..7: a blue glow that pulses and sparkles.</summary>
    public static Picture MageOrb(int frame) => Picture.Draw(32, 32, c =>
    {
        // Seven frames make one full sine period. Frame 7 lands on the same phase as 0 would, so
        // the loop runs back into frame 1 without a jump. The halo's radius stays between about
        // 11.4 and 14.6, inside the 16 available.
        float pulse = 1 + (0.12f * Ink.Sin(frame * MathF.PI * 2 / 7));
        using var halo = Ink.Circle(0, 0, 13 * pulse);
        Ink.Flat(c, halo, Palette.MagicBlue.WithAlpha(80));
        using var orb = Ink.Circle(0, 0, 8);
        Ink.Shape(c, orb, Palette.Light(Palette.MagicBlue, 0.3f), 0.25f, outlineWidth: 1.2f);
        Ink.Gloss(c, -3, -4, 2.5f, 1.4f, 230);
        // The spark uses the same phase as an angle, so it circles the orb once per loop, about 51
        // degrees a frame.
        float a = frame * MathF.PI * 2 / 7;
        using var spark = Glyphs.Star(10 * Ink.Cos(a), 10 * Ink.Sin(a), 3.2f, 1.2f, 4);
        Ink.Flat(c, spark, Palette.White);
    });

    /// <summary>The drink crafting tools, drawn inside the texture rectangles the mini-game cuts from them.</summary>
    public static Picture Muddler() => Picture.Draw(256, 384, c =>
    {
        // Content rectangle: x 0.4248..0.5762, y 0.0397..0.9648 of the picture.
        using var handle = Ink.RoundRect(-16, -170, 32, 250, 12);
        // A fraction f of the width lies at f * 256 - 128 here, so the rectangle spans about -19
        // to 19 across, the width of the head. A wider shape would be cut off in the mini-game.
        Ink.Shape(c, handle, Palette.WoodLight, 0.15f, outlineWidth: 3);
        // The head overlaps the last ten units of the handle, y 70 to 80, and covers its end.
        using var head = Ink.RoundRect(-19, 70, 38, 100, 16);
        Ink.Shape(c, head, Palette.Wood, 0.2f, outlineWidth: 3);
        for (int i = 0; i < 4; i++)
        {
            Ink.Line(c, -14, 100 + (i * 16), 14, 100 + (i * 16), Palette.WoodDark, 2.5f);
        }
    });

    public static Picture ShakerOpen() => Picture.Draw(256, 384, c =>
    {
        // Content rectangle: x 0.1631..0.8369, y 0.0384..0.9798.
        using var body = Ink.Polygon(-80, -170, 80, -170, 60, 170, -60, 170);
        Ink.Shape(c, body, Palette.Hex(0xC4D3E2), 0.2f, outlineWidth: 3);
        // The rim is the widest part, at 84 on either side, and the rectangle allows about 86.
        using var rim = Ink.RoundRect(-84, -178, 168, 20, 8);
        Ink.Shape(c, rim, Palette.SteelLight, 0.2f, outlineWidth: 3);
        using var band = Ink.RoundRect(-72, 40, 144, 18, 4);
        Ink.Shape(c, band, Palette.Gold, 0.2f, outlineWidth: 2);
        Ink.Gloss(c, -48, -90, 10, 60, 120, 0);
    });

    public static Picture ShakerLid() => Picture.Draw(384, 256, c =>
    {
        // Content rectangle: x 0.1882..0.8118, y 0.1709..0.7949.
        using var cap = Ink.Polygon(-110, 60, -80, -40, 80, -40, 110, 60);
        Ink.Shape(c, cap, Palette.Hex(0xC4D3E2), 0.2f, outlineWidth: 3);
        // In drawing units the rectangle is about x -120 to 120 and y -84 to 75. The knob's top at
        // -74 and the rim's ends at 118 are the outermost edges, so little room is left to enlarge
        // them.
        using var knob = Ink.RoundRect(-30, -74, 60, 36, 10);
        Ink.Shape(c, knob, Palette.SteelLight, 0.2f, outlineWidth: 3);
        using var rim = Ink.RoundRect(-118, 54, 236, 18, 6);
        Ink.Shape(c, rim, Palette.Gold, 0.2f, outlineWidth: 3);
    });
}
