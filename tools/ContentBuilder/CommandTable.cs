namespace ContentBuilder;

/// <summary>The one place that lists the commands (one line each; each command lives in a file of its own).</summary>
internal static partial class CommandTable
{
    public static void RegisterAll()
    {
        Program.Commands["help"] = ("lists the commands", _ => 0);
        Program.Commands["sign"] = (SignCommand.Help, SignCommand.Run);
        Program.Commands["bundles"] = (BundlesCommand.Help, BundlesCommand.Run);
        Program.Commands["layout"] = (LayoutCommand.Help, LayoutCommand.Run);
    }
}
