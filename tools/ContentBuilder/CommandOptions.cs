namespace ContentBuilder;

/// <summary>The "--name value" options of a command; a name without a value reads "true".</summary>
internal sealed class CommandOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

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
                o._values[a[2..]] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
            }
            else
            {
                o.Positional.Add(a);
            }
        }
        return o;
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);
}
