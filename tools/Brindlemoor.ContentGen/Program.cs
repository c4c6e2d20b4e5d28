/*
 * Runs the content generator from the command line. Run reads the arguments, builds the content
 * once, then draws the contact sheet if asked and compares or writes the content if an output
 * directory was given. Content.Build fills a single set by passing it to each generator in turn.
 * The exit code is 0 on success, 1 when a check finds differences and 2 for bad arguments.
 */
using Brindlemoor.ContentGen.Art;
using Brindlemoor.ContentGen.Audio;
using Brindlemoor.ContentGen.Database;
using Brindlemoor.ContentGen.Output;
using Brindlemoor.ContentGen.Preview;
using Brindlemoor.ContentGen.Skeletons;

namespace Brindlemoor.ContentGen;

/// <summary>
/// Writes the game's authored content. <c>--out DIR</c> writes it (the content root); with
/// <c>--check</c> it compares instead and exits 1 listing every difference; <c>--sheet FILE</c> also
/// draws a contact sheet of every skeleton.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Content.Build);

    /// <summary>The tool over content made by <paramref name="build"/> (tests hand in the one generation they share).</summary>
    public static int Run(IReadOnlyList<string> args, Func<ContentSet> build)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(build);
        string? outDir = null, sheet = null;
        bool check = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing --out falls through to
                // the default case and is reported as unknown. Advancing i here keeps the value
                // from being read as an option.
                case "--out" when i + 1 < args.Count:
                    outDir = args[++i];
                    break;
                case "--sheet" when i + 1 < args.Count:
                    sheet = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    return Usage();
            }
        }

        // With neither target there is nothing to do, so --check alone also ends in the usage
        // text.
        if (outDir == null && sheet == null)
        {
            return Usage();
        }

        // Built only after the arguments are accepted, so a mistyped option fails before any
        // generation.
        var set = build();
        if (sheet != null)
        {
            ContactSheet.Write(set, sheet);
            Console.WriteLine($"contact sheet: {sheet}");
        }

        // A sheet on its own stops here without touching a content directory, even with --check.
        if (outDir == null)
        {
            return 0;
        }

        if (check)
        {
            var differences = set.Compare(outDir);
            foreach (string d in differences)
            {
                Console.WriteLine(d);
            }

            Console.WriteLine(differences.Count == 0
                ? $"content is up to date ({set.Files.Count} files)"
                : $"{differences.Count} difference(s); run: dotnet run --project tools/Brindlemoor.ContentGen -- --out src/Brindlemoor.Desktop/content");
            return differences.Count == 0 ? 0 : 1;
        }

        var changes = set.WriteTo(outDir);
        foreach (string c in changes)
        {
            Console.WriteLine(c);
        }

        Console.WriteLine($"{set.Files.Count} files, {changes.Count} changed");
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Brindlemoor.ContentGen --out CONTENT_DIR [--check] [--sheet FILE.png]");
        // Differs from the 1 of a failed check, so a script can tell wrong usage from outdated
        // content.
        return 2;
    }
}

/// <summary>Every generator, in a fixed order.</summary>
public static class Content
{
    public static ContentSet Build()
    {
        var set = new ContentSet();
        SkeletonContent.Generate(set);
        StarterDatabase.Generate(set);
        AudioContent.Generate(set);
        ArtContent.Generate(set);
        return set;
    }
}
