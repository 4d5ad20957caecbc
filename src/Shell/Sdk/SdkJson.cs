using System.Text.Json;

namespace Shell.Sdk;

/// <summary>Reading of the SDKs' JSON answers.</summary>
public static class SdkJson
{
    /// <summary>Parses a JSON object text; anything else is a <see cref="FormatException"/>.</summary>
    public static JsonDocument ParseObject(string? text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text ?? "");
        }
        catch (JsonException e)
        {
            // The message of a JSON error quotes no input, so it is safe to log.
            throw new FormatException("An SDK answer is not JSON: " + e.Message, e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new FormatException("An SDK answer is not a JSON object.");
        }
        return doc;
    }

    /// <summary>The value under <paramref name="key"/> as text: a string as it is, any other value as its JSON text, null when absent.</summary>
    public static string? Text(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            return null;
        }
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }

    /// <summary>The integer under "retCode"; a missing or non-integer code is a <see cref="FormatException"/>.</summary>
    public static int RetCode(JsonElement obj)
    {
        if (obj.TryGetProperty(ZoParamKey.Callback.RESULT_CODE, out var v))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
            {
                return n;
            }
            if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out int s))
            {
                return s;
            }
        }
        throw new FormatException("An SDK answer has no integer \"retCode\".");
    }
}
