/*
 * Checks how a dropdown keeps its selected index, caption text and caption icon in step with its
 * option list. Build wires a new Dropdown to a label, an icon and a list that records what
 * OnValueChanged raises, so a test can tell a silent change from a heard one.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DropdownTests
{
    private static Sprite Icon(string name) => Sprite.FromTexture(new Texture2D(4, 4, name));

    private static (Dropdown Dropdown, UIText Caption, Image Icon, List<int> Heard) Build(UiFixture f)
    {
        var dd = f.Add<Image>("dd").GameObject.AddComponent<Dropdown>();
        var caption = f.Add<UIText>("label", dd.Transform);
        var icon = f.Add<Image>("icon", dd.Transform);
        dd.CaptionText = caption;
        dd.CaptionImage = icon;
        var heard = new List<int>();
        dd.OnValueChanged.AddListener(heard.Add);
        return (dd, caption, icon, heard);
    }

    /// <summary>
    /// Out-of-range input is clamped to the three options: 7 becomes 2, the last index. -3 becomes
    /// 0, which is already the value, so nothing is heard.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "b", "1")]
    [InlineData(7, 2, "c", "2")]
    [InlineData(-3, 0, "a", "")]
    [InlineData(0, 0, "a", "")]
    public void Value_stays_within_the_options_shows_its_text_and_a_change_is_heard(int set, int value, string caption, string heard)
    {
        using var f = new UiFixture();
        var (dd, label, _, got) = Build(f);
        dd.AddOptions(["a", "b", "c"]);
        Assert.Equal("a", label.Text);

        dd.Value = set;

        Assert.Equal((value, caption, heard), (dd.Value, label.Text, string.Join(",", got)));
    }

    [Fact]
    public void Options_with_sprites_show_them_and_clearing_empties_the_caption_without_a_change_heard()
    {
        using var f = new UiFixture();
        var (dd, label, icon, got) = Build(f);
        var star = Icon("star");
        dd.AddOptions([new DropdownOption("plain"), new DropdownOption("star", star)]);
        // The first option is selected and has no sprite, so the icon is switched off rather than
        // left on without a picture.
        Assert.False(icon.Enabled);

        dd.SetValueWithoutNotify(1);
        Assert.Equal(("star", star, true), (label.Text, icon.Sprite, icon.Enabled));
        Assert.Empty(got);

        dd.ClearOptions();
        Assert.Equal((0, "", false, 0), (dd.Value, label.Text, icon.Enabled, dd.Options.Count));
        Assert.Empty(got);
    }

    [Fact]
    public void A_copy_has_options_of_its_own()
    {
        using var f = new UiFixture();
        var (dd, _, _, _) = Build(f);
        dd.AddOptions(["a", "b"]);
        dd.Value = 1;

        // The label lies under the dropdown's own object, so it is copied too, and the copy's
        // CaptionText must point at that new label.
        var copy = EngineObject.Instantiate(dd.GameObject, f.Canvas.Transform).GetComponent<Dropdown>()!;
        copy.AddOptions(["c"]);
        // Editing an option object, not just the list, shows that the option objects are copied as
        // well: the source still reads "a".
        copy.Options[0].Text = "changed";

        Assert.Equal(["a", "b"], dd.Options.Select(o => o.Text));
        Assert.Equal(["changed", "b", "c"], copy.Options.Select(o => o.Text));
        Assert.Equal(1, copy.Value);
        Assert.Equal("b", copy.CaptionText!.Text);
        Assert.NotSame(dd.CaptionText, copy.CaptionText);
    }
}
