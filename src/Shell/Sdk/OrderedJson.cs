using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Shell.Sdk;

/// <summary>Compact JSON objects whose keys keep their insertion order: the publisher SDK's payloads.</summary>
/// <remarks>
/// Strings are written as JSON strings (null as null) with only the escapes JSON requires, so CJK and "&lt;&amp;&gt;" stay as
/// they are; integers as numbers; booleans as true and false. A value of another type is written as its invariant text.
/// </remarks>
public static class OrderedJson
{
    private static readonly JsonWriterOptions s_options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The JSON text of the record; an empty or null record is "{}".</summary>
    public static string Write(IEnumerable<KeyValuePair<string, object?>>? record)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_options))
        {
            w.WriteStartObject();
            if (record is not null)
            {
                foreach (var (key, value) in record)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>True for the text of a record without keys.</summary>
    public static bool IsEmpty(string? json) => string.IsNullOrEmpty(json) || json == "{}";

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IEnumerable<KeyValuePair<string, object?>> nested:
                w.WriteStartObject();
                foreach (var (k, v) in nested)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
