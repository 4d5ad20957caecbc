/*
 * Gathers the animated sprites of many texts and draws them as one mesh on the InlineSprite of the
 * same object. A text hands its records to UpdateSpriteAnimInfos, which files them by sprite key
 * and remembers the keys per text so that they can be withdrawn together. LateUpdate advances the
 * frame clocks and then calls DrawSprite, which counts the valid records, sizes the shared arrays,
 * fills them and has UpdateMesh copy them to the graphic. The records still belong to the texts,
 * so a key cleared there takes effect here at the next draw.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.UI;

/// <summary>The sprite layer of a canvas subtree: draws the animated sprites of every rich text under it as one mesh.</summary>
/// <remarks>
/// Frames advance in LateUpdate by scaled time, one frame each time 0.2 s has been reached (the surplus is dropped), and
/// the mesh is rewritten every frame. Only valid records are drawn and the arrays always match their number, so a record
/// a text withdrew never leaves a stale quad behind.
/// </remarks>
public class InlineSpriteManager : Behaviour
{
    /// <summary>
    /// Sprite key to record. The objects are shared with the texts, so corners or frame rectangles
    /// changed there show at the next DrawSprite without another hand-over.
    /// </summary>
    [NonCloned] private readonly Dictionary<string, SpriteAnimInfo> mTotalSpriteAnimDic = new(StringComparer.Ordinal);
    /// <summary>
    /// InstanceId of a text to the keys it handed over last; RemoveKeys needs it to know which
    /// sprites to drop.
    /// </summary>
    [NonCloned] private readonly Dictionary<int, List<string>> mTextSpriteAnimKeysDic = new();
    [NonCloned] private readonly Dictionary<int, InlineText> mActicveTextDic = new();
    /// <summary>
    /// Both LateUpdate and DrawSprite refill this list, so neither may call the other inside its
    /// loop.
    /// </summary>
    [NonCloned] private readonly List<string> _keySnapshot = new();

    public int MaxCount = 8;
    public int mMaxAnimSpriteNum = 8;
    public float mSpriteAnimTimeGap = 0.2f;

    /// <summary>
    /// Null while there is nothing to draw; otherwise four entries per valid sprite here and in
    /// mTempUv, and six in mTempTriangles.
    /// </summary>
    [NonCloned] private Vector3[]? mTempVertices;
    [NonCloned] private Vector2[]? mTempUv;
    [NonCloned] private int[]? mTempTriangles;

    /// <summary>Sprites currently held, valid or not.</summary>
    public int SpriteCount => mTotalSpriteAnimDic.Count;

    public int TextCount => mActicveTextDic.Count;

    protected override void OnEnable()
    {
        mTotalSpriteAnimDic.Clear();
        mTextSpriteAnimKeysDic.Clear();
    }

    protected override void OnDisable()
    {
        mTotalSpriteAnimDic.Clear();
        mTextSpriteAnimKeysDic.Clear();
        mActicveTextDic.Clear();
    }

    protected override void OnDestroy()
    {
        mTempVertices = null;
        mTempUv = null;
        mTempTriangles = null;
        var g = GetComponent<InlineSprite>();
        // The graphic may have been destroyed before this component, so it is checked before its
        // mesh is emptied.
        if (g is not null && IsAlive(g))
        {
            g.Mesh.Clear();
        }
    }

    public void Register(InlineText? text)
    {
        if (text is null)
        {
            return;
        }
        // TryAdd leaves an existing entry alone, so a text that registers twice neither throws nor
        // counts twice.
        mActicveTextDic.TryAdd(text.InstanceId, text);
    }

    public void UnRegister(InlineText? text)
    {
        if (text is null)
        {
            return;
        }
        RemoveKeys(text.InstanceId);
        mActicveTextDic.Remove(text.InstanceId);
    }

    private void RemoveKeys(int textId)
    {
        if (mTextSpriteAnimKeysDic.Remove(textId, out var keys))
        {
            foreach (var k in keys)
            {
                mTotalSpriteAnimDic.Remove(k);
            }
        }
    }

    /// <summary>Replaces the text's sprites by the valid records of the list.</summary>
    public void UpdateSpriteAnimInfos(InlineText? text, List<SpriteAnimInfo>? records)
    {
        if (text is null)
        {
            return;
        }
        int id = text.InstanceId;
        // The old keys go first, even when the new list is null, so a sprite that left the text
        // does not linger.
        RemoveKeys(id);
        if (records is null)
        {
            return;
        }
        // Created at the first valid record, so a text without sprites leaves no entry in the key
        // map.
        List<string>? keys = null;
        foreach (var r in records)
        {
            if (r is not null && r.IsValid)
            {
                mTotalSpriteAnimDic[r.Key] = r;
                (keys ??= new List<string>()).Add(r.Key);
            }
        }
        if (keys is not null)
        {
            mTextSpriteAnimKeysDic[id] = keys;
        }
    }

    public void UpdatePositon(InlineText? text, List<SpriteAnimInfo>? records)
    {
        // Rebuilds the mesh at once, where UpdateSpriteAnimInfos alone leaves that to the next
        // draw.
        UpdateSpriteAnimInfos(text, records);
        DrawSprite();
    }

    /// <summary>Rebuilds the layer's mesh from every valid sprite: quads bottom-left, top-right, bottom-right, top-left.</summary>
    public void DrawSprite()
    {
        _keySnapshot.Clear();
        _keySnapshot.AddRange(mTotalSpriteAnimDic.Keys);
        // Counted up front because UpdateMesh copies the arrays whole: a spare slot would end up
        // in the mesh as a quad.
        int valid = 0;
        foreach (var k in _keySnapshot)
        {
            if (mTotalSpriteAnimDic[k].IsValid)
            {
                valid++;
            }
        }
        Resize(valid);
        int a = 0;
        foreach (var k in _keySnapshot)
        {
            var info = mTotalSpriteAnimDic[k];
            if (!info.IsValid)
            {
                continue;
            }
            for (int c = 0; c < 4; c++)
            {
                mTempVertices![4 * a + c] = info.Vertices[c];
            }
            info.GetUv(mTempUv, 4 * a);
            // Two triangles with the same winding share the diagonal from bottom left to top
            // right. The second sprite (a = 1) starts at vertex 4 and index 6 and gets 4, 5, 6 and
            // 5, 4, 7.
            int v = 4 * a, t = 6 * a;
            mTempTriangles![t] = v;
            mTempTriangles[t + 1] = v + 1;
            mTempTriangles[t + 2] = v + 2;
            mTempTriangles[t + 3] = v + 1;
            mTempTriangles[t + 4] = v;
            mTempTriangles[t + 5] = v + 3;
            a++;
        }
        UpdateMesh();
    }

    private void Resize(int n)
    {
        if (n == 0)
        {
            mTempVertices = null;
            mTempUv = null;
            mTempTriangles = null;
            return;
        }
        // A null array yields a null length, which differs from 4 * n, so first use and a changed
        // count both allocate, while an equal count reuses the array.
        if (mTempVertices?.Length != 4 * n)
        {
            mTempVertices = new Vector3[4 * n];
        }
        if (mTempUv?.Length != 4 * n)
        {
            mTempUv = new Vector2[4 * n];
        }
        if (mTempTriangles?.Length != 6 * n)
        {
            mTempTriangles = new int[6 * n];
        }
    }

    private void UpdateMesh()
    {
        var graphic = GetComponent<InlineSprite>();
        if (graphic is null)
        {
            return;
        }
        var mesh = graphic.Mesh;
        // Cleared before the null check, so that when the last sprite goes the mesh becomes empty
        // instead of keeping the old quads.
        mesh.Clear();
        if (mTempVertices is not null && mTempUv is not null && mTempTriangles is not null)
        {
            var white = new Color32(255, 255, 255, 255);
            for (int i = 0; i < mTempVertices.Length; i++)
            {
                mesh.Vertices.Add(UIVertex.Make(mTempVertices[i], white, mTempUv[i]));
            }
            mesh.Triangles.AddRange(mTempTriangles);
        }
        graphic.UpdateMaterial();
    }

    protected override void LateUpdate()
    {
        _keySnapshot.Clear();
        _keySnapshot.AddRange(mTotalSpriteAnimDic.Keys);
        float dt = Time.DeltaTime;
        foreach (var k in _keySnapshot)
        {
            var info = mTotalSpriteAnimDic[k];
            if (!info.IsValid)
            {
                continue;
            }
            info.RuningTime += dt;
            if (info.RuningTime >= mSpriteAnimTimeGap)
            {
                info.Currnt++;
                info.RuningTime = 0;
                // With three names the frames run 0, 1, 2, 0; a missing or empty name list holds
                // the frame at 0.
                if (info.Currnt >= (info.Names?.Count ?? 0))
                {
                    info.Currnt = 0;
                }
            }
        }
        DrawSprite();
    }
}
