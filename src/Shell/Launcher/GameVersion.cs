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
    /// <remarks>False when either has not exactly four parts; a part that is not a 32-bit integer raises <see cref="FormatException"/>
    /// or <see cref="OverflowException"/>, which ends the calling stage.</remarks>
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
            int x = int.Parse(a[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int y = int.Parse(b[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (x != y)
            {
                return x < y;
            }
        }
        return false;
    }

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
