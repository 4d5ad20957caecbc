using System.Text.RegularExpressions;
using Engine;

namespace Shell.UI;

/// <summary>The translation table: built from the built-in texts "Localization", "LocalizationEng" and "LocalizationPath" and looked up by key.</summary>
/// <remarks>
/// Each text is lines of '*'-separated fields with a header line; line i of the three describes the same row. A row whose
/// source id is a short signed number starts an entry (key from the key table, text from the English table); any other
/// row continues the entry before it on a new line. A table that breaks these rules stops the load with an error.
/// </remarks>
public class Localization : Behaviour
{
    public delegate void LanguageChanged();

    public const string locPrefName = "Language";

    private const string EnglishMarker = "*（English需替换）";

    private static readonly Regex s_id = new(@"^[+-]?[0-9]*$", RegexOptions.CultureInvariant);

    public static Dictionary<string, string> localization { get; } = new(StringComparer.Ordinal);

    private static LanguageChanged? s_languageChanged;

    /// <summary>Listeners for a change of language; nothing in this class raises it.</summary>
    public static event LanguageChanged? OnLanguageChanged
    {
        add => s_languageChanged += value;
        remove => s_languageChanged -= value;
    }

    /// <summary>One entry's translations.</summary>
    public sealed class LocEntry
    {
        public LocEntry(string[] translations) => Translations = translations;

        public string[] Translations { get; }
    }

    public static void SetLanguage(string language) => Prefs.SetString(locPrefName, language);

    /// <summary>Clears and fills <see cref="localization"/> from the three tables.</summary>
    public static Dictionary<string, string> SetData()
    {
        var source = BuiltinResources.Load<TextAsset>("Localization")?.Text;
        var english = BuiltinResources.Load<TextAsset>("LocalizationEng")?.Text;
        var keys = BuiltinResources.Load<TextAsset>("LocalizationPath")?.Text;
        if (string.IsNullOrEmpty(keys))
        {
            EngineLog.Log("Failed to find any localization data");
        }
        localization.Clear();
        var src = Lines(source);
        var eng = Lines(english);
        var key = Lines(keys);
        EngineLog.Log(src.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineLog.Log(eng.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineLog.Log(key.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (src.Length != eng.Length || src.Length != key.Length)
        {
            EngineLog.LogError("Localization tables differ in length: " + src.Length + ", " + eng.Length + ", " + key.Length);
            return localization;
        }
        string current = "";
        for (int i = 1; i < src.Length; i++)
        {
            string id = src[i].Split('*')[0];
            string candidate = key[i].Split('*')[0];
            if (id.Length > 0 && id.Length <= 7 && s_id.IsMatch(id) && id != candidate && src[i] != key[i])
            {
                var fields = eng[i].Split('*');
                if (fields.Length < 2 || !localization.TryAdd(candidate, fields[1]))
                {
                    EngineLog.LogError("Localization row " + i + " cannot start the entry \"" + candidate + "\"");
                    return localization;
                }
                current = candidate;
            }
            else
            {
                if (current.Length == 0)
                {
                    EngineLog.LogError("Localization row " + i + " continues no entry");
                    return localization;
                }
                localization[current] = localization[current] + "\n" + eng[i].Replace(EnglishMarker, "", StringComparison.Ordinal);
            }
        }
        return localization;
    }

    /// <summary>Lines split at '\n'; a line's trailing '\r' (a table saved with CRLF) is not part of its last field.</summary>
    private static string[] Lines(string? text)
    {
        var lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].EndsWith('\r'))
            {
                lines[i] = lines[i][..^1];
            }
        }
        return lines;
    }

    public static string GetTranslationByKeyEditor(string key, Dictionary<string, string>? dictionary)
    {
        if (dictionary is null)
        {
            EngineLog.Log("Localization dictionary is null; ensure Localization is before LocalizationText in Script Execution Order");
            return "LOC_ERROR_0";
        }
        return dictionary.TryGetValue(key, out var value) ? value : "LOC_ERROR_1";
    }
}
