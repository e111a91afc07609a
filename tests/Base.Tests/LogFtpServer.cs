/*
 * Runs a vsftpd process for the upload tests and cleans up after it. The constructor checks
 * binary, platform and user before it creates anything, then writes a folder with the upload root,
 * certificate, password list and configuration. It returns only once the port accepts a
 * connection, so callers can upload at once. Tests connect to Port, compare against Certificate
 * and find the received files in UploadDir. Dispose stops the process before it deletes the
 * folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Base.Tests;

/// <summary>
/// A real FTP server (the system's vsftpd) on a loopback port of its own, with a temporary configuration:
/// anonymous upload into "up/", accepted only with <see cref="Password"/>, with TLS forced or switched off.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class LogFtpServer : IDisposable
{
    public const string Password = "s3cret-Pa55word";
    public readonly string Dir;
    public readonly int Port;
    public readonly X509Certificate2 Certificate;
    private readonly Process mProcess;

    public string UploadDir => Path.Combine(Dir, "root", "up");

    public LogFtpServer(bool tls)
    {
        string binary = new[] { "/usr/sbin/vsftpd", "/usr/bin/vsftpd", "/sbin/vsftpd" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("vsftpd is not installed: the FTP upload test needs it (apt-get install -y vsftpd)");
        if (!OperatingSystem.IsLinux())
            throw new PlatformNotSupportedException("the FTP upload test runs vsftpd, which needs Linux");
        if (Environment.UserName != "root")
            throw new InvalidOperationException("vsftpd needs root to serve anonymous uploads; run the FTP upload test as root");

        // A fresh name per instance keeps servers from sharing files.
        Dir = Path.Combine(Path.GetTempPath(), "ftptest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(UploadDir);
        // The modes are set explicitly after creation because the process umask can remove bits
        // from new directories. Others may enter Dir (755), and anyone may write to the upload
        // folder (777), since anonymous sessions do not run as root.
        File.SetUnixFileMode(Dir, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(Path.Combine(Dir, "root"), (UnixFileMode)0b101_101_101);   // a chroot that is not writable
        File.SetUnixFileMode(UploadDir, (UnixFileMode)0b111_111_111);

        using (RSA key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // Starting five minutes back tolerates small clock differences; one day is ample for a
            // test run.
            Certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllText(Path.Combine(Dir, "cert.pem"), Certificate.ExportCertificatePem());
            File.WriteAllText(Path.Combine(Dir, "key.pem"), key.ExportPkcs8PrivateKeyPem());
        }
        // With secure_email_list_enable, vsftpd accepts an anonymous login only if its password is
        // a line of this file.
        File.WriteAllText(Path.Combine(Dir, "passwords"), Password + "\n");

        // Port 0 lets the system pick a free port. The listener must be stopped before vsftpd
        // starts, because vsftpd binds the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // One option per line, with no spaces around '='. The force and reuse options matter only
        // when ssl_enable is YES, so the tls flag changes a single line. background=NO keeps the
        // server in the started process, which mProcess watches and kills.
        string config = string.Join("\n", new[]
        {
            "listen=YES", "listen_address=127.0.0.1", "listen_port=" + Port, "background=NO",
            "anonymous_enable=YES", "local_enable=NO", "write_enable=YES", "anon_upload_enable=YES",
            "anon_root=" + Path.Combine(Dir, "root"), "no_anon_password=NO",
            "secure_email_list_enable=YES", "email_password_file=" + Path.Combine(Dir, "passwords"),
            "seccomp_sandbox=NO", "pasv_enable=YES", "xferlog_enable=YES",
            "vsftpd_log_file=" + Path.Combine(Dir, "vsftpd.log"),
            tls ? "ssl_enable=YES" : "ssl_enable=NO",
            "allow_anon_ssl=YES", "force_anon_logins_ssl=YES", "force_anon_data_ssl=YES", "require_ssl_reuse=YES",
            "rsa_cert_file=" + Path.Combine(Dir, "cert.pem"), "rsa_private_key_file=" + Path.Combine(Dir, "key.pem"),
        }) + "\n";
        string configPath = Path.Combine(Dir, "vsftpd.conf");
        File.WriteAllText(configPath, config);

        // Output is redirected so that a failed start can be quoted in the exception below.
        mProcess = Process.Start(new ProcessStartInfo(binary, configPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var clock = Stopwatch.StartNew();
        // Ends in one of three ways: a connection succeeds, the process exits, or ten seconds
        // pass, after which the filter no longer matches and the SocketException leaves the
        // constructor.
        while (true)
        {
            // Checked before each attempt, so a rejected configuration is reported with vsftpd's
            // own output instead of as a timeout.
            if (mProcess.HasExited)
                throw new InvalidOperationException("vsftpd exited at start: " + mProcess.StandardError.ReadToEnd() + mProcess.StandardOutput.ReadToEnd());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (clock.ElapsedMilliseconds < 10000)
            {
                // real wait: the FTP server is another process; nothing signals when it starts listening
                #pragma warning disable RS0030 // the real wait the comment above names
                Thread.Sleep(20);
                #pragma warning restore RS0030
            }
        }
    }

    public void Dispose()
    {
        // The process may already have ended, which shows up as InvalidOperationException and is
        // ignored. The wait of up to five seconds lets it release its files before the folder
        // goes.
        try { if (!mProcess.HasExited) mProcess.Kill(); mProcess.WaitForExit(5000); } catch (InvalidOperationException) { }
        mProcess.Dispose();
        Certificate.Dispose();
        // A folder that cannot be removed is left behind rather than failing the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
