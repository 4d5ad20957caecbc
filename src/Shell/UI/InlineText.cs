/*
 * Turns marked-up text into laid-out characters, sprite records for a shared layer, clickable link
 * boxes and underline bands. ParseText rewrites the raw text in a fixed order and fills reusable
 * records whose indexes refer to the parsed text. OnPopulateMesh lays that text out, measures the
 * boxes, adds the bands and passes the sprite records to the InlineSpriteManager that Register
 * found. LateUpdate picks up a layer or emoji asset that arrives later and moves the sprites when
 * the text moves. OnPointerClick tests the boxes of the latest mesh build. Tag records, sprite
 * records and saved vertices are matched by list position.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.UI;
using LuaBinding;
using Shell.Core;

namespace Shell.UI;

/// <summary>A UI text with inline animated sprites, links and underlines.</summary>
/// <remarks>
/// Markup: sprite tags <c>&lt;quad name=N size=S width=W/&gt;</c> and the shorthand <c>[name]</c> (kept in the laid-out text
/// as placeholders; the sprites are drawn by the nearest <see cref="InlineSpriteManager"/>), links
/// <c>&lt;a href=target&gt;text&lt;/a&gt;</c> (underlined; a click raises <see cref="onHrefClick"/> with the target as
/// written) and underlines <c>&lt;u&gt;text&lt;/u&gt;</c>. Positions rest on the layout's four vertices per character of
/// the parsed text. Parsing runs when the text is set or the component is enabled, the mesh in the UI rebuild, sprite
/// repositioning in LateUpdate. Text from other players must be escaped by the scripts: markup in it is honoured.
/// </remarks>
[LuaExport("InlineText")]
public class InlineText : UIText, IPointerClickHandler
{
    /// <summary>
    /// Shared by the parsing passes: each clears it first and takes its string before the next pass
    /// starts, so a pass must not call another while it is building.
    /// </summary>
    private static readonly StringBuilder mTextBuilder = new();
    // Matches of the markup finders, reused by every parse (main thread only).
    private static readonly List<InlineMarkup.Match> s_matches = new();
    private static readonly List<InlineMarkup.Match> s_linkMatches = new();

    /// <summary>
    /// Slot i belongs to slot i of mAnimSpiteTagList. Null as long as no sprite tag has been
    /// recorded; it may hold more records than there are valid tags, and the surplus ones have an
    /// empty key.
    /// </summary>
    [NonCloned] private List<SpriteAnimInfo>? mAnimSpriteInfoList;
    [NonCloned] private InlineSpriteManager? mSpriteManager;
    [NonCloned] private HrefClickEvent m_onHrefClick = new();
    [NonCloned] private InlineSprite? mInlineSprite;
    [NonCloned] private readonly List<SpriteTagInfo> mAnimSpiteTagList = new();
    [NonCloned] private string mParseOutputText = "";
    [NonCloned] private readonly List<HrefTagInfo> mHrefTagInfos = new();
    [NonCloned] private readonly List<UnderlineTagInfo> mUnderlineTagInfos = new();
    [NonCloned] private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    /// <summary>
    /// The placeholder's bottom-left vertex for each sprite slot, saved by the mesh build so that a
    /// move can reposition sprites without a new layout. Null until a build has reached the sprite
    /// step.
    /// </summary>
    [NonCloned] private List<UIVertex>? mSpriteVertPositionList;
    [NonCloned] private TextGenerator? _underlineGenerator;
    [NonCloned] private bool _reportedNoManager;
    /// <summary>
    /// Set when a sprite tag found no frames because the emoji asset was not there yet; LateUpdate
    /// then parses once more after it arrives.
    /// </summary>
    [NonCloned] private bool _waitingForSprites;
    /// <summary>
    /// NaN differs from every number, so the first LateUpdate sees a change and records the
    /// position; that first change moves no sprites.
    /// </summary>
    [NonCloned] private Vector3 _lastWorldPosition = new(float.NaN);
    [NonCloned] private Rect _lastRect;

    /// <summary>The settings of the latest mesh build.</summary>
    [LuaHide]
    public TextGenerationSettings TextGenerationSettings { get; private set; }

    /// <summary>A one-string event: listeners receive the link target.</summary>
    [LuaExport("InlineText.HrefClickEvent")]
    public sealed class HrefClickEvent
    {
        private readonly List<Action<string>> _listeners = new();

        /// <summary>
        /// The same listener may be added more than once and then runs once per entry;
        /// RemoveListener takes away one entry at a time.
        /// </summary>
        public void AddListener(Action<string> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners.Add(listener);
        }

        /// <summary>Removes the last occurrence (a script's function is matched by identity).</summary>
        public void RemoveListener(Action<string> listener)
        {
            int i = ScriptDelegates.LastIndexOf(_listeners, listener);
            if (i >= 0)
            {
                _listeners.RemoveAt(i);
            }
        }

        public void RemoveAllListeners() => _listeners.Clear();

        /// <summary>Runs the listeners present when it began, in the order added; errors reach the caller.</summary>
        public void Invoke(string target)
        {
            // Iterates over a copy, so a listener may add or remove listeners while it runs. If
            // one throws, the ones after it are not called.
            foreach (var l in _listeners.ToArray())
            {
                l(target);
            }
        }
    }

    /// <summary>
    /// One sprite tag of the parsed text. VertextIndex is the character index of the tag's start,
    /// to be multiplied by 4 for its vertices; Offset is a fraction of the size, not a distance.
    /// Records are reused between parses and an empty Key marks a free one.
    /// </summary>
    public sealed class SpriteTagInfo
    {
        public string Key = "";
        public List<string> Names = new();
        public int VertextIndex;
        public Vector2 Size;
        public float Offset;

        /// <summary>The sprite name <see cref="Key"/> was made from.</summary>
        internal string? KeyName;

        /// <summary>
        /// Leaves KeyName and Names as they are, so ParseSpriteTags has to check IsValid before it
        /// trusts KeyName to mean that the key can be kept.
        /// </summary>
        public void Reset() => Key = "";

        public bool IsValid => !string.IsNullOrEmpty(Key);
    }

    /// <summary>
    /// One link: the characters from StartIndex up to, but not including, EndIndex of the parsed
    /// text, with the target in Name. Boxes are in the text's local space and come from the mesh
    /// build, so they lag behind a parse until the next build. Reset leaves Name and Boxes filled,
    /// which is why readers check IsValid first.
    /// </summary>
    public sealed class HrefTagInfo
    {
        public int StartIndex = -1;
        public int EndIndex = -1;
        public string Name = "";
        public List<Rect> Boxes = new();

        public void Reset()
        {
            StartIndex = -1;
            EndIndex = -1;
        }

        public bool IsValid => StartIndex != -1 && EndIndex != -1;
    }

    /// <summary>
    /// One underlined span, end not included. ParseUnderlineTag measures it while link markup is
    /// still in the text, and ParseHrefTags then shifts it, so the indexes fit the parsed text only
    /// after both have run.
    /// </summary>
    public sealed class UnderlineTagInfo
    {
        public int StartIndex = -1;
        public int EndIndex = -1;
        public List<Rect> Boxes = new();

        public void Reset()
        {
            StartIndex = -1;
            EndIndex = -1;
        }

        public bool IsValid => StartIndex != -1 && EndIndex != -1;
    }

    /// <summary>The raw text, markup included; setting an equal value does nothing.</summary>
    public override string Text
    {
        get => base.Text;
        set
        {
            // Null counts as empty, and emptying an already empty text costs no parse or rebuild.
            if (string.IsNullOrEmpty(value))
            {
                if (base.Text.Length == 0)
                {
                    return;
                }
                base.Text = "";
                ParseText();
                SetVerticesDirty();
                return;
            }
            if (value != base.Text)
            {
                // Assigned before the parse because ParseText reads the stored text, not the value
                // passed in.
                base.Text = value;
                ParseText();
            }
        }
    }

    /// <summary><see cref="Text"/> under the name the game's scripts use.</summary>
    public string text { get => Text; set => Text = value; }

    /// <summary>
    /// Assigning null installs a fresh event without listeners, so OnPointerClick can raise it
    /// without a null check.
    /// </summary>
    public HrefClickEvent onHrefClick { get => m_onHrefClick; set => m_onHrefClick = value ?? new HrefClickEvent(); }

    public List<SpriteAnimInfo>? AnimSpriteInfoList => mAnimSpriteInfoList;

    public InlineSpriteManager? SpriteManager { get => mSpriteManager; set => mSpriteManager = value; }

    /// <summary>What the text layout receives: the text with link and underline markup removed and shorthand expanded.</summary>
    public string ParsedText => mParseOutputText;

    [LuaHide]
    public IReadOnlyList<HrefTagInfo> HrefTagInfos => mHrefTagInfos;

    [LuaHide]
    public IReadOnlyList<UnderlineTagInfo> UnderlineTagInfos => mUnderlineTagInfos;

    [LuaHide]
    public IReadOnlyList<SpriteTagInfo> SpriteTagInfos => mAnimSpiteTagList;

    /// <summary>
    /// Hides the base method instead of overriding it: the active check applies to calls made
    /// through an InlineText reference, while a call through a base reference goes straight to the
    /// base.
    /// </summary>
    public new void SetVerticesDirty()
    {
        if (IsActive())
        {
            base.SetVerticesDirty();
        }
    }

    protected override void OnEnable()
    {
        // Rich text has to be on for the layout to treat the sprite tags left in the parsed text
        // as placeholders. Register parses before the base class enables.
        AlignByGeometry = true;
        SupportRichText = true;
        Register();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        // Withdraws this text's sprites, since the layer would otherwise go on drawing them. The
        // layer may already be destroyed when a whole screen closes, hence the alive check.
        if (mSpriteManager is not null && IsAlive(mSpriteManager))
        {
            mSpriteManager.UnRegister(this);
        }
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (mSpriteManager is not null && IsAlive(mSpriteManager))
        {
            mSpriteManager.UnRegister(this);
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Connects the text to its sprite layer and parses it. A destroyed layer is forgotten first,
    /// then one is searched for if there is a canvas. The parse runs in both outcomes, because link
    /// and underline markup must leave the text even where no sprites can be drawn.
    /// </summary>
    private void Register()
    {
        if (mSpriteManager is not null && !IsAlive(mSpriteManager))
        {
            mSpriteManager = null;
            mInlineSprite = null;
        }
        if (mSpriteManager is null && Canvas is not null)
        {
            mSpriteManager = GetSpriteManager();
            if (mSpriteManager is null)
            {
                // Once per text: a screen without a sprite layer would otherwise log every frame.
                if (!_reportedNoManager)
                {
                    _reportedNoManager = true;
                    Logger.LogError("InlineSpriteAnimManager is miss");
                }
            }
        }
        if (mSpriteManager is not null)
        {
            _reportedNoManager = false;
            // Fetched before ParseText: without it ParseSpriteTags returns early and the tags get
            // no frames.
            mInlineSprite = mSpriteManager.GetComponent<InlineSprite>();
            mInlineSprite?.SetAllDirty();
            ParseText();
            SetVerticesDirty();
            mSpriteManager.Register(this);
        }
        else
        {
            ParseText();
        }
    }

    /// <summary>
    /// Climbs from the parent and searches the whole subtree of each ancestor, so the layer need
    /// not be an ancestor itself: a sibling of the text is found too. The closest ancestor with a
    /// layer below it wins; null when the root is reached without one.
    /// </summary>
    private InlineSpriteManager? GetSpriteManager()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var m = t.GameObject.GetComponentInChildren<InlineSpriteManager>(false);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }

    protected override void LateUpdate()
    {
        if (mSpriteManager is null || !IsAlive(mSpriteManager))
        {
            // Look for a sprite layer that came since; the text was parsed when it changed or was enabled, so without a
            // layer there is nothing to parse again.
            mSpriteManager = null;
            if (Canvas is not null && GetSpriteManager() is { } found)
            {
                // Stored before Register runs, which then skips its own search and goes straight
                // on to parse and register.
                mSpriteManager = found;
                Register();
            }
        }
        // ParseSpriteTags clears the flag when it starts and sets it again only while the asset is
        // missing, so this extra parse does not repeat every frame.
        if (_waitingForSprites && InlineTextManager.Instance.HasSpriteAsset)
        {
            ParseText();
            SetVerticesDirty();
        }
        var rt = RectTransform;
        var pos = rt.Position;
        var rect = rt.Rect;
        // Sprite corners are stored in the layer's space, so moving the text alone would leave its
        // sprites behind.
        if (pos != _lastWorldPosition || rect != _lastRect)
        {
            bool first = float.IsNaN(_lastWorldPosition.X);
            _lastWorldPosition = pos;
            _lastRect = rect;
            if (!first)
            {
                UpdateSpritePos();
            }
        }
    }

    private void UpdateSpritePos()
    {
        // No mesh build has saved placeholder positions yet, so there is nothing to move.
        if (mSpriteVertPositionList is null)
        {
            return;
        }
        CalcQuadTag(true);
        if (mSpriteManager is not null)
        {
            mSpriteManager.UpdateSpriteAnimInfos(this, mAnimSpriteInfoList);
            // Drawn at once, because the layer's own LateUpdate may already have run in this
            // frame.
            mSpriteManager.DrawSprite();
        }
    }

    // ---- parsing ----

    private void ParseText()
    {
        var s = base.Text;
        s = ReplaceSimpleSpriteTags(s);
        s = ParseUnderlineTag(s);
        mParseOutputText = ParseHrefTags(s);
        ParseSpriteTags(mParseOutputText);
        ResetSpriteInfoList();
    }

    private string ReplaceSimpleSpriteTags(string s)
    {
        int open = s.IndexOf('[');
        if (open < 0 || s.IndexOf(']') == 0)
        {
            return s;
        }
        InlineMarkup.FindShorthand(s, s_matches);
        if (s_matches.Count == 0)
        {
            return s;
        }
        var sb = mTextBuilder.Clear();
        int last = 0;
        // Culture-invariant, because TryNumber reads the number back the same way.
        string size = FontSize.ToString(CultureInfo.InvariantCulture);
        foreach (var m in s_matches)
        {
            sb.Append(s, last, m.Index - last);
            // At font size 24, [smile] becomes a quad tag with name smile, size 24 and width 1.2,
            // so later steps see one kind of sprite tag.
            sb.Append("<quad name=").Append(s.AsSpan(m.G1, m.G1Length).Trim()).Append(" size=").Append(size).Append(" width=1.2/>");
            last = m.End;
        }
        sb.Append(s, last, s.Length - last);
        return sb.ToString();
    }

    private string ParseUnderlineTag(string s)
    {
        if (!s.Contains("<u>", StringComparison.Ordinal) || !s.Contains("</u>", StringComparison.Ordinal))
        {
            // Without a complete pair of tags there are no spans, but records from the previous
            // text must still be invalidated.
            foreach (var r in mUnderlineTagInfos)
            {
                r.Reset();
            }
            return s;
        }
        InlineMarkup.FindUnderlines(s, s_matches);
        var sb = mTextBuilder.Clear();
        int last = 0, n = 0;
        foreach (var m in s_matches)
        {
            sb.Append(s, last, m.Index - last);
            if (n == mUnderlineTagInfos.Count)
            {
                mUnderlineTagInfos.Add(new UnderlineTagInfo());
            }
            var rec = mUnderlineTagInfos[n++];
            // Indexes are taken from the output built so far. For ab, an underlined cd and then e,
            // the builder holds 2 characters when the span begins, so the record gets 2 and 4.
            rec.StartIndex = sb.Length;
            rec.EndIndex = sb.Length + m.G1Length;
            sb.Append(s, m.G1, m.G1Length);
            last = m.End;
        }
        sb.Append(s, last, s.Length - last);
        // Records beyond the spans found belong to an earlier, longer text; they are kept for
        // reuse but invalidated.
        for (int i = n; i < mUnderlineTagInfos.Count; i++)
        {
            mUnderlineTagInfos[i].Reset();
        }
        return sb.ToString();
    }

    private string ParseHrefTags(string s)
    {
        if (!s.Contains("href", StringComparison.Ordinal))
        {
            // No link markup is removed on this path, so the underline spans already fit the
            // result.
            foreach (var r in mHrefTagInfos)
            {
                r.Reset();
            }
            return s;
        }
        var matches = s_linkMatches;
        InlineMarkup.FindLinks(s, matches);
        // Underline spans were measured before the link markup went: move them back by the markup removed before them.
        // The spans and the links both run left to right, so one sweep serves them all.
        int link = 0, removedWhole = 0;
        // Counts the link markup characters in front of position q. Links that end at or before q
        // are added to a running total and not visited again, so q must not decrease from call to
        // call. Within a link, the first clamp counts its opening markup and the second its
        // closing markup, each up to q.
        int MarkupBefore(int q)
        {
            while (link < matches.Count && matches[link].End <= q)
            {
                var done = matches[link++];
                removedWhole += done.Length - done.G2Length;
            }
            if (link == matches.Count)
            {
                return removedWhole;
            }
            var m = matches[link];
            int closeStart = m.G2 + m.G2Length;
            return removedWhole + Math.Clamp(q - m.Index, 0, m.G2 - m.Index) + Math.Clamp(q - closeStart, 0, m.End - closeStart);
        }
        foreach (var u in mUnderlineTagInfos)
        {
            if (u.IsValid)
            {
                // Take a link at index 2 with 10 characters of opening markup, the text cd at 12
                // to 14 and 4 characters of closing markup up to 18. An underline at 12 to 14
                // loses 10 at both ends and becomes 2 to 4; one at 18 to 20 loses 14 and becomes 4
                // to 6. The start goes before the end to keep the sweep moving forward.
                u.StartIndex -= MarkupBefore(u.StartIndex);
                u.EndIndex -= MarkupBefore(u.EndIndex);
            }
        }
        var sb = mTextBuilder.Clear();
        int last = 0, n = 0;
        foreach (var m in matches)
        {
            sb.Append(s, last, m.Index - last);
            if (n == mHrefTagInfos.Count)
            {
                mHrefTagInfos.Add(new HrefTagInfo());
            }
            var rec = mHrefTagInfos[n++];
            // Measured in the output, where the opening markup is already gone: the link in the
            // example above gets 2 and 4, the same as an underline around its text.
            rec.StartIndex = sb.Length;
            rec.EndIndex = sb.Length + m.G2Length;
            rec.Name = s.Substring(m.G1, m.G1Length);
            sb.Append(s, m.G2, m.G2Length);
            last = m.End;
        }
        sb.Append(s, last, s.Length - last);
        for (int i = n; i < mHrefTagInfos.Count; i++)
        {
            mHrefTagInfos[i].Reset();
        }
        return sb.ToString();
    }

    private void ParseSpriteTags(string s)
    {
        // Cleared on entry, so it reflects this parse alone.
        _waitingForSprites = false;
        if (mInlineSprite is null)
        {
            return;
        }
        if (!s.Contains("quad", StringComparison.Ordinal))
        {
            foreach (var r in mAnimSpiteTagList)
            {
                r.Reset();
            }
            return;
        }
        // Counts accepted tags, not matches. A skipped tag takes no slot, so the valid records
        // fill the front of the list without gaps, which ResetSpriteInfoList and CalcQuadTag rely
        // on.
        int n = 0;
        InlineMarkup.FindSpriteTags(s, s_matches);
        string? lastName = null;
        List<string>? lastNames = null;
        foreach (var m in s_matches)
        {
            var nameSpan = s.AsSpan(m.G1, m.G1Length);
            // A size or width with "%" is no number: the layout draws such a tag as plain text, so it gets no sprite.
            if (!TryNumber(s.AsSpan(m.G2, m.G2Length), out float size) || !TryNumber(s.AsSpan(m.G3, m.G3Length), out float width))
            {
                continue;
            }
            // Runs of one emoji look its frames up once.
            if (lastName is null || !nameSpan.SequenceEqual(lastName))
            {
                lastName = nameSpan.ToString();
                lastNames = mInlineSprite.GetSpriteNamesFromPrefix(lastName);
            }
            var name = lastName;
            var names = lastNames;
            if (names is null || names.Count == 0)
            {
                // Before the emoji asset has arrived no name has frames: parse again once it is there.
                _waitingForSprites |= !InlineTextManager.Instance.HasSpriteAsset;
                continue;
            }
            if (n == mAnimSpiteTagList.Count)
            {
                mAnimSpiteTagList.Add(new SpriteTagInfo());
            }
            var rec = mAnimSpiteTagList[n];
            // A record that held this emoji at this slot before keeps its key and frame names (a re-parse allocates no more).
            if (!rec.IsValid || !ReferenceEquals(rec.KeyName, name) && rec.KeyName != name)
            {
                rec.Key = GenerateKey(name, n);
                rec.KeyName = name;
            }
            // Refilled in place, since the sprite record given to the layer refers to this same
            // list and counts its frames by it.
            if (!rec.Names.SequenceEqual(names))
            {
                rec.Names.Clear();
                rec.Names.AddRange(names);
            }
            rec.VertextIndex = m.Index;
            rec.Size = new Vector2(size, size);
            // Half of the width beyond 1, as a fraction of the size: width 1.2 gives 0.1, which at
            // size 20 moves the sprite 2 units to the right. Widths up to 1 give no shift.
            rec.Offset = width > 1 ? (width - 1) * 0.5f : 0;
            n++;
        }
        for (int i = n; i < mAnimSpiteTagList.Count; i++)
        {
            mAnimSpiteTagList[i].Reset();
        }
    }

    /// <summary>
    /// Accepts digits with an optional decimal point. Signs, spaces and exponents are not enabled,
    /// so 1.2 passes while -1 and 50% fail and the tag is skipped.
    /// </summary>
    private static bool TryNumber(ReadOnlySpan<char> v, out float value) =>
        float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The slot number keeps repeated emoji apart: smile in slots 0 and 1 of object 57 gives
    /// smile_57_0 and smile_57_1. The object's id separates texts that share a layer.
    /// </summary>
    private string GenerateKey(string name, int n) => name + "_" + GameObject.InstanceId + "_" + n;

    /// <summary>
    /// Brings the sprite records in line with the valid tags. Growing goes one past the need (2
    /// valid tags on an empty list make 3 records), and the extra one has an empty key, so the
    /// layer ignores it. Otherwise surplus records lose their key, which takes them off the layer
    /// at its next draw even before this text hands its list over again.
    /// </summary>
    private void ResetSpriteInfoList()
    {
        if (mAnimSpiteTagList.Count == 0)
        {
            mAnimSpriteInfoList = null;
            return;
        }
        int valid = 0;
        foreach (var r in mAnimSpiteTagList)
        {
            if (r.IsValid)
            {
                valid++;
            }
        }
        mAnimSpriteInfoList ??= new List<SpriteAnimInfo>(2);
        if (mAnimSpriteInfoList.Count < valid)
        {
            while (mAnimSpriteInfoList.Count <= valid)
            {
                mAnimSpriteInfoList.Add(new SpriteAnimInfo());
            }
        }
        else
        {
            for (int i = valid; i < mAnimSpriteInfoList.Count; i++)
            {
                mAnimSpriteInfoList[i].Reset();
            }
        }
    }

    // ---- mesh ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var font = ActiveFont;
        if (font is null)
        {
            return;
        }
        // Keeps the font-texture callback off during the layout; the finally block turns it on
        // again even if a step throws.
        DisableFontTextureRebuiltCallback = true;
        try
        {
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            TextGenerationSettings = settings;
            var gen = CachedTextGenerator;
            gen.Invalidate();
            gen.Populate(mParseOutputText, settings);
            var verts = gen.Verts;
            // Runs on the generator's own vertex list, before the vertices are copied into the
            // mesh.
            ClearQuadUv(verts);
            // Converts layout pixels to local units: a scale factor of 2 gives 0.5. Zero or a
            // negative factor counts as 1.
            float unitsPerPixel = 1f / (settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f);
            vh.Clear();
            // The last four vertices of the layout stay out of the mesh: of 16 vertices, 12 are
            // copied as three quads. With four or fewer the loop does not run.
            int count = verts.Count - 4;
            for (int i = 0; i < count; i++)
            {
                var v = verts[i];
                v.Position *= unitsPerPixel;
                m_TempVerts[i & 3] = v;
                if ((i & 3) == 3)
                {
                    vh.AddUIVertexQuad(m_TempVerts);
                }
            }
            // The extras are appended after the text quads, so character c keeps its vertices 4 *
            // c to 4 * c + 3, which the three handlers depend on.
            var underline = LayoutUnderlineGlyph(settings, unitsPerPixel);
            HerfTagHandler(vh, gen.Lines, underline);
            UnderlineTagsHandler(vh, gen.Lines, underline);
            SpriteTagHandler(vh);
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>
    /// Gives the four corners of each sprite placeholder the same texture coordinate, so that no
    /// stretched piece of the font texture shows under the sprite. The quad keeps its place and
    /// size. The bound covers a tag whose text was cut off by the layout.
    /// </summary>
    private void ClearQuadUv(IList<UIVertex> verts)
    {
        foreach (var r in mAnimSpiteTagList)
        {
            if (!r.IsValid)
            {
                continue;
            }
            for (int i = 4 * r.VertextIndex; i < 4 * r.VertextIndex + 4 && i < verts.Count; i++)
            {
                var v = verts[i];
                v.Uv0 = Vector2.Zero;
                verts[i] = v;
            }
        }
    }

    /// <summary>The quad of a single "_" laid out with the same settings, in layout units.</summary>
    private UIVertex[]? LayoutUnderlineGlyph(TextGenerationSettings settings, float unitsPerPixel)
    {
        bool any = false;
        foreach (var r in mHrefTagInfos)
        {
            any |= r.IsValid;
        }
        foreach (var r in mUnderlineTagInfos)
        {
            any |= r.IsValid;
        }
        if (!any)
        {
            return null;
        }
        // A generator of its own: laying out the underscore with the text's generator would
        // replace the lines that the handlers read afterwards.
        var gen = _underlineGenerator ??= new TextGenerator();
        gen.Invalidate();
        gen.Populate("_", settings);
        if (gen.Verts.Count < 4)
        {
            return null;
        }
        var quad = new UIVertex[4];
        for (int i = 0; i < 4; i++)
        {
            quad[i] = gen.Verts[i];
            quad[i].Position *= unitsPerPixel;
        }
        return quad;
    }

    private void HerfTagHandler(VertexHelper vh, IList<UILineInfo> lines, UIVertex[]? glyph)
    {
        // All link boxes are measured before the first band is added, while the mesh holds text
        // quads alone, because GetBounds checks spans against the vertex count. They are measured
        // even without an underline glyph, so links stay clickable.
        foreach (var r in mHrefTagInfos)
        {
            if (r.IsValid)
            {
                GetBounds(vh, lines, r.StartIndex, r.EndIndex, r.Boxes);
            }
        }
        if (glyph is null)
        {
            return;
        }
        foreach (var r in mHrefTagInfos)
        {
            if (r.IsValid && r.StartIndex < vh.CurrentVertCount)
            {
                foreach (var box in r.Boxes)
                {
                    // box.Y is the lowest edge of the glyphs on that line, so a letter that
                    // reaches below the baseline lowers the whole band.
                    AddUnderlineQuad(vh, glyph, new Vector3(box.X, box.Y, 0), new Vector3(box.X + box.Width, box.Y, 0));
                }
            }
        }
    }

    private void UnderlineTagsHandler(VertexHelper vh, IList<UILineInfo> lines, UIVertex[]? glyph)
    {
        foreach (var r in mUnderlineTagInfos)
        {
            if (r.IsValid)
            {
                GetBounds(vh, lines, r.StartIndex, r.EndIndex, r.Boxes);
            }
        }
        if (glyph is null)
        {
            return;
        }
        foreach (var r in mUnderlineTagInfos)
        {
            if (r.IsValid && r.StartIndex < vh.CurrentVertCount)
            {
                foreach (var box in r.Boxes)
                {
                    AddUnderlineQuad(vh, glyph, new Vector3(box.X, box.Y, 0), new Vector3(box.X + box.Width, box.Y, 0));
                }
            }
        }
    }

    /// <summary>One rectangle per visual line of the characters start to end (end not included), around their glyph quads.</summary>
    /// <remarks>
    /// Lines come from the layout, not from the geometry: spaces, markup and line breaks lay out as zero-area quads at the
    /// pen and neither start a line nor widen a box. Empty when the span's last character is not in the mesh (cut off).
    /// </remarks>
    private static void GetBounds(VertexHelper vh, IList<UILineInfo> lines, int start, int end, List<Rect> boxes)
    {
        boxes.Clear();
        int count = vh.CurrentVertCount;
        // 4 * end - 1 is the last vertex of the last character: a span that ends at 5 needs at
        // least 20 vertices. An empty span gives no boxes either.
        if (start < 0 || end <= start || 4 * end - 1 >= count)
        {
            return;
        }
        var verts = vh.Vertices;
        int line = LineOf(lines, start);
        int nextLine = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : int.MaxValue;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = start; c < end; c++)
        {
            // A loop rather than a single test, because several lines can begin at or before the
            // next character; Flush adds nothing for a line without glyphs.
            while (c >= nextLine)
            {
                Flush(boxes, ref minX, ref minY, ref maxX, ref maxY);
                line++;
                nextLine = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : int.MaxValue;
            }
            // Vertices 0 and 2 of a quad are opposite corners, so an equal X or Y means that the
            // quad has no area.
            var tl = verts[4 * c].Position;
            var br = verts[4 * c + 2].Position;
            if (tl.X == br.X || tl.Y == br.Y)
            {
                continue;
            }
            for (int k = 0; k < 4; k++)
            {
                var p = verts[4 * c + k].Position;
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
        }
        Flush(boxes, ref minX, ref minY, ref maxX, ref maxY);
    }

    private static void Flush(List<Rect> boxes, ref float minX, ref float minY, ref float maxX, ref float maxY)
    {
        // The minimum starts above the maximum, so this holds once a glyph has been measured. The
        // extremes are then reset for the next line.
        if (minX <= maxX)
        {
            boxes.Add(Rect.MinMax(minX, minY, maxX, maxY));
        }
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
    }

    /// <summary>The line that holds character <paramref name="c"/>.</summary>
    private static int LineOf(IList<UILineInfo> lines, int c)
    {
        // Binary search for the last line that starts at or before c. With lines starting at 0, 5
        // and 9 and c = 6, mid is 1 (5 fits, lo = 1), then 2 (9 does not, hi = 1), giving 1.
        // Rounding mid up is needed: rounded down, lo = mid would repeat forever once two lines
        // remain. An empty list gives 0.
        int lo = 0, hi = lines.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (lines[mid].StartCharIdx <= c)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    /// <summary>A band 0.1 x font size high directly below the segment from start to end, opaque blue.</summary>
    /// <remarks>
    /// Every corner samples the middle of the underline glyph: stretching the whole glyph would stretch its soft edges
    /// too, and the band would fade out well inside the link's ends.
    /// </remarks>
    private void AddUnderlineQuad(VertexHelper vh, UIVertex[] glyph, Vector3 start, Vector3 end)
    {
        var down = new Vector3(0, 0.1f * FontSize, 0);
        // Bottom left, bottom right, top right, top left; at font size 20 the band is 2 units
        // high.
        Span<Vector3> pos = [start - down, end - down, end, start];
        var solid = (glyph[0].Uv0 + glyph[2].Uv0) * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var v = glyph[i];
            v.Color = new Color32(0, 0, 255, 255);
            v.Position = pos[i];
            v.Uv0 = solid;
            m_TempVerts[i] = v;
        }
        vh.AddUIVertexQuad(m_TempVerts);
    }

    private void SpriteTagHandler(VertexHelper vh)
    {
        if (mAnimSpriteInfoList is null || mAnimSpiteTagList.Count == 0)
        {
            return;
        }
        mSpriteVertPositionList ??= new List<UIVertex>();
        int count = vh.CurrentVertCount;
        for (int i = 0; i < mAnimSpiteTagList.Count; i++)
        {
            var r = mAnimSpiteTagList[i];
            // The fourth vertex of the placeholder is its bottom-left corner; a tag at character 5
            // uses vertex 23. A tag that lies beyond the mesh is passed over.
            int at = 4 * r.VertextIndex + 3;
            if (!r.IsValid || at >= count)
            {
                continue;
            }
            // Padded with defaults so that entry i still belongs to tag i when an earlier tag was
            // passed over.
            while (mSpriteVertPositionList.Count <= i)
            {
                mSpriteVertPositionList.Add(default);
            }
            mSpriteVertPositionList[i] = vh.Vertices[at];
        }
        CalcQuadTag(false);
        // Hands the records over without drawing; the layer draws them in its own LateUpdate.
        mSpriteManager?.UpdateSpriteAnimInfos(this, mAnimSpriteInfoList);
    }

    /// <summary>Places each sprite as an s x s square on its placeholder's bottom edge, in the sprite layer's space; with frames unless only positions are asked for.</summary>
    private void CalcQuadTag(bool positionsOnly)
    {
        if (mAnimSpriteInfoList is null || mAnimSpiteTagList.Count == 0 || mSpriteVertPositionList is null)
        {
            return;
        }
        var offset = Vector3.Zero;
        if (mSpriteManager is not null && IsAlive(mSpriteManager))
        {
            // The distance between text and layer is in world units, and the canvas scale converts
            // it: 100 units at scale 0.5 become 200. A flat canvas with Z scale 0 keeps the Z
            // distance undivided. Without a living layer the offset stays zero.
            offset = Transform.Position - mSpriteManager.Transform.Position;
            if (Canvas is { } canvas)
            {
                var scale = canvas.Transform.LocalScale;
                offset = new Vector3(offset.X / scale.X, offset.Y / scale.Y, scale.Z != 0 ? offset.Z / scale.Z : offset.Z);
            }
        }
        for (int i = 0; i < mAnimSpiteTagList.Count && i < mAnimSpriteInfoList.Count; i++)
        {
            var tag = mAnimSpiteTagList[i];
            if (!tag.IsValid)
            {
                continue;
            }
            var info = mAnimSpriteInfoList[i];
            // Copying the key is what makes the record valid for the layer. The name list is
            // shared, not copied.
            info.Key = tag.Key;
            info.Names = tag.Names;
            if (i < mSpriteVertPositionList.Count)
            {
                // With size 20 and Offset 0.1, d is 2, so the square runs from 2 to 22 units right
                // of the placeholder's left edge and 20 units up from its bottom.
                float s = tag.Size.X;
                var b = offset + mSpriteVertPositionList[i].Position;
                float d = tag.Offset * s;
                info.Vertices[0] = b + new Vector3(d, 0, 0);
                info.Vertices[1] = b + new Vector3(d + s, s, 0);
                info.Vertices[2] = b + new Vector3(d + s, 0, 0);
                info.Vertices[3] = b + new Vector3(d, s, 0);
            }
            if (positionsOnly)
            {
                continue;
            }
            // Stops at the eight rectangles a record can hold, even if the emoji has more names.
            for (int j = 0; j < tag.Names.Count && j < info.Uvs.Length; j++)
            {
                var sprite = mInlineSprite?.GetSpriteInfo(tag.Names[j]);
                if (sprite is null)
                {
                    Logger.LogError("CalcQuadTag Can Find Sprite(name=" + info.Key + ")");
                    // A missing frame falls back to the sprite at index 0; if that is missing too,
                    // the rectangle keeps its previous value.
                    sprite = mInlineSprite?.GetSpriteInfo(0);
                }
                if (sprite is not null)
                {
                    info.Uvs[j] = sprite.rect;
                }
            }
        }
    }

    // ---- links ----

    /// <summary>Raises <see cref="onHrefClick"/> for the first link box that contains the pointer.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        // The boxes are in the text's local space, so the pointer is converted to it first; if the
        // conversion fails, the click is dropped.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, out var local))
        {
            return;
        }
        foreach (var r in mHrefTagInfos)
        {
            if (!r.IsValid)
            {
                continue;
            }
            foreach (var box in r.Boxes)
            {
                if (local.X >= box.XMin && local.X <= box.XMax && local.Y >= box.YMin && local.Y <= box.YMax)
                {
                    m_onHrefClick.Invoke(r.Name);
                    // Leaves at once, so overlapping boxes raise one event. It also ends the loops
                    // before they advance: a listener may set a new text, and the parse can add to
                    // the list being enumerated.
                    return;
                }
            }
        }
    }
}
