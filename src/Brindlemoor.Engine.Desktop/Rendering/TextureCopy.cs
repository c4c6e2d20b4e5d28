using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brindlemoor.Engine.Desktop.Rendering;

/// <summary>
/// Copies the top rows of one texture into another. MonoGame has no texture-to-texture copy, and
/// reading a texture back allocates an array of its whole size (and ours to receive it), so where
/// the driver takes <c>glCopyImageSubData</c> the pixels never leave it; otherwise they go through memory.
/// </summary>
internal static class TextureCopy
{
    private const int Texture2DTarget = 0x0DE1;
    private const int TextureMaxLevel = 0x813D;

    private static readonly FieldInfo? GlName = typeof(Texture).GetField("glTexture", BindingFlags.NonPublic | BindingFlags.Instance);
    private static bool _direct = OperatingSystem.IsLinux() && GlName?.FieldType == typeof(int);

    /// <summary>How the last copy went, for the log: on the driver or through memory.</summary>
    public static bool LastOnDriver { get; private set; }

    public static void Rows(Texture2D from, Texture2D to, int rows)
    {
        var width = Math.Min(from.Width, to.Width);
        rows = Math.Min(rows, Math.Min(from.Height, to.Height));
        if (rows <= 0)
        {
            return;
        }

        LastOnDriver = _direct && TryOnDriver(from, to, width, rows);
        if (LastOnDriver)
        {
            return;
        }

        var pixels = new Color[from.Width * from.Height];
        from.GetData(pixels);
        to.SetData(0, new Rectangle(0, 0, width, rows), pixels, 0, width * rows);
    }

    private static bool TryOnDriver(Texture2D from, Texture2D to, int width, int rows)
    {
        try
        {
            var source = (int)GlName!.GetValue(from)!;
            var target = (int)GlName.GetValue(to)!;
            if (source <= 0 || target <= 0)
            {
                return false;
            }

            // Errors left by earlier calls are not this copy's.
            for (var i = 0; i < 16 && glGetError() != 0; i++)
            {
            }

            // A texture nothing has sampled yet still has the default mipmapped filter, which makes it
            // "incomplete" for the copy; with one level it is complete whatever the filter.
            glTextureParameteri((uint)target, TextureMaxLevel, 0);
            glCopyImageSubData((uint)source, Texture2DTarget, 0, 0, 0, 0, (uint)target, Texture2DTarget, 0, 0, 0, 0, width, rows, 1);
            if (glGetError() == 0)
            {
                return true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TargetException or FieldAccessException)
        {
        }

        _direct = false;
        return false;
    }

    [DllImport("libGL.so.1")]
    private static extern void glCopyImageSubData(uint srcName, int srcTarget, int srcLevel, int srcX, int srcY, int srcZ, uint dstName, int dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int width, int height, int depth);

    [DllImport("libGL.so.1")]
    private static extern void glTextureParameteri(uint texture, int name, int value);

    [DllImport("libGL.so.1")]
    private static extern int glGetError();
}
