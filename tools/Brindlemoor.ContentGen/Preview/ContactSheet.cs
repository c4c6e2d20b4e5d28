/*
 * Draws one large PNG that shows the generated skeletons in many poses. Write reads the skeletons
 * out of the content set, puts a strip of small silhouettes on top, then fills one row per
 * skeleton, plus a wardrobe row for those with hair skins. Its local function Cell poses a fresh
 * skeleton, updates its transforms and hands it to DrawSkeleton, which maps each picture onto its
 * bone. The decoded pictures and the bounds buffer are shared by the whole sheet, and the pictures
 * are disposed once the file is written.
 */
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.ContentGen.Output;
using Brindlemoor.ContentGen.Skeletons;
using Brindlemoor.Engine.Animation;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Preview;

/// <summary>
/// A picture of every skeleton as the game will show it: read back from the written JSON, posed by
/// the engine's animation state and drawn from the written PNGs. For looking at, not for the content.
/// </summary>
public static class ContactSheet
{
    private const int CellWidth = 230;
    private const int CellHeight = 240;
    private const int LabelHeight = 22;
    private const float Zoom = 1.2f;
    private const int FramesPerAnimation = 4;

    /// <summary>Rows follow the builders: classes, enemies, pets, then the tavern.</summary>
    private static readonly List<string> Order = [.. SkeletonContent.Names];

