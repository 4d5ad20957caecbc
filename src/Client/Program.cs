namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.WriteLine("The client window is not wired up yet.");
        return 0;
    }
}
