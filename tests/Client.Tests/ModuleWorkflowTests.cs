using Frame;
using Server;
using Tools;

namespace Client.Tests;

/// <summary>
/// The module developer's loop as docs/module-development.md gives it: the pack tool with only its output
/// folder, an update server on that folder, and the built (version 1) client, which takes the pack; then a
/// changed module packed into the same folder reaches the same client's next start under a new address.
/// </summary>
public sealed class ModuleWorkflowTests : IDisposable
{
    private readonly string mTop = Directory.CreateTempSubdirectory("module-loop").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mTop, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Pack(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Tools.Program.Run(new[] { "pack" }.Concat(args).ToArray(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private ClientRun.Result Start(UpdateServer rServer) =>
        ClientRun.RunUntil("Hotfix: login answered", TimeSpan.FromSeconds(90), TimeSpan.FromSeconds(3),
            "--headless", "--frames", "5400", "--persistent", Path.Combine(mTop, "device"), "--update-url", rServer.BaseUrl);

    private static int Downloads(ClientRun.Result rRun) =>
        rRun.Output.Split('\n').Count(l => l.Contains("rPersistentABPath ", StringComparison.Ordinal));

    [Fact]
    public void PackWithDefaults_IsTakenByTheBuiltClient_AndAChangedModuleArrivesUnderANewVersion()
    {
        string www = Path.Combine(mTop, "www");
        var made = Pack("--out", www);
        Assert.True(made.Code == 0, made.Err);
        using var server = new UpdateServer(www);

        ClientRun.Result first = Start(server);
        Assert.True(first.Output.Contains("Hotfix: login answered 0", StringComparison.Ordinal), first.Output + first.Error);
        Assert.Equal(2, Downloads(first));

        // Change: the module with another lobby title, laid out as a module project's build output.
        string module = PackDefaults.FindModule()!;
        string project = Path.Combine(mTop, "Hotfix");
        string output = Directory.CreateDirectory(Path.Combine(project, "bin", "Release", "net10.0")).FullName;
        byte[] bytes = File.ReadAllBytes(module);
        // The user string "Lobby" (its length byte 2 * 5 + 1, UTF-16 text, terminal byte) becomes "Arena".
        byte[] title = new byte[] { 11 }.Concat(System.Text.Encoding.Unicode.GetBytes("Lobby")).Concat(new byte[] { 0 }).ToArray();
        int at = bytes.AsSpan().IndexOf(title);
        Assert.True(at > 0, "the lobby title is not in the module");
        System.Text.Encoding.Unicode.GetBytes("Arena").CopyTo(bytes, at + 1);
        File.WriteAllBytes(Path.Combine(output, "Hotfix.dll"), bytes);
        string lobby = PackDefaults.FindLobbyFolder(module)!;
        Directory.CreateDirectory(Path.Combine(project, "Pack"));
        foreach (string file in Directory.GetFiles(lobby)) File.Copy(file, Path.Combine(project, "Pack", Path.GetFileName(file)));

        var again = Pack("--out", www, "--module", Path.Combine(output, "Hotfix.dll"));
        Assert.True(again.Code == 0, again.Err);
        string pack = Path.Combine(www, "patch", "official", "android", "output", "res_1");
        ABVersion manifest = ABVersion.FromFileText(File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin")));
        ABVersionEntry moduleEntry = manifest.GetEntry(PackTool.ModuleBundleName)!;
        Assert.Equal((2, 2, 1), (manifest.ResVersion, moduleEntry.V, manifest.GetEntry(PackDefaults.LobbyBundleName)!.V));

        // The next start takes the new pack (the whole pack, as the update does when the digest differs).
        ClientRun.Result second = Start(server);
        Assert.True(second.Output.Contains("Hotfix: login answered 0", StringComparison.Ordinal), second.Output + second.Error);
        Assert.Equal(2, Downloads(second));
        Assert.Equal(File.ReadAllBytes(Path.Combine(pack, "2", moduleEntry.E!)), File.ReadAllBytes(Path.Combine(mTop, "device", "Caching", moduleEntry.E!)));
    }
}
