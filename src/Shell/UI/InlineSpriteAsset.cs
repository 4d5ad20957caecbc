using System.Numerics;
using Engine;
using LuaBinding;

namespace Shell.UI;

/// <summary>One named sprite of an <see cref="InlineSpriteAsset"/>: its area in texture coordinates (0 to 1, origin bottom left).</summary>
[Serializable]
[LuaExport("SpriteAssetInfo")]
public class SpriteAssetInfo
{
    public string name = "";

    public Rect rect;
}

/// <summary>The emoji sprites: one texture and its named rectangles; an animated emoji is the sprites name_0 to name_7.</summary>
/// <remarks>Stored as a sprite-atlas bundle entry (kind "spriteatlas"); <see cref="FromAtlas"/> turns the loaded atlas into this form.</remarks>
[LuaExport("InlineSpriteAsset")]
public class InlineSpriteAsset
{
    public string Name = "";

    public Texture2D? TextureSource;

    public List<SpriteAssetInfo> listSpriteInfor = new();

    /// <summary>The atlas's texture with each sprite's pixel rect as texture coordinates, in the atlas's order.</summary>
    public static InlineSpriteAsset FromAtlas(SpriteAtlas atlas)
    {
        var asset = new InlineSpriteAsset { Name = atlas.Name, TextureSource = atlas.Texture };
        float w = atlas.Texture.Width, h = atlas.Texture.Height;
        foreach (var s in atlas.GetSprites())
        {
            var r = s.Rect;
            asset.listSpriteInfor.Add(new SpriteAssetInfo { name = s.Name, rect = new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h) });
        }
        return asset;
    }
}

/// <summary>One sprite of one rich text as the sprite layer draws it: corners, frame rectangles and the frame clock.</summary>
/// <remarks>The text owns the record and the layer refers to it, so the frame state survives a re-parse.</remarks>
[Serializable]
[LuaExport("SpriteAnimInfo")]
public class SpriteAnimInfo
{
    public string Key = "";

    /// <summary>Bottom-left, top-right, bottom-right, top-left, in the sprite layer's local space.</summary>
    public Vector3[] Vertices = new Vector3[4];

    public Rect[] Uvs = new Rect[8];

    public int Currnt;

    public float RuningTime;

    public List<string>? Names;

    public void Reset() => Key = "";

    public bool IsValid => !string.IsNullOrEmpty(Key);

    /// <summary>Writes the current frame's corners at <paramref name="start"/>, in the order of <see cref="Vertices"/>.</summary>
    public void GetUv(Vector2[]? uvs, int start)
    {
        if (uvs is null || uvs.Length == 0)
        {
            return;
        }
        var r = Uvs[Math.Clamp(Currnt, 0, Uvs.Length - 1)];
        uvs[start] = new Vector2(r.X, r.Y);
        uvs[start + 1] = new Vector2(r.X + r.Width, r.Y + r.Height);
        uvs[start + 2] = new Vector2(r.X + r.Width, r.Y);
        uvs[start + 3] = new Vector2(r.X, r.Y + r.Height);
    }
}
