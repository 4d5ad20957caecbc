using System.Text.Json;

namespace Engine;

/// <summary>A data asset: a named kind and a JSON value of fields, as the tool that packed it wrote them.</summary>
/// <remarks>File form: <c>{"kind": "EmojiSprites", "data": { ... }}</c>; a file without "kind" is taken whole as the data.</remarks>
public sealed class DataAsset : EngineObject
{
    private DataAsset(string name, string kind, JsonElement data, string json)
    {
        Name = name;
        Kind = kind;
        Data = data;
        Json = json;
    }

    public string Kind { get; }

    /// <summary>The fields (a detached copy, valid for the asset's life).</summary>
    public JsonElement Data { get; }

    /// <summary>The file's text.</summary>
    public string Json { get; }

    public static bool TryParse(string name, string json, out DataAsset? asset, out string error)
    {
        asset = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            string kind = "";
            JsonElement data = root;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String)
            {
                kind = k.GetString() ?? "";
                data = root.TryGetProperty("data", out var d) ? d : default;
            }
            asset = new DataAsset(name, kind, data.ValueKind == JsonValueKind.Undefined ? default : data.Clone(), json);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    internal override void DestroyNow() => MarkDestroyed();
}
