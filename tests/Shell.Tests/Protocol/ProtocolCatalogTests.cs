using Shell.Protocol;

namespace Shell.Tests.Protocol;

public class ProtocolCatalogTests
{
    private readonly List<string> _errors = new();

    private ProtocolCatalog NewCatalog() => new(_errors.Add);

    private static string Doc(string structs, string encode, string decode = "{}") =>
        $$"""{"struct":{{structs}},"encode":{{encode}},"decode":{{decode}}}""";

    private static string Shape(Shell.Protocol.Protocol p) =>
        string.Join(",", p.items.Select(i => i.name + ":" + i.NoteType + (i.childProtocol is null ? "" : "(" + Shape(i.childProtocol) + ")")));

    [Theory]
    [InlineData("""{"z":"uint8","a":"string"}""", "z:uint8,a:string")]
    [InlineData("""{"l":["uint8","string"]}""", "l:uint8[]")]
    [InlineData("""{"l":[{"x":"int16","y":"int16"}, 5]}""", "l:localStruct[](x:int16,y:int16)")]
    [InlineData("""{"r":{"deep":{"v":"bool"}}}""", "r:(deep:(v:bool))")]
    [InlineData("""{"r":"Pt","n":"uitn8"}""", "r:Pt,n:uitn8")]
    [InlineData("\"Pt\"", "x:int16,y:int16")]
    public void Fields_keep_file_order_and_take_the_four_forms(string message, string shape)
    {
        var c = NewCatalog();
        Assert.True(c.Init(Doc("""{"Pt":{"x":"int16","y":"int16"}}""", $$"""{"7":{{message}}}""")));
        Assert.Equal(shape, Shape(c.Cts![7]));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_message_named_by_a_string_copies_the_record_and_the_sections_are_separate()
    {
        var c = NewCatalog();
        c.Init(Doc("""{"Pt":{"x":"int16","y":"int16"}}""", """{"1":"Pt"}""", """{"2":{"ok":"bool"}}"""));
        Assert.Equal(c.Struct!["Pt"].items.Select(i => (i.name, i.type)), c.Cts![1].items.Select(i => (i.name, i.type)));
        Assert.Equal([1], c.Cts.Keys);
        Assert.Equal([2], c.Stc!.Keys);
        Assert.Equal(WireType.Int16, c.Cts[1].items[0].wireType);
    }

    [Theory]
    [InlineData("", "Json text is null")]
    [InlineData(null, "Json text is null")]
    [InlineData("{not json", "Load json error:")]
    [InlineData("""{"struct":{},"struct":{},"encode":{},"decode":{}}""", "Load json error:")]
    public void An_empty_or_malformed_text_is_logged_and_leaves_the_tables_alone(string? text, string error)
    {
        var c = NewCatalog();
        Assert.False(c.Init(text));
        Assert.StartsWith(error, Assert.Single(_errors));
        Assert.Null(c.Struct);
        Assert.Null(c.Cts);
        Assert.Null(c.Stc);
    }

    [Theory]
    [InlineData("""{"struct":{},"encode":{"1":{"a":[]}},"decode":{}}""", "protocol error dateKey:1", true)]
    [InlineData("""{"struct":{},"encode":{"1":{"a":5}},"decode":{}}""", "protocol error dateKey:1", true)]
    [InlineData("""{"struct":{},"encode":{"1":{"a":null}},"decode":{}}""", "protocol error dateKey:1", true)]
    [InlineData("""{"struct":{},"encode":{"1":{"a":{"b":true}}},"decode":{}}""", "protocol error dateKey:1", true)]
    [InlineData("""{"struct":{},"encode":{"1":7},"decode":{}}""", "protocol error dateKey:1", true)]
    [InlineData("""{"struct":{"S":"T"},"encode":{},"decode":{}}""", "protocol error dateKey:S", false)]
    [InlineData("""{"struct":{},"encode":{},"decode":{"9":"Missing"}}""", "can not find struct of Missing|protocol error dateKey:9", true)]
    [InlineData("""{"struct":{},"encode":null,"decode":{}}""", "jsonData is null", true)]
    [InlineData("""{"struct":{},"decode":{}}""", "", true)]
    [InlineData("""{"struct":{},"encode":[],"decode":{}}""", "", true)]
    public void A_section_or_record_that_cannot_be_read_fails_the_load(string text, string errors, bool structLoaded)
    {
        var c = NewCatalog();
        var e = Assert.Throws<ProtocolException>(() => c.Init(text));
        Assert.False(string.IsNullOrEmpty(e.Message));
        Assert.Equal(errors, string.Join("|", _errors));
        // Sections read before the failure keep their new values.
        Assert.Equal(structLoaded, c.Struct is not null);
        Assert.Null(c.Stc);
    }

    [Fact]
    public void Ids_that_are_not_plain_decimals_or_repeat_a_number_are_skipped()
    {
        var c = NewCatalog();
        c.Init(Doc("{}", """{"5":{"a":"uint8"},"05":{"b":"uint8"},"x":{},"-1":{},"+2":{}," 3":{},"70000":{},"99999999999":{}}"""));
        Assert.Equal([5, 70000], c.Cts!.Keys.Order());
        Assert.Equal("a", c.Cts[5].items[0].name);
        Assert.Equal(
            ["encode protocol id has exist:05", "encode protocol id error:x", "encode protocol id error:-1", "encode protocol id error:+2",
             "encode protocol id error: 3", "encode protocol id error:99999999999"],
            _errors);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_not_an_error()
    {
        var c = NewCatalog();
        Assert.True(c.Init("\uFEFF" + Doc("{}", """{"1":{"a":"uint8"}}""")));
        Assert.Empty(_errors);
    }

    [Fact]
    public void GetStruct_logs_a_missing_record()
    {
        var c = NewCatalog();
        Assert.Null(c.GetStruct("Pt"));
        Assert.Equal(["can not find struct of Pt"], _errors);
    }

    [Fact]
    public void The_sample_catalogue_loads_every_message()
    {
        var c = ProtocolCatalog.Parse(File.ReadAllText(SampleCatalog.Path), _errors.Add);
        Assert.Empty(_errors);
        Assert.Equal([1001, 1002, 1003, 1004], c.Cts!.Keys);
        Assert.Equal([2001, 2002, 2003, 2004, 3001], c.Stc!.Keys);
        // Every built-in form appears in the shared record the echo messages use.
        var forms = c.Struct!["AllTypes"].items.Select(i => i.wireType).ToHashSet();
        Assert.Equal(Enum.GetValues<WireType>().ToHashSet(), forms);
    }
}

internal static class SampleCatalog
{
    /// <summary>content/Config/ptcl.json, found from the test's folder upwards.</summary>
    public static string Path
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var p = System.IO.Path.Combine(d.FullName, "content", "Config", "ptcl.json");
                if (File.Exists(p))
                {
                    return p;
                }
            }
            throw new FileNotFoundException("content/Config/ptcl.json");
        }
    }
}
