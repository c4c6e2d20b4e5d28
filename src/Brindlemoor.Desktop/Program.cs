using System.Diagnostics;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Fonts;
using Brindlemoor.Engine.Desktop.Hosting;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.Desktop;

public static class Program
{
    /// <summary>Another game holds the data folder.</summary>
    public const int ExitFolderInUse = 4;

    /// <summary>The data folder (or the folder it goes in) takes no writes.</summary>
    public const int ExitFolderNotWritable = 6;

    /// <summary>Exit codes: 0 done, 1 the game failed, 2 bad switches, 3 no window could be opened, 4 the data folder is in use, 5 the layout audit found faults, 6 the data folder can't be written.</summary>
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        StartTrace.Mark("main");
        ViewBuilder? shown = null;
        if (Audit.LayoutAuditRun.TryTake(args, out var audit, out var rest))
        {
            if (!Audit.AuditShow.TryTake(rest, out rest))
            {
                return Audit.LayoutAuditRun.Execute(audit, rest, Console.Out);
            }

            if (!Audit.AuditShow.TryResolve(audit, out var fixture, out var auditScreen))
            {
                Console.Error.WriteLine($"{Audit.AuditShow.Switch} needs one screen: {Audit.LayoutAuditRun.Fresh}/SCREEN or {Audit.LayoutAuditRun.Late}/SCREEN");
                return 2;
            }

            (shown, args) = (Audit.AuditShow.Builder(fixture, auditScreen), rest);
        }

        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.BenchScreen is { } screen && (options.View != Scenes.GameplayScene.ShellViewName || !ShellBench.IsKnown(screen)))
        {
            Console.Error.WriteLine($"--bench-screen needs --view {Scenes.GameplayScene.ShellViewName} and one of {string.Join(", ", ShellBench.Screens)}, {ShellBench.All}");
            return 2;
        }

        // A plain start is the game as a player meets it: the login scene, then the gameplay scene.
        // The developer switch alone enters the gameplay scene; with a view it only picks the profile.
        ViewBuilder view;
        string viewName;
        if (shown is not null)
        {
            (view, viewName) = (shown, Scenes.GameplayScene.ShellViewName);
        }
        else if (options.View is { } named)
        {
            if (!ViewCatalog.TryGet(named, out view))
            {
                Console.Error.WriteLine($"unknown view '{named}'; views: {string.Join(", ", ViewCatalog.Names)}");
                return 2;
            }

            viewName = named;
        }
        else if (options.DirectGameplay)
        {
            (view, viewName) = (GameplayScene.StartDirect, GameplayScene.Name);
        }
        else
        {
            (view, viewName) = (LoginScene.StartPlain, LoginScene.Name);
        }

        options = options with { View = viewName };

        // Nothing to run: no window is opened.
        if (options.Frames == 0)
        {
            return 0;
        }

        if (options.DataDir is { } dataDir)
        {
            AppDataPaths.SetOverride(dataDir);
        }

        // A second game on the same folder would save over the first one's progress; it stops
        // before it reads or writes anything there, the log included.
        // Started from a launcher there is no console to read: the player is told in a box too.
        // The folder is made by the lock, so one that can't be made is refused like one that takes no writes.
        using var folderLock = DataFolderLock.TryAcquire(AppDataPaths.Folder, out var refusal);
        if (refusal is not null)
        {
            Console.Error.WriteLine(refusal.Message);
            Console.Error.WriteLine("[Host] " + refusal.Detail);
            NativeMessageBox.ShowError(refusal.Message, refusal.ExitCode);
            return refusal.ExitCode;
        }

        DataFolderClaim.Current = folderLock;

        using var sink = new HostLogSink(TryLogPath());
        var previousSink = Log.Sink;
        Log.Sink = sink;
        try
        {
            return Run(options, view);
        }
        finally
        {
            Log.Sink = previousSink;
        }
    }

    private static int Run(HostOptions options, ViewBuilder view)
    {
        var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");

        // Work that needs no GL context runs on workers while the window and its context are made.
        var fonts = FontsAhead.Start(Directory.Exists(contentRoot) ? contentRoot : null);
        Log.Info($"[Host] {GameInfo.ApplicationId} {GameInfo.Version}, data in {AppDataPaths.Root}");
        using var world = new World(new WorldOptions
        {
            ContentRoot = Directory.Exists(contentRoot) ? contentRoot : null,
            InitialSceneName = "Boot",

            // With the fixed step the game's real time follows the frames too.
            Clock = options.FixedStep ? new ManualClock() : null,
        });
        world.Application.Identifier = GameInfo.ApplicationId;
        world.Application.Version = GameInfo.Version;
        UiArtCatalog.Preload(world.Resources);
        StartTrace.Mark("world");
        var app = new EngineApp(world, a => view(a, options));
        try
        {
            using var host = new DesktopHost(app, options, Directory.Exists(contentRoot) ? contentRoot : null, fonts);
            StartTrace.Mark("host made");
            host.Run();
        }
        catch (Exception ex) when (!Debugger.IsAttached)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Log.Error($"[Host] No window could be opened: there is no display (DISPLAY is unset). {ex.GetType().Name}: {ex.Message}");
                return 3;
            }

            Log.Exception(ex, "[Host] The game stopped:");
            return 1;
        }
        finally
        {
            World.SetGlobal(null);
        }

        return world.Application.ExitCode;
    }

    private static string? TryLogPath()
    {
        try
        {
            return AppDataPaths.Combine("brindlemoor.log");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