    public static void Write(ContentSet set, string file)
    {
        // A skeleton whose name is not in Order gets index -1 and so sorts ahead of the known
        // ones.
        var skeletons = set.Files
            .Where(f => f.Key.StartsWith(SkeletonContent.Folder + "/", StringComparison.Ordinal) && f.Key.EndsWith(".json", StringComparison.Ordinal))
            .Select(f => SkeletonJson.Read(f.Value, f.Key))
            .OrderBy(d => Order.IndexOf(d.Name))
            .ToList();
        var rows = new List<(SkeletonData Data, bool Wardrobe)>();
        foreach (var data in skeletons)
        {
            rows.Add((data, false));
            if (data.Skins.Any(s => s.Name.StartsWith("Hair_", StringComparison.Ordinal)))
            {
                rows.Add((data, true));
            }
        }

        // Two columns for the setup and flipped poses, then four per clip of the skeleton with the
        // most clips. With three clips that is 14 columns, or 3380 pixels with the 160 pixel left
        // margin.
        int columns = 2 + (skeletons.Max(s => s.Animations.Count) * FramesPerAnimation);
        const int StripHeight = 110;
        int width = (columns * CellWidth) + 160, height = StripHeight + (rows.Count * (CellHeight + LabelHeight));
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(Palette.Hex(0xBFE6FF));
        var images = new Dictionary<string, SKImage>(StringComparer.Ordinal);
        using var font = new SKFont(SKTypeface.Default, 15);
        using var text = Ink.FillPaint(Palette.Outline);
        float[]? buffer = null;

        // Decodes a picture on first use and keeps it, since the same picture is drawn again in
        // many cells. The cache owns the images, so callers must not dispose them.
        SKImage Picture(string path)
        {
            if (!images.TryGetValue(path, out var image))
            {
                using var bitmap = SKBitmap.Decode(set.Files[path + ".png"]);
                image = SKImage.FromBitmap(bitmap);
                images[path] = image;
            }

            return image;
        }

        // Every silhouette at 64 px tall, the size they must still read at.
        canvas.DrawText("at 64 px", 8, 20, SKTextAlign.Left, font, text);
        for (int i = 0; i < skeletons.Count; i++)
        {
            var skeleton = new Skeleton(skeletons[i]);
            skeleton.UpdateWorldTransform();
            skeleton.GetBounds(out float bx, out float by, out float bw, out float bh, ref buffer);
            // Scales by the height of the bounds, so a skeleton 128 units tall is drawn at 0.5.
            float zoom = 64 / bh;
            // Centres the bounds on a 90 pixel grid and puts their lower edge at y = 90. Skeleton
            // y points up and canvas y down, so the offset by * zoom is added here and cancels out
            // in DrawSkeleton.
            DrawSkeleton(canvas, skeleton, 200 + (i * 90) - ((bx + (bw / 2)) * zoom), 90 + (by * zoom), Picture, zoom);
        }

        for (int row = 0; row < rows.Count; row++)
        {
            var (data, wardrobe) = rows[row];
            float top = StripHeight + (row * (CellHeight + LabelHeight));
            canvas.DrawText(data.Name + (wardrobe ? " (13 hair x 5 outfits)" : ""), 8, top + 16, SKTextAlign.Left, font, text);
            int col = 0;

            // Draws one cell at the current column and moves on to the next. The pose must come
            // before UpdateWorldTransform, because the bounds and the drawing both read the world
            // transforms.
            void Cell(string label, Action<Skeleton> pose)
            {
                float x0 = 160 + (col * CellWidth), y0 = top + LabelHeight;
                using (var ground = Ink.FillPaint(Palette.Hex(0x7BC96F)))
                {
                    canvas.DrawRect(x0, y0 + CellHeight - 24, CellWidth, 24, ground);
                }

                var skeleton = new Skeleton(data);
                pose(skeleton);
                skeleton.UpdateWorldTransform();
                float ox = x0 + (CellWidth / 2f), oy = y0 + CellHeight - 24;
                skeleton.GetBounds(out float bx, out float by, out float bw, out float bh, ref buffer);
                using (var box = Ink.StrokePaint(SKColors.White.WithAlpha(120), 1))
                {
                    // The top of the box is by + bh, as y is flipped between skeleton and canvas.
                    canvas.DrawRect(ox + (bx * Zoom), oy - ((by + bh) * Zoom), bw * Zoom, bh * Zoom, box);
                }

                DrawSkeleton(canvas, skeleton, ox, oy, Picture);
                canvas.DrawText(label, x0 + 6, y0 + CellHeight - 7, SKTextAlign.Left, font, text);
                col++;
            }

            var hairs = data.Skins.Where(s => s.Name.StartsWith("Hair_", StringComparison.Ordinal)).ToList();
            var outfits = data.Skins.Where(s => s.Name.StartsWith("Outfits_", StringComparison.Ordinal)).ToList();
            if (wardrobe)
            {
                for (int h = 0; h < hairs.Count; h++)
                {
                    // Pairs each hair with an outfit in turn: with 13 hairs and 5 outfits, hair 7
                    // wears outfit 2. A skeleton with hair skins needs at least one outfit skin,
                    // or the remainder divides by zero.
                    int o = h % outfits.Count;
                    Cell($"{h}/{o}", s => Dress(s, hairs[h], outfits[o]));
                }

                for (int o = 0; o < outfits.Count; o++)
                {
                    Cell($"0/{o}", s => Dress(s, hairs[0], outfits[o]));
                }

                continue;
            }

            Cell("setup", _ => { });
            Cell("flipped", s => s.FlipX = true);
            foreach (var clip in data.Animations)
            {
                var times = new List<float>();
                for (int i = 0; i < FramesPerAnimation; i++)
                {
                    // Samples at quarters of the clip and leaves out the end, which in a loop is
                    // the start again. A clip of 0.6 s gives 0, 0.15, 0.3 and 0.45.
                    times.Add(clip.Duration * i / FramesPerAnimation);
                }

                // Show the blow itself where there is one.
                if (clip.Events.Count > 0)
                {
                    // Replaces the sample at half the duration with the time of the first event.
                    // This relies on FramesPerAnimation being at least 3.
                    times[2] = clip.Events[0].Time;
                }

                foreach (float t in times)
                {
                    Cell($"{clip.Name} {t:0.00}", s =>
                    {
                        if (hairs.Count > 0)
                        {
                            // The remainders keep the chosen hair and outfit in range when there
                            // are fewer skins. Dressing comes before the clip is applied, as it
                            // resets the slots.
                            Dress(s, hairs[3 % hairs.Count], outfits[1 % outfits.Count]);
                        }

                        // A new state for each cell starts at time 0, so Update(t) lands on t
                        // itself and nothing carries over from the last cell.
                        var state = new AnimationState(new AnimationStateData(data));
                        state.SetAnimation(0, clip.Name, loop: true);
                        state.Update(t);
                        state.Apply(s);
                    });
                }
            }
        }

        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, png.ToArray());
        foreach (var image in images.Values)
        {
            image.Dispose();
        }
    }

    /// <summary>The customer look the tavern composes: default, then the hair, then the outfit.</summary>
    private static void Dress(Skeleton skeleton, Skin hair, Skin outfit)
    {
        skeleton.SetSkin(Skin.Combine($"Customer_{hair.Name}_{outfit.Name}", skeleton.Data.DefaultSkin, hair, outfit));
        skeleton.SetSlotsToSetupPose();
    }

    /// <summary>
    /// Draws the slots in draw order with the skeleton's origin at (ox, oy). The world transforms
    /// must be up to date. The vertex buffer is allocated once and overwritten for each slot.
    /// </summary>
    private static void DrawSkeleton(SKCanvas canvas, Skeleton skeleton, float ox, float oy, Func<string, SKImage> pictures, float zoom = Zoom)
    {
        Span<float> v = stackalloc float[RegionAttachment.VertexFloatCount];
        foreach (var slot in skeleton.DrawOrder)
        {
            // Empty slots also end up here, since null does not match the pattern.
            if (slot.Attachment is not RegionAttachment region)
            {
                continue;
            }

            region.ComputeWorldVertices(slot.Bone, v);
            var image = pictures(region.Picture);
            // Corners: bottom-left, top-left, top-right, bottom-right; the picture's (0, 0) is its top-left.
            float tlx = ox + (v[2] * zoom), tly = oy - (v[3] * zoom);
            float trx = ox + (v[4] * zoom), trY = oy - (v[5] * zoom);
            float blx = ox + (v[0] * zoom), bly = oy - (v[1] * zoom);
            // Maps picture pixels to the canvas from three corners: (0, 0) goes to the top-left,
            // (Width, 0) to the top-right and (0, Height) to the bottom-left. The fourth corner
            // follows because the shape is a parallelogram. A 100 pixel wide picture that spans
            // 120 canvas pixels gets a scale of 1.2.
            var m = new SKMatrix(
                (trx - tlx) / image.Width, (blx - tlx) / image.Height, tlx,
                (trY - tly) / image.Width, (bly - tly) / image.Height, tly,
                0, 0, 1);
            var c = slot.Color * region.Color * skeleton.Color;
            using var paint = new SKPaint { IsAntialias = true };
            // Plain white would leave the picture unchanged, so the filter is made only for a real
            // tint.
            if (c != System.Numerics.Vector4.One)
            {
                var tint = new SKColor((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
                paint.ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            }

            if (slot.Data.Blend == BlendMode.Additive)
            {
                paint.BlendMode = SKBlendMode.Plus;
            }

            canvas.Save();
            // SetMatrix replaces the current matrix, so Save and Restore keep it from moving the
            // labels and boxes drawn later.
            canvas.SetMatrix(m);
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            canvas.Restore();
        }
    }
}
