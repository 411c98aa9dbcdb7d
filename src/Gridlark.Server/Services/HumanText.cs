using System.Globalization;
using System.Text;

namespace Gridlark.Server.Services;

/// <summary>
/// Rules for texts that other people read (display names, e-mail addresses, contact fields): no control characters,
/// no direction overrides that make a text read differently than it is stored, nothing that is invisible only.
/// </summary>
public static class HumanText
{
    public const string Missing = "EMPTY";
    public const string TooLong = "TOO_LONG";
    public const string BrokenText = "INVALID_TEXT";
    public const string ControlCharacter = "CONTROL_CHARACTER";
    public const string DirectionControl = "BIDI_CONTROL";
    public const string Invisible = "INVISIBLE";

    /// <summary>
    /// Why the text is refused, or null when it may be stored. Multi-line texts (a message) may hold line breaks and
    /// tabs; a text that is not required may be null or empty.
    /// </summary>
    public static string? Problem(string? text, int maxLength, bool multiline = false, bool required = true)
    {
        if (string.IsNullOrEmpty(text)) return required ? Missing : null;
        if (text.Length > maxLength) return TooLong;
        var visible = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return BrokenText;
                visible |= !IsInvisible(char.ConvertToUtf32(c, text[i + 1]));
                i++;
                continue;
            }
            if (IsDirectionControl(c)) return DirectionControl;
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                if (multiline && c is '\n' or '\r' or '\t') continue;
                return ControlCharacter;
            }
            visible |= !IsInvisible(c);
        }
        return visible ? null : Invisible;
    }

    /// <summary>True when the text may be stored; see <see cref="Problem"/>.</summary>
    public static bool IsAcceptable(string? text, int maxLength, bool multiline = false, bool required = true) =>
        Problem(text, maxLength, multiline, required) is null;

    /// <summary>
    /// The form in which two display names are compared for uniqueness: compatibility-normalised (NFKC), case-folded,
    /// invisible characters dropped and runs of spaces made one, so that look-alikes of a name count as the same name.
    /// </summary>
    public static string NameKey(string name)
    {
        var text = name.Normalize(NormalizationForm.FormKC);
        text = text.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
        var key = new StringBuilder(text.Length);
        var space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune)) { space = key.Length > 0; continue; }
            if (IsBlank(rune.Value)) continue;
            if (space) key.Append(' ');
            space = false;
            key.Append(rune.ToString());
        }
        return key.ToString();
    }

    private static bool IsDirectionControl(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F' or '\u061C';

    /// <summary>Format characters (zero-width spaces and joiners among them) and the blank fillers some scripts have.</summary>
    private static bool IsBlank(int codePoint) =>
        codePoint is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x17B4 or 0x17B5 or 0x034F
        || CharUnicodeInfo.GetUnicodeCategory(codePoint) == UnicodeCategory.Format;

    /// <summary>What shows nothing on its own: blanks, spaces, line breaks, marks without a letter, unassigned code points.</summary>
    private static bool IsInvisible(int codePoint) =>
        IsBlank(codePoint) || CharUnicodeInfo.GetUnicodeCategory(codePoint) is UnicodeCategory.SpaceSeparator
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned;
}
