namespace Brindlemoor.Services.Compliance;

/// <summary>One answer of the compliance module: whether play may go on, whether login may be tried again, and the player's message.</summary>
public sealed class ComplianceCheckResult(bool allowed, bool canRetry, int code, string? message)
{
    public bool Allowed { get; } = allowed;

    public bool CanRetry { get; } = canRetry;

    public int Code { get; } = code;

    public string Message { get; } = message ?? string.Empty;
}
