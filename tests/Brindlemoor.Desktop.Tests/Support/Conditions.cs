using Xunit.Abstractions;
using Xunit.Sdk;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>What the machine offers the window tests.</summary>
internal static class Machine
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Each window test starts an Xvfb server of its own.</summary>
    public static bool HasDisplay => OnPath("Xvfb");

    public static bool HasTestFonts => File.Exists(DejaVuSans) && File.Exists(DroidFallback);

    public static bool HasXDoTool => OnPath("xdotool");

    public static bool HasXte => OnPath("xte");

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>Skips the running test, with its reason, when the machine lacks what it needs.</summary>
internal static class Needs
{
    public const string DisplayReason =
        "Xvfb is not on PATH (Debian package xvfb): each window test starts an X server of its own.";

    public const string XDoToolReason =
        "xdotool is not on PATH (Debian package xdotool): nothing can press keys or move the mouse in the game's window.";

    public const string XteReason =
        "xte is not on PATH (Debian package xautomation): a held mouse's moves can't be sent so that the game sees them.";

    public static void Display() => Skip.IfNot(Machine.HasDisplay, DisplayReason);

    public static void Xte() => Skip.IfNot(Machine.HasXte, XteReason);

    public static void XDoTool() => Skip.IfNot(Machine.HasXDoTool, XDoToolReason);
}

/// <summary>
/// A test that opens the game's window. It calls <see cref="Needs"/> (or <see cref="GameWindow"/>, which
/// does) and is reported skipped, with the reason, when Xvfb or xdotool is missing; it never passes unseen.
/// It carries the trait <c>Category=Window</c>, so <c>--filter "Category!=Window"</c> runs the rest.
/// </summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableFactDiscoverer", "Xunit.SkippableFact")]
[TraitDiscoverer("Brindlemoor.Desktop.Tests.Support.WindowTraitDiscoverer", "Brindlemoor.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
}

/// <summary>A <see cref="WindowFactAttribute"/> test over a table of cases.</summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableTheoryDiscoverer", "Xunit.SkippableFact")]
[TraitDiscoverer("Brindlemoor.Desktop.Tests.Support.WindowTraitDiscoverer", "Brindlemoor.Desktop.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute, ITraitAttribute
{
}

/// <summary>Gives every <see cref="WindowFactAttribute"/> test the trait <c>Category=Window</c>.</summary>
public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    public const string Category = "Category";
    public const string Window = "Window";

    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) => [new(Category, Window)];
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

/// <summary>
/// Window tests that must not run beside each other. None needs it any more: each game has a display
/// of its own, so the window tests run in parallel lanes, one test class to a lane.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection
{
}
