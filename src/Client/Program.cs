namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("Client [--help]");
            return 0;
        }
        Console.Error.WriteLine("the client is not built yet");
        return 1;
    }
}
