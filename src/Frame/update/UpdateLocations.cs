namespace Frame;

/// <summary>The locations the update services use: the platform service's unless another is set (tests, tools).</summary>
public static class UpdateLocations
{
    private static IUpdateLocations? sCurrent;

    /// <summary>The locations in use; setting null goes back to the platform service's.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IUpdateLocations Current
    {
        get => sCurrent ??= new ABPlatformUpdateLocations();
        set => sCurrent = value;
    }

    public static string GetServerUrl_CurPlatform(string rFileName, int additionResIndex) => Current.GetServerUrl(additionResIndex) + rFileName;
}
