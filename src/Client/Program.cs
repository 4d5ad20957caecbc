/*
 * Parses the arguments, then prints usage or returns the client run's status.
 */
namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!ClientOptions.TryParse(args, out var options, out var error))
        {
            if (error.Length > 0)
            {
                System.Console.Error.WriteLine(error);
            }
            System.Console.Error.WriteLine(ClientOptions.Usage);
            // Only a help request fails with an empty message: --help exits 0, --size 5 exits 2.
            return error.Length > 0 ? 2 : 0;
        }
        return ClientApp.Run(options);
    }
}
