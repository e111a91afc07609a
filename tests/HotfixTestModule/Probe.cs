namespace Hotfix.Test;

/// <summary>What the module's objects were asked to do, in order; read by the tests through static calls.</summary>
public static class Probe
{
    private static readonly List<string> sCalls = new();

    public static void Add(string rCall) => sCalls.Add(rCall);

    public static string Take()
    {
        string all = string.Join(",", sCalls);
        sCalls.Clear();
        return all;
    }
}
