using System.Text;

namespace Brindle.Platform;

/// <summary>Outside text (a setting, a URL) as it may appear in a log line.</summary>
public static class LogText
{
    public const int MAX_QUOTED_LENGTH = 200;

    /// <summary>
    /// The text in double quotes, control characters and line breaks as '?' (they could forge log
    /// lines), cut at <see cref="MAX_QUOTED_LENGTH"/> characters.
    /// </summary>
    public static string Quoted(string? text)
    {
        if (text == null)
            return "(null)";
        var quoted = new StringBuilder(Math.Min(text.Length, MAX_QUOTED_LENGTH) + 3);
        quoted.Append('"');
        for (int i = 0; i < text.Length && i < MAX_QUOTED_LENGTH; i++)
            quoted.Append(IsLineBreaking(text[i]) ? '?' : text[i]);
        if (text.Length > MAX_QUOTED_LENGTH)
            quoted.Append('…');
        quoted.Append('"');
        return quoted.ToString();
    }

    /// <summary>A control character or a Unicode line or paragraph separator.</summary>
    public static bool IsLineBreaking(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
