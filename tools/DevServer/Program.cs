namespace DevServer;

/// <summary>Local servers for play and tests: content server, game server, token service (each in its own folder).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.Error.WriteLine("usage: DevServer [options]; the servers register their options in their own folders.");
        return args.Length == 0 ? 0 : 2;
    }
}
