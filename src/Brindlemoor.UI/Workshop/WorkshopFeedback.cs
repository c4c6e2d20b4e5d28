namespace Brindlemoor.UI.Workshop;

/// <summary>The popup's one feedback line, written by the frame and every mode.</summary>
public sealed class WorkshopFeedback
{
    public string Text { get; set; } = string.Empty;

    public static string ShortText(string? value, int length) =>
        string.IsNullOrEmpty(value) || value.Length <= length ? value ?? string.Empty : value[..length];
}
