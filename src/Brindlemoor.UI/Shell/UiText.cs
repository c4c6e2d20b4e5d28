using System.Globalization;

namespace Brindlemoor.UI.Shell;

/// <summary>Text the player or a platform chose, on its way into rich text.</summary>
public static class UiText
{
    /// <summary>
    /// A name from a save, an account or the simulator, shown as written: its angle brackets and
    /// ampersands become entities, so "&lt;color=#00000000&gt;" is read, not obeyed.
    /// </summary>
    public static string Name(string? name) => LootNoticeModel.Escape(name);

    /// <summary>At most <paramref name="length"/> text elements of <paramref name="text"/>: a character made of two UTF-16 units or of several code points is never split.</summary>
    public static string Cut(string? text, int length)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= length)
        {
            return text ?? string.Empty;
        }

        var elements = StringInfo.GetTextElementEnumerator(text);
        for (var count = 0; elements.MoveNext(); count++)
        {
            if (count == Math.Max(length, 0))
            {
                return text[..elements.ElementIndex];
            }
        }

        return text;
    }

    /// <summary>A name cut to <paramref name="length"/> text elements, then escaped: the cut never splits an entity.</summary>
    public static string ShortName(string? name, int length) => Name(Cut(name, length));
}
