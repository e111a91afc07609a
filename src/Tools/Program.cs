namespace Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tools [--help]");
        return args.Contains("--help") ? 0 : 1;
    }
}
