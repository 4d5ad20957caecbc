using System.Text;
using Engine;
using Engine.UI;

namespace Shell.UI;

public enum SplitType
{
    ASCII = 1,
    GB = 2,
    Unicode = 3,
    UTF8 = 4,
}

/// <summary>Limits a name typed into an input field to 12 weighted characters: a wide character (such as a Chinese one) weighs 2, a narrow one 1.</summary>
/// <remarks>
/// Legal characters are ASCII letters and digits and U+4E00 to U+9FA5. Except in ASCII mode, the name is cut at the first
/// other character; ASCII mode gives back a name that fits unchanged, other characters included. The limiter is a
/// convenience for typing, not a check: the server decides which names are valid. GB mode judges width by the
/// platform's default encoding, which is UTF-8 here, so it answers as UTF8 mode does.
/// </remarks>
public class CheckNameLengthScript : Behaviour
{
    private const int Limit = 12;
    private const int PreCut = 13;

    public InputField? input;

    public SplitType m_SplitType = SplitType.UTF8;

    public void Check()
    {
        if (input is not null)
        {
            input.Text = GetSplitName(m_SplitType);
        }
    }

    public string GetSplitName(SplitType checkType)
    {
        var text = input?.Text ?? "";
        if (text.Length > PreCut)
        {
            text = text[..PreCut];
        }
        return checkType switch
        {
            SplitType.ASCII => SplitNameByASCII(text),
            SplitType.GB => SplitNameByGB(text),
            SplitType.Unicode => SplitNameByUnicode(text),
            SplitType.UTF8 => SplitNameByUTF8(text),
            _ => "",
        };
    }

    public static bool IsLegal(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        char c = text[0];
        return char.IsAsciiLetter(c) || char.IsAsciiDigit(c) || c is >= '\u4E00' and <= '\u9FA5';
    }

    private static bool IsLegal(char c) => char.IsAsciiLetter(c) || char.IsAsciiDigit(c) || c is >= '\u4E00' and <= '\u9FA5';

    public string SplitNameByASCII(string text)
    {
        int total = 0;
        var kept = new StringBuilder();
        foreach (char c in text)
        {
            bool legal = IsLegal(c);
            total += legal ? (c < 0x80 ? 1 : 2) : 0;
            if (total <= Limit)
            {
                if (legal)
                {
                    kept.Append(c);
                }
            }
            else if (!legal)
            {
                break;
            }
        }
        return total <= Limit ? text : kept.ToString();
    }

    public string SplitNameByGB(string text) => SplitLegalPrefix(text, static c => Encoding.Default.GetByteCount(c.ToString()) == 1);

    public string SplitNameByUnicode(string text) => SplitLegalPrefix(text, static c => (c >> 8) == 0);

    public string SplitNameByUTF8(string text) => SplitLegalPrefix(text, static c => Encoding.UTF8.GetByteCount(c.ToString()) == 1);

    private static string SplitLegalPrefix(string text, Func<char, bool> narrow)
    {
        int total = 0;
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            if (!IsLegal(c))
            {
                break;
            }
            total += narrow(c) ? 1 : 2;
            if (total > Limit)
            {
                break;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
