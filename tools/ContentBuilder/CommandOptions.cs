namespace ContentBuilder;

/// <summary>The "--name value" options of a command; a name without a value reads "true".</summary>
internal sealed class CommandOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<(string Name, string Value)> _all = new();

    /// <summary>Arguments that are not options, in order.</summary>
    public List<string> Positional { get; } = new();

    public static CommandOptions Parse(string[] args)
    {
        var o = new CommandOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                var value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
                o._values[a[2..]] = value;
                o._all.Add((a[2..], value));
            }
            else
            {
                o.Positional.Add(a);
            }
        }
        return o;
    }

    /// <summary>The last value given for the option.</summary>
    public string? Get(string name) => _values.GetValueOrDefault(name);

    /// <summary>Every value given for an option that may repeat, in order.</summary>
    public IEnumerable<string> All(string name) => _all.Where(x => x.Name == name).Select(x => x.Value);
}
