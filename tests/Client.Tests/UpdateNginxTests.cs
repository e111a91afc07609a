/*
 * Serves a pack with a real nginx process and takes one client through a first install, a repeated
 * start with nothing changed and a start with the manifest missing. StartNginx writes a
 * configuration into the test folder, starts the process and returns the base URL once the port
 * accepts connections. The pack must be published before the update runs, because nginx serves the
 * folder that Pack fills. Dispose ends the process before it releases the pack.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Base;
using Frame;

namespace Client.Tests;

/// <summary>The same pack served by nginx, as in production, updates a client exactly as the embedded server does.</summary>
public sealed class UpdateNginxTests : IDisposable
{
    private readonly UpdateTestPack mPack = new();
    private Process? mNginx;

    /// <summary>
    /// The process goes first because its configuration and logs lie in the pack's folder. Kill
    /// does not wait for the end, hence the wait of up to five seconds. If nginx was never started,
    /// mNginx is null and only the pack is released.
    /// </summary>
    public void Dispose()
    {
        if (mNginx is { HasExited: false })
        {
            mNginx.Kill();
            mNginx.WaitForExit(5000);
        }
        // This only frees the handle; it would not stop a running process.
        mNginx?.Dispose();
        mPack.Dispose();
    }

    /// <summary>
    /// Tries fixed folders in order and takes the first hit, without looking at PATH. Null means
    /// not found, which StartNginx turns into a failed test with a hint, not a skipped one.
    /// </summary>
    private static string? FindNginx()
    {
        foreach (string folder in new[] { "/usr/sbin", "/usr/local/sbin", "/usr/bin", "/usr/local/bin" })
        {
            string path = Path.Combine(folder, "nginx");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Port 0 lets the system choose. The number must be read while the listener runs, and the
    /// listener stopped before nginx can bind the same port.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private string StartNginx()
    {
        string nginx = FindNginx() ?? throw new InvalidOperationException(
            "nginx is not installed: this test serves the pack with nginx (.ci/run installs the Debian package \"nginx\")");
        string prefix = Path.Combine(mPack.Top, "nginx");
        Directory.CreateDirectory(prefix);
        int port = FreePort();
        string config = Path.Combine(prefix, "nginx.conf");
        // One process running as the test's own user, everything it writes inside the test folder.
        File.WriteAllText(config,
            "daemon off;\nmaster_process off;\npid " + prefix + "/nginx.pid;\nerror_log " + prefix + "/error.log warn;\n" +
            "events { worker_connections 64; }\n" +
            "http {\n  access_log off;\n  default_type application/octet-stream;\n" +
            "  client_body_temp_path " + prefix + "/body;\n  proxy_temp_path " + prefix + "/proxy;\n  fastcgi_temp_path " + prefix + "/fastcgi;\n" +
            "  uwsgi_temp_path " + prefix + "/uwsgi;\n  scgi_temp_path " + prefix + "/scgi;\n" +
            "  server {\n    listen 127.0.0.1:" + port + ";\n    root " + mPack.Www + ";\n  }\n}\n");
        // With "daemon off" nginx does not detach, and with "master_process off" it starts no
        // workers, so this one handle is all that Dispose has to kill.
        mNginx = Process.Start(new ProcessStartInfo(nginx, new[] { "-p", prefix, "-c", config })
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Tries to connect about every 50 ms for at most 15 seconds. The first catch applies only
        // while time is left and nginx is alive; otherwise the second one reports the failure, so
        // a bad configuration shows up at once and not after the full wait.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !mNginx.HasExited)
            {
                // real wait: nginx is another process; nothing signals when it starts listening
                #pragma warning disable RS0030 // the real wait the comment above names
                Thread.Sleep(50);
                #pragma warning restore RS0030
            }
            catch (SocketException)
            {
                // The log may not exist if nginx stopped before opening it; the text from its
                // error stream is added in either case.
                string log = File.Exists(prefix + "/error.log") ? File.ReadAllText(prefix + "/error.log") : string.Empty;
                throw new InvalidOperationException("nginx did not start: " + mNginx.StandardError.ReadToEnd() + log);
            }
        }
        return "http://127.0.0.1:" + port + "/";
    }

    [Fact]
    public void APackServedByNginxInstallsAndThenStaysUnchanged()
    {
        mPack.Pack(UpdateTestPack.Bundles(4));
        string baseUrl = StartNginx();
        var locations = mPack.Locations(baseUrl);

        Assert.True(mPack.RunOk(locations));
        Assert.Equal("0003", locations.ResVersion);
        Assert.Equal(mPack.Result.Digest, File.ReadAllText(mPack.LocalDigestPath));
        foreach (CKeyValuePair<string, ABVersionEntry> pair in mPack.Result.Manifest.Entries!)
        {
            ABLoadEntry loaded = ABLoaderVersion.Instance.Entries![pair.Key];
            Assert.Equal(File.ReadAllBytes(mPack.ServedBundlePath(pair.Value)), File.ReadAllBytes(loaded.ABPath));
            // The registered URL must point into the folder of bundle version 1 on this server,
            // since later loads may fetch from it.
            Assert.StartsWith(baseUrl + "1.0.0/1001/android/output/res_1/1/", loaded.UrlPath);
        }

        // Unchanged pack: nothing is written again.
        // The file is dated far back, so a rewrite would show in its time stamp.
        string module = Path.Combine(mPack.Cache, mPack.Result.Manifest.GetEntry(Tools.PackTool.ModuleBundleName)!.E!);
        File.SetLastWriteTimeUtc(module, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Read back from the disk, so any rounding by the file system is the same on both sides of
        // the comparison.
        DateTime written = File.GetLastWriteTimeUtc(module);
        Assert.True(mPack.RunOk(mPack.Locations(baseUrl)));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(mPack.Cache, mPack.Result.Manifest.GetEntry(Tools.PackTool.ModuleBundleName)!.E!)));

        // nginx answers a missing manifest with its own 404 page: named as not found, not as a bad signature.
        File.Delete(mPack.Result.ManifestPath);
        // The digest is unchanged, yet the run fails: the manifest is asked for even when no
        // bundle has to be downloaded.
        UpdateException missing = Assert.IsType<UpdateException>(mPack.RunFault(mPack.Locations(baseUrl)));
        Assert.Equal(UpdateFailure.NotFound, missing.Cause);
        Assert.StartsWith("not found at URL: the manifest is not at " + baseUrl, missing.Message);
    }
}
