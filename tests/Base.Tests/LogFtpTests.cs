/*
 * Sends a log file with SendFileToFtp to a live LogFtpServer and checks what arrives, what is
 * refused and what gets logged. The first test runs with and without TLS, compares the bytes on
 * both sides, and searches the engine log and the log files for the password. The second expects
 * an untrusted certificate to stop the upload. FtpUpload.ServerCertificateValidation is static, so
 * the test that changes it must put the old value back.
 */
using System.Collections.Concurrent;
using System.Net.Security;
using Base;
using Kiln;

namespace Base.Tests;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class LogFtpTests
{
    // The TLS server asks, as vsftpd does by default, that the data connection resume the control
    // connection's TLS session; the client resumes sessions for host names.
    [Theory]
    [InlineData(true, "localhost")]
    [InlineData(false, "127.0.0.1")]
    public void UploadUsesTlsWhenOfferedAndNeverLogsThePassword(bool serverTls, string host)
    {
        using var server = new LogFtpServer(serverTls);
        using var log = new LogTestFolder();
        // The handler may run on other threads, hence a concurrent queue.
        var logged = new ConcurrentQueue<string>();
        LogCallback handler = (text, trace, _) => logged.Enqueue(text + "\n" + trace);
        Application.LogMessageReceivedThreaded += handler;
        RemoteCertificateValidationCallback? before = FtpUpload.ServerCertificateValidation;
        // The test server's certificate is self-signed: trust exactly that one.
        FtpUpload.ServerCertificateValidation = (_, cert, _, _) => cert != null && cert.GetCertHashString() == server.Certificate.GetCertHashString();
        try
        {
            for (int i = 0; i < 300; i++) log.Log("record " + i, "at Game.Step()", LogType.Error);
            // All records must be in the file before the upload, or the later byte comparison
            // would see a longer file.
            LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 300, "the writes");
            string file = log.Service.GetCurrentLogFilePath()!;
            // The escaped space must be decoded by the client: the server's file is expected as
            // "client log.log".
            string url = "ftp://" + host + ":" + server.Port + "/up/client%20log.log";

            log.Service.SendFileToFtp(file, url, "anonymous", LogFtpServer.Password);
            Assert.Equal(serverTls, FtpUpload.LastUploadUsedTls);
            byte[] sent;
            // The log service still has the file open for writing, so the read has to share write
            // access.
            using (var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                sent = new byte[s.Length];
                s.ReadExactly(sent);
            }
            Assert.Equal(sent, File.ReadAllBytes(Path.Combine(server.UploadDir, "client log.log")));

            // The wrong password contains the real one, so an exception that echoed what was sent
            // would fail the check below. 530 is FTP's "not logged in" reply.
            var refused = Assert.Throws<IOException>(() => log.Service.SendFileToFtp(file, url, "anonymous", "wrong-" + LogFtpServer.Password));
            Assert.Contains("530", refused.Message);
            Assert.DoesNotContain(LogFtpServer.Password, refused.ToString());
            // A line break ends an FTP command, so the text after it would be sent as a second
            // command. Both the URL and the password must be rejected for it.
            Assert.Throws<ArgumentException>(() => log.Service.SendFileToFtp(file, url + "\r\nDELE x", "anonymous", LogFtpServer.Password));
            Assert.Throws<ArgumentException>(() => log.Service.SendFileToFtp(file, url, "anonymous", LogFtpServer.Password + "\r\nDELE x"));
        }
        finally
        {
            FtpUpload.ServerCertificateValidation = before;
            Application.LogMessageReceivedThreaded -= handler;
        }
        // The log is ended first, so that AllText covers the last records too.
        log.Destroy();
        Assert.DoesNotContain(logged, line => line.Contains(LogFtpServer.Password));
        Assert.DoesNotContain(LogFtpServer.Password, log.AllText());
    }

    [Fact]
    public void UntrustedCertificateEndsTheUploadInsteadOfFallingBackToPlain()
    {
        using var server = new LogFtpServer(tls: true);
        using var log = new LogTestFolder();
        log.Log("x");
        LogTestFolder.WaitUntil(() => log.Worker.WrittenCount == 1, "the write");
        string url = "ftp://127.0.0.1:" + server.Port + "/up/a.log";
        // No validation callback is set here, so the self-signed certificate is not accepted. The
        // exception type is left open.
        Assert.ThrowsAny<Exception>(() => log.Service.SendFileToFtp(log.Service.GetCurrentLogFilePath()!, url, "anonymous", LogFtpServer.Password));
        // Not even an empty file may exist on the server.
        Assert.False(File.Exists(Path.Combine(server.UploadDir, "a.log")));
    }
}
