using System.Globalization;
using System.Text.Json;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>A rectangle of the desktop in pixels, origin top-left.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window opens. The first time: the largest portrait 9:16 size within 85 % of the work
/// area's height (and inside its width), at least 540 × 960 where the work area holds that, at most
/// 1080 × 1920, centred. Afterwards: the size and place the player left it at, kept in a small file of
/// the app data folder and pulled back onto the work area when that has shrunk since.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.json";
    public const int MinimumWidth = 540;
    public const int MinimumHeight = 960;
    public const int MaximumWidth = 1080;
    public const int MaximumHeight = 1920;
    public const float WorkAreaShare = 0.85f;

    /// <summary>The smallest window a saved size may ask for: a quarter of the minimum.</summary>
    private const int SmallestSavedWidth = 135;
    private const int SmallestSavedHeight = 240;

    /// <summary>The first opening's size for a work area of <paramref name="work"/>.</summary>
    public static (int Width, int Height) DefaultSize(ScreenRect work)
    {
        // Heights in steps of 16 keep the width a whole 9/16 of it.
        var height = (int)(work.Height * WorkAreaShare);
        height = Math.Min(height, (int)(work.Width * 16L / 9));
        if (height < MinimumHeight && work.Height >= MinimumHeight && work.Width >= MinimumWidth)
        {
            height = MinimumHeight;
        }

        height = Math.Clamp(height / 16 * 16, 16, MaximumHeight);
        return (height / 16 * 9, height);
    }

    /// <summary>
    /// The smallest the player may make the window: 540 × 960, at which the smallest text still reads
    /// (its 22 canvas units are 11 pixels), or the first opening's size on a screen too small for that.
    /// </summary>
    public static (int Width, int Height) MinimumSize(ScreenRect work)
    {
        var (width, height) = DefaultSize(work);
        return (Math.Min(width, MinimumWidth), Math.Min(height, MinimumHeight));
    }

    /// <summary>
    /// The window's rectangle: <paramref name="saved"/> kept on <paramref name="work"/> (its size no
    /// smaller than <see cref="MinimumSize"/> and no larger than the work area, its top-left moved so
    /// it lies on it), else the default size centred.
    /// </summary>
    public static ScreenRect Choose(ScreenRect? saved, ScreenRect work)
    {
        if (saved is { Width: >= SmallestSavedWidth, Height: >= SmallestSavedHeight } s && work.Width > 0 && work.Height > 0)
        {
            var (minimumWidth, minimumHeight) = MinimumSize(work);
            var width = Math.Min(Math.Max(s.Width, minimumWidth), Math.Max(work.Width, SmallestSavedWidth));
            var height = Math.Min(Math.Max(s.Height, minimumHeight), Math.Max(work.Height, SmallestSavedHeight));
            var x = Math.Clamp(s.X, work.X, Math.Max(work.X, work.Right - width));
            var y = Math.Clamp(s.Y, work.Y, Math.Max(work.Y, work.Bottom - height));
            return new ScreenRect(x, y, width, height);
        }

        var (w, h) = DefaultSize(work);
        return new ScreenRect(work.X + ((work.Width - w) / 2), work.Y + Math.Max(0, (work.Height - h) / 2), w, h);
    }

    /// <summary>The placement kept in <paramref name="path"/>; null when there is none or it does not parse.</summary>
    public static ScreenRect? Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            return new ScreenRect(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(), root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
        }
#pragma warning disable CA1031 // A placement that can't be read opens the window at its default.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
#pragma warning restore CA1031
        {
            Log.Warning("[Host] The window placement could not be read (" + ex.GetType().Name + "); the window opens at its default size.");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="placement"/> for the next start; a failure is logged and forgotten.</summary>
    public static void Save(string path, ScreenRect placement)
    {
        try
        {
            var text = string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\": {placement.X}, \"y\": {placement.Y}, \"width\": {placement.Width}, \"height\": {placement.Height}}}\n");
            var temp = path + ".tmp";
            DataFolderClaim.BeforeWrite(Path.GetDirectoryName(Path.GetFullPath(path)));
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
#pragma warning disable CA1031 // The placement is a convenience: the game closes normally without it.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
#pragma warning restore CA1031
        {
            Log.Warning("[Host] The window placement could not be kept (" + ex.GetType().Name + ").");
        }
    }
}
