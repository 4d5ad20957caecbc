/*
 * Compares hand-written markup finders with regular expressions on random texts. Each seed
 * produces 400 texts from fragments of markup, and every finder runs on each text beside its
 * pattern. Matches from both sides are turned into strings of positions and lengths, which must
 * agree in number, order and groups.
 */
using System.Text;
using System.Text.RegularExpressions;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>The markup finders against the patterns they stand for, on texts built from markup fragments.</summary>
public sealed class InlineMarkupTests
{
    /// <summary>
    /// Singleline lets the dot match a line break too, so a match may run across the "\n" fragment.
    /// </summary>
    private const RegexOptions Options = RegexOptions.Singleline | RegexOptions.CultureInvariant;

    private static readonly (string Name, Regex Pattern, Action<string, List<InlineMarkup.Match>> Find)[] Finders =
    [
        ("shorthand", new Regex(@"\[(.+?)\]", Options), InlineMarkup.FindShorthand),
        ("underline", new Regex(@"<u>(.+?)</u>", Options), InlineMarkup.FindUnderlines),
        ("link", new Regex(@"<a href=([^>\n\s]+)>(.*?)(</a>)", Options), InlineMarkup.FindLinks),
        ("sprite", new Regex(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?)/>", Options), InlineMarkup.FindSpriteTags),
    ];

    /// <summary>
    /// Broken tags, half numbers and whole tags are mixed so that joins matter: "1." followed by
    /// "24" becomes a valid number. The Arabic digit and the no-break space are included because \d
    /// and \s match them in .NET.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "[", "]", "[a]", "x", " ", "\n", "<", ">", "/", "<u>", "</u>", "<a href=", "</a>", "\"t\"", "<quad name=", " size=", " width=",
        "/>", "24", "1.2", ".5", "1.", "%", "3%", "..", "q", "٣", "\u00A0", "<a href=x>", " size=24 width=1.2/>",
    ];

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void FindsWhatThePatternsFind(int seed)
    {
        // A fixed seed repeats the same texts, so a failing case can be run again.
        var rng = new Random(seed);
        var found = new List<InlineMarkup.Match>();
        for (int n = 0; n < 400; n++)
        {
            var sb = new StringBuilder();
            int parts = rng.Next(1, 24);
            for (int i = 0; i < parts; i++)
            {
                sb.Append(Fragments[rng.Next(Fragments.Length)]);
            }
            var text = sb.ToString();
            foreach (var (name, pattern, find) in Finders)
            {
                // The list is reused for each call, so a finder must drop the earlier matches
                // before adding its own.
                find(text, found);
                var expected = pattern.Matches(text).Select(m => Describe(m.Index, m.Length, m.Groups.Values.Skip(1).Select(g => (g.Index, g.Length)))).ToList();
                // GetGroupNumbers includes group 0, the whole match, hence the minus one.
                var actual = found.Select(m => Describe(m.Index, m.Length, Groups(m, pattern.GetGroupNumbers().Length - 1))).ToList();
                Assert.True(expected.SequenceEqual(actual), $"{name} in \"{text}\": expected [{string.Join("; ", expected)}], got [{string.Join("; ", actual)}]");
            }
        }
    }

    /// <summary>
    /// A match has room for three groups; those the pattern does not have are cut off, so shorthand
    /// compares one and links three.
    /// </summary>
    private static IEnumerable<(int, int)> Groups(InlineMarkup.Match m, int count) =>
        new[] { (m.G1, m.G1Length), (m.G2, m.G2Length), (m.G3, m.G3Length) }.Take(count);

    /// <summary>
    /// For "[a]" the shorthand match reads "0+3:1+1": start 0, length 3, and a group at 1 of length
    /// 1.
    /// </summary>
    private static string Describe(int index, int length, IEnumerable<(int Index, int Length)> groups) =>
        $"{index}+{length}:" + string.Join(",", groups.Select(g => $"{g.Index}+{g.Length}"));
}
