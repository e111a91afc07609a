namespace Frame;

/// <summary>The locations the update services use: the platform service's unless another is set (tests, tools).</summary>
public static class UpdateLocations
{
    private static IUpdateLocations? sCurrent;

    public static IUpdateLocations Current
    {
        get => sCurrent ??= new ABPlatformUpdateLocations();
        set => sCurrent = value;
    }

    public static string GetServerUrl_CurPlatform(string rFileName, int additionResIndex) => Current.GetServerUrl(additionResIndex) + rFileName;
}
