namespace Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Server [--help]");
        return args.Contains("--help") ? 0 : 1;
    }
}
