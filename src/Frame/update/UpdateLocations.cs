namespace Frame;

/// <summary>The locations the update services use; set once at boot before the update runs.</summary>
public static class UpdateLocations
{
    private static IUpdateLocations? sCurrent;

    public static IUpdateLocations Current
    {
        get => sCurrent ?? throw new InvalidOperationException("update locations are not set: the boot sets UpdateLocations.Current before the update");
        set => sCurrent = value;
    }

    public static string GetServerUrl_CurPlatform(string rFileName, int additionResIndex) => Current.GetServerUrl(additionResIndex) + rFileName;
}
