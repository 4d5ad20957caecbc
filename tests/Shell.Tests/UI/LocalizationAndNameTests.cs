/*
 * Tests three separate helpers of the interface: the localization tables, the bitmap font importer
 * and the name length limiter. The localization tests register text tables under the names the
 * loader reads, call SetData and inspect the dictionary. The importer does its work when its
 * component becomes active, so the order of setup and activation decides the outcome. The limiter
 * is driven through a real InputField.
 */
using Engine;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class LocalizationAndNameTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose()
    {
        // The registry is static and outlives the test, so tables left in it would be seen by
        // later tests.
        foreach (var name in new[] { "Localization", "LocalizationEng", "LocalizationPath" })
        {
            BuiltinResources.Unregister(name);
        }
        _ui.Dispose();
    }

    private static void Table(string name, params string[] lines) =>
        BuiltinResources.Register(name, _ => new TextAsset(name, string.Join("\n", lines)));

    [Fact]
    public void RowsWithShortSignedIdsStartEntriesAndOthersContinue()
    {
        // The three tables are matched row by row: after the header, the first row gives id 12,
        // text "Hello" and key "greet". "x" and the eight-digit number are not short signed ids,
        // so the English text of their rows joins the entry above.
        Table("Localization", "id*zh", "12*a", "x*more", "+3*b", "-45*c", "12345678*d", "-*e", "k9*f");
        Table("LocalizationEng", "id*en", "12*Hello", "second line*（English需替换）", "+3*Three", "-45*Minus\r", "cont", "-*Sign", "same");
        Table("LocalizationPath", "key", "greet", "x", "three", "minus", "y", "sign", "k9");
        var d = Localization.SetData();
        // The "*" and the marker after it are cut from the continued line.
        Assert.Equal("Hello\nsecond line", d["greet"]);
        Assert.Equal("Three", d["three"]);
        // The carriage return at the end of "Minus" is gone before the next line is joined on.
        Assert.Equal("Minus\ncont", d["minus"]);
        // A bare sign is an id; "k9" equals its key, so it continues.
        Assert.Equal("Sign\nsame", d["sign"]);
        Assert.Equal(4, d.Count);
        Assert.Equal("LOC_ERROR_1", Localization.GetTranslationByKeyEditor("none", d));
        Assert.Equal("LOC_ERROR_0", Localization.GetTranslationByKeyEditor("greet", null));
        Assert.Contains(_ui.Lines, l => l.Text.StartsWith("Localization dictionary is null", StringComparison.Ordinal));
        // Asking with a null dictionary writes an ordinary log line and is not counted as an
        // error.
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void MalformedTablesStopWithAnError()
    {
        Table("Localization", "id", "1*a", "2*b");
        Table("LocalizationEng", "id", "1*A", "2*B");
        Table("LocalizationPath", "key", "dup", "dup");
        var d = Localization.SetData();
        // The second "dup" stops the load with one error, and the entry read before it stays.
        Assert.Equal("A", Assert.Single(d).Value);
        Assert.Single(_ui.Errors);
        Localization.SetLanguage("en");
        Assert.Equal("en", Prefs.GetString("Language"));
    }

    [Fact]
    public void BitmapFontDescriptionFillsTheGlyphTable()
    {
        var font = new BitmapFont("digits", new Texture2D(256, 256), 20);
        var go = new GameObject("Importer");
        // Adding a component to an active object runs it at once, so the object stays inactive
        // until font and text are set. SetActive(true) then starts the import.
        go.SetActive(false);
        var importer = go.AddComponent<CustomFontImportor>();
        importer.font = font;
        importer.textAsset = new TextAsset("digits", """
            <font><common scaleW="256" scaleH="256"/><chars count="2">
              <char id="48" x="0" y="0" width="10" height="20" xoffset="1" yoffset="2" xadvance="11"/>
              <!-- a comment -->
              <char id="49" x="10" y="0" width="8" height="20" xoffset="0" yoffset="0" xadvance="9"/>
            </chars></font>
            """);
        go.SetActive(true);
        Assert.Contains(_ui.Lines, l => l.Text == "生成成功.");
        var glyphs = font.CharacterInfo.OrderBy(c => c.Index).ToArray();
        Assert.Equal(2, glyphs.Length);
        var g = glyphs[0];
        Assert.Equal(48, g.Index);
        Assert.Equal(0f, g.UvBottomLeft.X, 6);
        // The description measures y from the top, texture coordinates from the bottom: 1 - (0 +
        // 20) / 256 = 0.921875.
        Assert.Equal(0.921875f, g.UvBottomLeft.Y, 6);
        Assert.Equal(0.0390625f, g.UvTopRight.X - g.UvBottomLeft.X, 6);
        Assert.Equal(0.078125f, g.UvTopRight.Y - g.UvBottomLeft.Y, 6);
        // MinX is xoffset and MaxX adds the width, 1 + 10. Vertically, MaxY is -yoffset and MinY
        // is -(2 + 20) = -22.
        Assert.Equal((1f, 11f, -22f, -2f, 11f), (g.MinX, g.MaxX, g.MinY, g.MaxY, g.Advance));
        Assert.Equal((10f, 20f), (g.GlyphWidth, g.GlyphHeight));
    }

    [Fact]
    public void ImporterWithoutFontReportsAndStops()
    {
        new GameObject("Importer").AddComponent<CustomFontImportor>();
        Assert.Contains("请设置font和textAsset.", _ui.Errors);
    }

    /// <summary>
    /// A Chinese character weighs two and a letter one, so six of the former fill the limit. In
    /// ASCII mode a space is kept but weighs nothing, and a hyphen is dropped; UTF8 mode stops at
    /// the space. An undefined mode gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(SplitType.UTF8, "abcdefghijkl", "abcdefghijkl")]
    [InlineData(SplitType.UTF8, "abcdefghijklm", "abcdefghijkl")]
    [InlineData(SplitType.UTF8, "一二三四五六", "一二三四五六")]
    [InlineData(SplitType.UTF8, "一二三四五六七", "一二三四五六")]
    [InlineData(SplitType.UTF8, "ab cd", "ab")]
    [InlineData(SplitType.Unicode, "abcdefghijklmnopqrst", "abcdefghijkl")]
    [InlineData(SplitType.GB, "a一b", "a一b")]
    [InlineData(SplitType.ASCII, "abcde fghij", "abcde fghij")]
    [InlineData(SplitType.ASCII, "一二三四五六七", "一二三四五六")]
    [InlineData(SplitType.ASCII, "abcdefghij klmno", "abcdefghij kl")]
    [InlineData(SplitType.ASCII, "ab-cdef一二三四五", "abcdef一二三")]
    [InlineData((SplitType)9, "abc", "")]
    public void NameIsLimitedToTwelveWeightedCharacters(SplitType mode, string typed, string expected)
    {
        var input = _ui.Add<InputField>("Name");
        var limiter = input.GameObject.AddComponent<CheckNameLengthScript>();
        limiter.input = input;
        limiter.m_SplitType = mode;
        input.Text = typed;
        Assert.Equal(expected, limiter.GetSplitName(mode));
        // Thirteen, not twelve, because of the weightless space in "abcdefghij kl".
        Assert.True(limiter.GetSplitName(mode).Length <= 13);
        int changes = 0;
        // The listener calls Check again from inside the change that Check causes. At most one
        // change shows that the corrected text is not corrected a second time.
        input.OnValueChanged.AddListener(_ => { changes++; limiter.Check(); });
        limiter.Check();
        Assert.Equal(expected, input.Text);
        Assert.True(changes <= 1);
    }
}
