namespace Shell.UI;

/// <summary>Finds the rich-text markup of <see cref="InlineText"/> in one pass over the text, left to right, without overlap.</summary>
/// <remarks>
/// Each finder gives the matches of one pattern exactly as a backtracking regular expression would (single-line, case
/// sensitive), but in time linear in the text: a text of any content, hostile markup too, is read a bounded number of
/// times. The patterns:
/// <list type="bullet">
/// <item>sprite shorthand <c>\[(.+?)\]</c></item>
/// <item>underline <c>&lt;u&gt;(.+?)&lt;/u&gt;</c></item>
/// <item>link <c>&lt;a href=([^&gt;\n\s]+)&gt;(.*?)(&lt;/a&gt;)</c></item>
/// <item>sprite <c>&lt;quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?)/&gt;</c></item>
/// </list>
/// Main thread only: the finders fill lists the caller owns.
/// </remarks>
internal static class InlineMarkup
{
    /// <summary>One match: its span and up to three groups (start and length each).</summary>
    internal struct Match
    {
        public int Index, Length;
        public int G1, G1Length, G2, G2Length, G3, G3Length;

        public readonly int End => Index + Length;
    }

    private struct Tail
    {
        public int At, End, Size, SizeLength, Width, WidthLength;
    }

    [ThreadStatic] private static List<Tail>? t_tails;

    /// <summary>The shorthand <c>[name]</c>: group 1 the name (at least one character, up to the first "]" after it).</summary>
    public static void FindShorthand(string s, List<Match> found)
    {
        found.Clear();
        int from = 0;
        while (from < s.Length)
        {
            int open = s.IndexOf('[', from);
            if (open < 0 || open + 2 >= s.Length)
            {
                return;
            }
            int close = s.IndexOf(']', open + 2);
            if (close < 0)
            {
                // No later "[" can close either.
                return;
            }
            found.Add(new Match { Index = open, Length = close - open + 1, G1 = open + 1, G1Length = close - open - 1 });
            from = close + 1;
        }
    }

    /// <summary>Underlines <c>&lt;u&gt;text&lt;/u&gt;</c>: group 1 the text (at least one character).</summary>
    public static void FindUnderlines(string s, List<Match> found)
    {
        found.Clear();
        int from = 0;
        while (from < s.Length)
        {
            int open = s.IndexOf("<u>", from, StringComparison.Ordinal);
            if (open < 0 || open + 4 > s.Length)
            {
                return;
            }
            int close = s.IndexOf("</u>", open + 4, StringComparison.Ordinal);
            if (close < 0)
            {
                return;
            }
            found.Add(new Match { Index = open, Length = close + 4 - open, G1 = open + 3, G1Length = close - open - 3 });
            from = close + 4;
        }
    }

    /// <summary>Links <c>&lt;a href=target&gt;text&lt;/a&gt;</c>: group 1 the target (no "&gt;" or white space), 2 the text, 3 the closing tag.</summary>
    public static void FindLinks(string s, List<Match> found)
    {
        const string Open = "<a href=";
        found.Clear();
        int from = 0;
        while (from < s.Length)
        {
            int open = s.IndexOf(Open, from, StringComparison.Ordinal);
            if (open < 0)
            {
                return;
            }
            int target = open + Open.Length, j = target;
            // The target run stops at white space at the latest, and the next "<a href=" holds a space: runs never overlap.
            while (j < s.Length && s[j] != '>' && !char.IsWhiteSpace(s[j]))
            {
                j++;
            }
            if (j == target || j >= s.Length || s[j] != '>')
            {
                from = open + 1;
                continue;
            }
            int close = s.IndexOf("</a>", j + 1, StringComparison.Ordinal);
            if (close < 0)
            {
                return;
            }
            found.Add(new Match
            {
                Index = open, Length = close + 4 - open, G1 = target, G1Length = j - target, G2 = j + 1, G2Length = close - j - 1, G3 = close, G3Length = 4,
            });
            from = close + 4;
        }
    }

    /// <summary>Sprite tags <c>&lt;quad name=N size=S width=W/&gt;</c>: group 1 the name, 2 the size, 3 the width.</summary>
    /// <remarks>
    /// The name is the shortest text after "name=" that a valid " size=S width=W/&gt;" follows. The valid tails are found
    /// first, in one pass; each tag then takes the first tail far enough after it.
    /// </remarks>
    public static void FindSpriteTags(string s, List<Match> found)
    {
        const string Open = "<quad name=";
        found.Clear();
        var tails = t_tails ??= new List<Tail>();
        tails.Clear();
        for (int p = s.IndexOf(" size=", StringComparison.Ordinal); p >= 0; p = s.IndexOf(" size=", p + 6, StringComparison.Ordinal))
        {
            if (TryTail(s, p, out var tail))
            {
                tails.Add(tail);
            }
        }
        if (tails.Count == 0)
        {
            return;
        }
        int from = 0, next = 0;
        while (from < s.Length)
        {
            int open = s.IndexOf(Open, from, StringComparison.Ordinal);
            if (open < 0)
            {
                return;
            }
            int name = open + Open.Length;
            while (next < tails.Count && tails[next].At < name + 1)
            {
                next++;
            }
            if (next == tails.Count)
            {
                return;
            }
            var t = tails[next];
            found.Add(new Match
            {
                Index = open, Length = t.End - open, G1 = name, G1Length = t.At - name, G2 = t.Size, G2Length = t.SizeLength, G3 = t.Width, G3Length = t.WidthLength,
            });
            from = t.End;
        }
    }

    /// <summary>" size=S width=W/&gt;" at <paramref name="p"/>, with S and W numbers of the tag grammar.</summary>
    private static bool TryTail(string s, int p, out Tail tail)
    {
        tail = default;
        int size = p + 6;
        int sizeEnd = NumberRun(s, size);
        if (!IsNumber(s, size, sizeEnd) || string.CompareOrdinal(s, sizeEnd, " width=", 0, 7) != 0)
        {
            return false;
        }
        int width = sizeEnd + 7;
        int widthEnd = NumberRun(s, width);
        if (!IsNumber(s, width, widthEnd) || string.CompareOrdinal(s, widthEnd, "/>", 0, 2) != 0)
        {
            return false;
        }
        tail = new Tail { At = p, End = widthEnd + 2, Size = size, SizeLength = sizeEnd - size, Width = width, WidthLength = widthEnd - width };
        return true;
    }

    /// <summary>The end of the run of digits, "." and "%" from <paramref name="i"/>: a number is followed by none of them.</summary>
    private static int NumberRun(string s, int i)
    {
        while (i < s.Length && (char.IsDigit(s[i]) || s[i] == '.' || s[i] == '%'))
        {
            i++;
        }
        return i;
    }

    /// <summary>Whether s[a..b) is <c>\d*\.?\d+%?</c>.</summary>
    private static bool IsNumber(string s, int a, int b)
    {
        if (b > a && s[b - 1] == '%')
        {
            b--;
        }
        if (b == a || !char.IsDigit(s[b - 1]))
        {
            return false;
        }
        bool dot = false;
        for (int i = a; i < b; i++)
        {
            char c = s[i];
            if (c == '.')
            {
                if (dot)
                {
                    return false;
                }
                dot = true;
            }
            else if (!char.IsDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}
