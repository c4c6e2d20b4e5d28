using System.Diagnostics;
using System.Globalization;

namespace Brindlemoor.Engine;

/// <summary>
/// With <c>BRINDLEMOOR_START_TRACE=1</c> the steps of a start are printed with the milliseconds since
/// the process began and what the JIT compiled so far, <c>[Start]   412 ms window (thread 1; jit 2210 methods, 130 ms)</c>; without it nothing is printed. Lines go straight
/// to standard output, since the first steps come before the log is set up.
/// </summary>
public static class StartTrace
{
    public const string Variable = "BRINDLEMOOR_START_TRACE";
    public const string Prefix = "[Start] ";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly long Origin = Enabled ? OriginTimestamp() : 0;

    public static void Mark(string step)
    {
        if (!Enabled)
        {
            return;
        }

        var ms = Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds;
        var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{ms,6:0} ms {step} (thread {Environment.CurrentManagedThreadId}; jit {methods} methods, {jit:0} ms)"));
    }

    // The process's start on the stopwatch's clock: how long ago it began by the wall clock.
    private static long OriginTimestamp()
    {
#pragma warning disable RS0030 // a developer trace, not game logic
        var age = DateTime.Now - Process.GetCurrentProcess().StartTime;
#pragma warning restore RS0030
        return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
    }
}
