namespace Gridlark.Engine;

/// <summary>
/// A field's text laid out in lines: each line a stretch of the text (line breaks belong to no line; the spaces
/// where a line wraps stay at its end), the line that holds the caret, and the first line shown.
/// </summary>
public sealed record TextLines(string Text, IReadOnlyList<TextLines.Line> Lines, int CaretLine, int FirstVisible)
{
    public readonly record struct Line(int Start, int Length)
    {
        public int End => Start + Length;
    }

    public string this[int line] => Text.Substring(Lines[line].Start, Lines[line].Length);

    /// <summary>
    /// Breaks <paramref name="text"/> at its line breaks and, within each paragraph, after the last word that still
    /// fits <paramref name="width"/>; a word wider than a whole line is broken between characters.
    /// </summary>
    public static List<Line> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<Line>();
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            WrapParagraph(text, start, end < 0 ? text.Length : end, width, measure, lines);
            if (end < 0) return lines;
            start = end + 1;
        }
    }

    private static void WrapParagraph(string text, int start, int end, float width, Func<string, float> measure, List<Line> lines)
    {
        if (start == end)
        {
            lines.Add(new Line(start, 0));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var lineEnd = lineStart;
            var i = lineStart;
            while (i < end)
            {
                var wordEnd = i;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                if (measure(text[lineStart..wordEnd]) > width) break;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                lineEnd = i = wordEnd;
            }
            if (lineEnd == lineStart)
            {
                // Not even the first word fits: as many of its characters as do, at least one.
                lineEnd = lineStart + 1;
                while (lineEnd < end && text[lineEnd] != ' ' && measure(text[lineStart..(lineEnd + 1)]) <= width) lineEnd++;
            }
            lines.Add(new Line(lineStart, lineEnd - lineStart));
            lineStart = lineEnd;
        }
    }

    /// <summary>The line a caret at <paramref name="index"/> stands on: where a line wraps, the start of the next.</summary>
    public static int LineOf(IReadOnlyList<Line> lines, int index)
    {
        var found = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Start <= index) found = i;
            else break;
        }
        return found;
    }
}
