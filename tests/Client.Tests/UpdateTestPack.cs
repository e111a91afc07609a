using System.Text;
using Base;
using Frame;
using Kiln;
using Server;
using Tools;

namespace Client.Tests;

/// <summary>
/// A pack built by the pack tool into a served folder, a client cache folder, and the locations that
/// join them; runs the update in a headless engine.
/// </summary>
public sealed class UpdateTestPack : IDisposable
{
    public const string Patch = "1.0.0";
    public const string Channel = "1001";

    public readonly string Top = Directory.CreateTempSubdirectory("updpack").FullName;
    public string Www => Path.Combine(Top, "www");
    public string Cache => Path.Combine(Top, "cache");
    public readonly (string PrivateKey, string PublicKey) Key = ManifestSignature.CreateKeyPair();
    public UpdateServer Server { get; private set; }
    public PackResult Result { get; private set; } = null!;
    private readonly LogCapture mLog = new();

    /// <summary>Every engine log message since the pack was made (a copy).</summary>
    public List<(string Text, LogType Type)> Log => mLog.Lines;

    public UpdateTestPack()
    {
        Directory.CreateDirectory(Www);
        Server = new UpdateServer(Www);
    }

    public bool Logged(string sPart, LogType rType = LogType.Error)
    {
        return mLog.Has(sPart, rType);
    }

    public static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The module bundle and <paramref name="nOthers"/> bundles, one of each storage form.</summary>
    public static List<PackBundle> Bundles(int seed, int nOthers = 3)
    {
        var list = new List<PackBundle> { PackTool.ModuleBundle(Bytes(seed, 3000), Bytes(seed + 1, 500)) };
        for (int i = 0; i < nOthers; i++)
            list.Add(new PackBundle("assets/ui/panel_" + i + ".ab", new[] { new PackAsset("Assets/UI/p" + i + ".bytes", Bytes(seed + 10 + i, 400 + i)) })
            {
                LoadType = i % 3,
                Param = i % 3 == 1 ? 0x5A17C3 : i % 3 == 2 ? 32 : 0,
                Dependencies = i > 0 ? new[] { PackTool.ModuleBundleName } : Array.Empty<string>(),
            });
        return list;
    }

    public PackResult Pack(List<PackBundle> rBundles, int nBundleVersion = 1, int nResVersion = 3, bool bSigned = true)
    {
        Result = new PackTool().Pack(new PackSettings
        {
            OutputRoot = Www, Patch = Patch, Channel = Channel, BundleVersion = nBundleVersion, ResVersion = nResVersion,
            GameVersion = "1.0.0", PrivateKey = bSigned ? Key.PrivateKey : string.Empty,
        }, rBundles);
        return Result;
    }

    /// <summary>Replaces the served manifest file (and its digest and signature, as the pack tool would).</summary>
    public void ServeManifestText(string rText, bool bResign = true)
    {
        File.WriteAllText(Result.ManifestPath, rText);
        File.WriteAllText(Result.DigestPath, UtilTool.GetMD5String(rText));
        if (bResign && Result.SignaturePath.Length > 0) File.WriteAllText(Result.SignaturePath, ManifestSignature.Sign(rText, Key.PrivateKey));
    }

    public void ServeManifest(ABVersion rManifest) => ServeManifestText(rManifest.ToFileText());

    public string ServedBundlePath(ABVersionEntry rEntry) => Path.Combine(Result.PackFolder, rEntry.V.ToString(), rEntry.E!);

    public FolderUpdateLocations Locations(string? rBaseUrl = null, bool bVerify = true) =>
        new FolderUpdateLocations(Cache, rBaseUrl ?? Server.BaseUrl, Patch, Channel, rManifestPublicKey: bVerify ? Key.PublicKey : string.Empty);

    /// <summary>Runs the update to its end; returns the finished task (faulted or not).</summary>
    public Task<bool> Run(IUpdateLocations? rLocations = null)
    {
        UpdateLocations.Current = rLocations ?? Locations();
        using var engine = HeadlessEngine.Start();
        Task<bool> task = HotfixUpdater.Instance.InitHotfixRes();
        engine.RunUntil(() => task.IsCompleted, 3000);
        return task;
    }

    /// <summary>Runs the update and returns what it yielded (raising its fault).</summary>
    public bool RunOk(IUpdateLocations? rLocations = null) => Run(rLocations).GetAwaiter().GetResult();

    /// <summary>Runs the update, which must fault; returns the fault.</summary>
    public Exception RunFault(IUpdateLocations? rLocations = null)
    {
        Task<bool> task = Run(rLocations);
        Assert.True(task.IsFaulted, "the update did not fault");
        return task.Exception!.InnerException!;
    }

    public string LocalDigestPath => Path.Combine(Cache, "ABVersion_MD5_1.Bin");

    public void RestartServer()
    {
        Server.Dispose();
        Server = new UpdateServer(Www);
    }

    public void Dispose()
    {
        mLog.Dispose();
        UpdateLocations.Current = null;
        ApkUpdater.Instance.PanelRoot = null;
        Server.Dispose();
        try { Directory.Delete(Top, true); }
        catch (IOException) { }
    }
}
