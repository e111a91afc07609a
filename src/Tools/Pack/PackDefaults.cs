using Frame;

namespace Tools;

/// <summary>
/// What the pack verb uses when an option is left out: the values the client's own build packs with, so a
/// pack made with the defaults after a module build is one the built client accepts.
/// </summary>
public static class PackDefaults
{
    /// <summary>GAME_PATCH of the client's "game_setting".</summary>
    public const string Patch = "patch";

    /// <summary>CHANNEL_ID of the client's "game_config".</summary>
    public const string Channel = "official";

    /// <summary>GAME_VERSION of the client's "game_setting": names the archive folder full/{version}/.</summary>
    public const string GameVersion = "1.0.0";

    /// <summary>The lobby bundle of the module, built from the "Pack" folder of the module's project.</summary>
    public const string LobbyBundleName = "assets/hotfix/ui_lobby.ab";

    /// <summary>The folder of the module's project that holds the lobby's assets.</summary>
    public const string LobbyFolderName = "Pack";

    /// <summary>
    /// Every platform folder the client can present as (each platform with a folder name, once): a client
    /// started as any of them finds its pack.
    /// </summary>
    public static IReadOnlyList<string> Platforms { get; } = ABPlatform.PlatformNames.Select(n => n.ToLowerInvariant()).Distinct().ToArray();

    /// <summary>The signing key of local builds: in the user's data folder, outside the repository.</summary>
    public static string KeyPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "BattleClient", "pack-signing-key.pem");

    /// <summary>
    /// The module built last: the newest Hotfix.dll below src/Hotfix/bin/ of the repository that holds the
    /// current folder (or this tool); null when there is none.
    /// </summary>
    public static string? FindModule()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            string? root = RepositoryRoot(start);
            if (root == null) continue;
            string bin = Path.Combine(root, "src", "Hotfix", "bin");
            if (!Directory.Exists(bin)) continue;
            string? newest = Directory.EnumerateFiles(bin, "Hotfix.dll", SearchOption.AllDirectories)
                .Where(p => !p.Contains(Path.DirectorySeparatorChar + "ref" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
            if (newest != null) return newest;
        }
        return null;
    }

    /// <summary>
    /// The lobby's asset folder of a module: the "Pack" folder of the project the module was built from
    /// (the nearest folder above the assembly that has one, bin/{configuration}/{framework} below it).
    /// </summary>
    public static string? FindLobbyFolder(string rModulePath)
    {
        DirectoryInfo? dir = new FileInfo(Path.GetFullPath(rModulePath)).Directory;
        for (int depth = 0; dir != null && depth < 5; depth++, dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, LobbyFolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string? RepositoryRoot(string rStart)
    {
        for (DirectoryInfo? dir = new(rStart); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BattleClient.slnx"))) return dir.FullName;
        return null;
    }
}
