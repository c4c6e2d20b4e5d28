namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>What the machine offers the window tests.</summary>
internal static class Machine
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool HasTestFonts => File.Exists(DejaVuSans) && File.Exists(DroidFallback);
}

/// <summary>A test that opens a window; skipped when no X display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Machine.HasDisplay)
        {
            Skip = "No X display (DISPLAY is unset): window tests run under xvfb-run (scripts/test.sh does this).";
        }
    }
}

/// <summary>A test that reads the Debian font files (fonts-dejavu-core, fonts-droid-fallback).</summary>
public sealed class FontsFactAttribute : FactAttribute
{
    public FontsFactAttribute()
    {
        if (!Machine.HasTestFonts)
        {
            Skip = $"Needs {Machine.DejaVuSans} and {Machine.DroidFallback} (packages fonts-dejavu-core, fonts-droid-fallback).";
        }
    }
}

/// <summary>Window tests run one at a time: one window on the display, so input goes where it is meant.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>Tests that swap the global log sink run one at a time.</summary>
[CollectionDefinition("Global log", DisableParallelization = true)]
public sealed class GlobalLogCollection
{
}
