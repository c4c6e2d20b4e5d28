namespace Brindlemoor.UI.Workshop;

/// <summary>The popup's one feedback line, written by the frame and every mode.</summary>
public sealed class WorkshopFeedback
{
    public string Text { get; set; } = string.Empty;

    /// <summary>At most <paramref name="length"/> characters as the player counts them (text elements).</summary>
    public static string ShortText(string? value, int length) => Shell.UiText.Cut(value, length);
}
