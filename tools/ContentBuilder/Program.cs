namespace ContentBuilder;

/// <summary>Command-line entry: <c>ContentBuilder &lt;command&gt; [options]</c>; each command lives in a file of its own.</summary>
public static class Program
{
    /// <summary>Commands by name; each answers a process exit code.</summary>
    internal static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Commands = new(StringComparer.Ordinal);

    public static int Main(string[] args)
    {
        CommandTable.RegisterAll();
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            System.Console.Error.WriteLine("usage: ContentBuilder <command> [options]");
            foreach (var (name, (help, _)) in Commands.OrderBy(c => c.Key))
            {
                System.Console.Error.WriteLine($"  {name,-10} {help}");
            }
            return args.Length == 0 ? 0 : 2;
        }
        return command.Run(args[1..]);
    }
}
