namespace Brindlemoor.Engine;

/// <summary>
/// Exception-safe calls for engine code that invokes game code outside the frame callbacks
/// (pointer handlers, click listeners): a failure is logged with the component and the caller goes on.
/// </summary>
public static class Dispatch
{
    public static bool Run(Action action, Component? source, string what)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            Report(ex, source, what);
            return false;
        }
    }

    public static bool Run<T>(Action<T> action, T argument, Component? source, string what)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action(argument);
            return true;
        }
        catch (Exception ex)
        {
            Report(ex, source, what);
            return false;
        }
    }

    /// <summary>Logs as a failed callback does: "[Type] what failed on "object":".</summary>
    public static void Report(Exception exception, Component? source, string what)
    {
        if (source is null)
        {
            Log.Exception(exception, $"[Engine] {what} failed:");
            return;
        }

        Log.Exception(exception, $"[{source.GetType().Name}] {what} failed on \"{source.Name}\":");
    }
}
