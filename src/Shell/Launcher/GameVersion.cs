using System.Globalization;

namespace Shell.Launcher;

/// <summary>A program version and a resource version, each four dot-separated integers such as 1.0.2.0.</summary>
public sealed class GameVersion
{
    private string m_ProgramVersion;
    private string m_ResourceVersion;

    public GameVersion(string programVersion, string resourceVersion)
    {
        m_ProgramVersion = programVersion;
        m_ResourceVersion = resourceVersion;
    }

    public string programVersion
    {
        get => m_ProgramVersion;
        set => m_ProgramVersion = value;
    }

    public string resourceVersion
    {
        get => m_ResourceVersion;
        set => m_ResourceVersion = value;
    }

    /// <summary>True when <paramref name="v1"/> is lower than <paramref name="v2"/>, part by part as numbers.</summary>
    /// <remarks>False when either has not exactly four parts. A part that is not a 32-bit integer raises
    /// <see cref="FormatException"/>: texts from outside are checked with <see cref="IsValid"/> first.</remarks>
    public static bool IsLess(string v1, string v2)
    {
        var a = v1.Split('.');
        var b = v2.Split('.');
        if (a.Length != 4 || b.Length != 4)
        {
            return false;
        }
        for (int i = 0; i < 4; i++)
        {
            if (!TryParsePart(a[i], out int x) | !TryParsePart(b[i], out int y))
            {
                throw new FormatException($"A version part is not a number: {v1}, {v2}");
            }
            if (x != y)
            {
                return x < y;
            }
        }
        return false;
    }

    /// <summary>False when the text has four parts and one of them is not a non-negative number within 32 bits (a text
    /// that could not be compared). A text of other than four parts is valid: it is never lower or higher than another.</summary>
    public static bool IsValid(string? text)
    {
        if (text is null)
        {
            return false;
        }
        var parts = text.Split('.');
        if (parts.Length != 4)
        {
            return true;
        }
        foreach (var part in parts)
        {
            if (!TryParsePart(part, out int n) || n < 0)
            {
                return false;
            }
        }
        return true;
    }

    // Blanks around a part and a sign are accepted, as the record format always allowed.
    private static bool TryParsePart(string part, out int value) =>
        int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The text with every "." replaced by "_".</summary>
    public static string ParseVersionToString(string text) => text.Replace('.', '_');

    public string GetProgramVersionString() => ParseVersionToString(m_ProgramVersion);

    public string GetResourceVersionString() => ParseVersionToString(m_ResourceVersion);

    public override string ToString() => $"{m_ProgramVersion}/{m_ResourceVersion}";
}

/// <summary>The kind of build; it selects the content-server key of the start-up configuration.</summary>
public enum GameVersionType
{
    dev = 0,
    beta = 1,
    stable = 2,
}
