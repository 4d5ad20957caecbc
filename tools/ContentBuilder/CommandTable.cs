namespace ContentBuilder;

/// <summary>The one place that lists the commands (one line each).</summary>
internal static partial class CommandTable
{
    public static void RegisterAll()
    {
        Program.Commands["help"] = ("lists the commands", _ => 0);
    }
}
