using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Base;

/// <summary>
/// A small FTP client for one upload ("STOR"). It asks for TLS first ("AUTH TLS", then "PBSZ 0" and
/// "PROT P" so the data connection is encrypted too) and speaks plain FTP only when the server refuses
/// AUTH TLS. Failures are raised to the caller as <see cref="IOException"/> carrying the server's reply;
/// the password is never part of any message, log line or exception.
/// Many servers insist that the data connection resume the control connection's TLS session; the runtime
/// resumes sessions for host names only, so such a server named by its IP address refuses the transfer
/// (reply 522), which is raised like any other refusal.
/// </summary>
public static class FtpUpload
{
    /// <summary>Socket send and receive timeout, milliseconds.</summary>
    public static int TimeoutMilliseconds { get; set; } = 30000;

    /// <summary>
    /// Check of the server's TLS certificate; none means the system's standard validation. A deployment
    /// with a private server certificate sets a check here (pinning its thumbprint, say). A certificate
    /// that fails the check ends the upload: it never falls back to plain FTP.
    /// </summary>
    public static RemoteCertificateValidationCallback? ServerCertificateValidation { get; set; }

    /// <summary>Whether the last upload on this thread ran over TLS (diagnostics).</summary>
    [ThreadStatic] private static bool tLastUsedTls;
    public static bool LastUploadUsedTls => tLastUsedTls;

    public static void Store(string url, string userName, string password, byte[] data)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != "ftp")
            throw new ArgumentException("not an ftp:// address: " + url, nameof(url));
        string remotePath = Uri.UnescapeDataString(uri.AbsolutePath).TrimStart('/');
        if (remotePath.Length == 0) throw new ArgumentException("the ftp address names no file: " + url, nameof(url));
        // Line breaks would smuggle extra commands onto the control connection.
        CheckArgument(remotePath, nameof(url));
        CheckArgument(userName, nameof(userName));
        CheckArgument(password, "password");

        int port = uri.IsDefaultPort || uri.Port <= 0 ? 21 : uri.Port;
        using var control = new TcpClient();
        control.ReceiveTimeout = TimeoutMilliseconds;
        control.SendTimeout = TimeoutMilliseconds;
        Connect(control.ConnectAsync(uri.DnsSafeHost, port), "ftp connect to " + uri.Host + ":" + port);
        var session = new Session(control.GetStream(), uri.DnsSafeHost);
        session.Expect(session.Read(), 2, "greeting");

        Reply auth = session.Command("AUTH TLS");
        bool tls = auth.Code == 234;
        if (tls) session.StartTls();
        else if (auth.Code / 100 != 5) throw Failure("AUTH TLS", auth);
        tLastUsedTls = tls;

        Reply user = session.Command("USER " + userName);
        if (user.Code == 331 || user.Code == 332)
            session.Expect(session.Command("PASS " + password), 2, "PASS");
        else
            session.Expect(user, 2, "USER");

        if (tls)
        {
            session.Expect(session.Command("PBSZ 0"), 2, "PBSZ");
            session.Expect(session.Command("PROT P"), 2, "PROT");
        }
        session.Expect(session.Command("TYPE I"), 2, "TYPE");

        int dataPort = session.PassivePort();
        // The data connection goes to the control connection's peer, whatever address a PASV reply names.
        System.Net.IPAddress peer = ((System.Net.IPEndPoint)control.Client.RemoteEndPoint!).Address;
        if (peer.IsIPv4MappedToIPv6) peer = peer.MapToIPv4();
        using var dataClient = new TcpClient(peer.AddressFamily);
        dataClient.ReceiveTimeout = TimeoutMilliseconds;
        dataClient.SendTimeout = TimeoutMilliseconds;
        Connect(dataClient.ConnectAsync(peer, dataPort), "ftp data connection");

        session.Send("STOR " + remotePath);
        Stream dataStream = dataClient.GetStream();
        Task? handshake = null;
        SslStream? dataTls = null;
        if (tls)
        {
            // Servers differ in whether they start the data handshake before or after the 150 reply,
            // so the handshake runs alongside reading that reply.
            dataTls = new SslStream(dataStream, false, Validate);
            handshake = dataTls.AuthenticateAsClientAsync(session.TlsOptions());
            dataStream = dataTls;
        }
        Reply opened = session.Read();
        if (opened.Code / 100 != 1)
        {
            dataClient.Close();
            try { handshake?.Wait(1000); } catch (Exception) { }
            throw Failure("STOR", opened);
        }
        if (handshake != null) WaitFor(handshake, "ftp data TLS handshake");
        if (dataStream.CanWrite) dataStream.Write(data, 0, data.Length);
        dataStream.Flush();
        if (dataTls != null)
        {
            try { dataTls.ShutdownAsync().Wait(TimeoutMilliseconds); } catch (Exception) { }
            dataTls.Dispose();
        }
        dataClient.Close();
        session.Expect(session.Read(), 2, "STOR");
        try { session.Command("QUIT"); } catch (Exception) { }
    }

    private static void Connect(Task connecting, string what)
    {
        WaitFor(connecting, what);
    }

    /// <summary>Waits a bounded time and raises the task's own failure, not a wrapper of it.</summary>
    private static void WaitFor(Task task, string what)
    {
        bool done;
        try { done = task.Wait(TimeoutMilliseconds); }
        catch (AggregateException) { done = true; }
        if (!done) throw new IOException(what + " timed out");
        task.GetAwaiter().GetResult();
    }

    private static void CheckArgument(string? value, string name)
    {
        if (value == null) throw new ArgumentNullException(name);
        if (value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException("line breaks are not allowed in the ftp " + name, name);
    }

    private static bool Validate(object sender, System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, SslPolicyErrors errors)
    {
        RemoteCertificateValidationCallback? check = ServerCertificateValidation;
        return check != null ? check(sender, certificate, chain, errors) : errors == SslPolicyErrors.None;
    }

    private static IOException Failure(string what, Reply reply)
        => new IOException("ftp " + what + " refused: " + reply.Code.ToString(CultureInfo.InvariantCulture) + " " + reply.Text);

    private readonly struct Reply
    {
        public readonly int Code;
        public readonly string Text;
        public Reply(int code, string text) { Code = code; Text = text; }
    }

    /// <summary>The control connection: commands out, multi-line replies in.</summary>
    private sealed class Session
    {
        private Stream mStream;
        private readonly string mHost;
        private SslStream? mTls;

        public Session(Stream stream, string host)
        {
            mStream = stream;
            mHost = host;
        }

        public SslClientAuthenticationOptions TlsOptions() => new()
        {
            TargetHost = mHost,
            EnabledSslProtocols = SslProtocols.None, // the system's choice of current protocols
            RemoteCertificateValidationCallback = Validate,
        };

        public void StartTls()
        {
            mTls = new SslStream(mStream, false);
            mTls.AuthenticateAsClient(TlsOptions());
            mStream = mTls;
        }

        public void Send(string command)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(command + "\r\n");
            mStream.Write(bytes, 0, bytes.Length);
            mStream.Flush();
        }

        public Reply Command(string command)
        {
            Send(command);
            return Read();
        }

        public void Expect(Reply reply, int wantedClass, string what)
        {
            if (reply.Code / 100 != wantedClass) throw Failure(what, reply);
        }

        public int PassivePort()
        {
            Reply epsv = Command("EPSV");
            if (epsv.Code == 229)
            {
                // 229 Entering Extended Passive Mode (|||port|)
                int open = epsv.Text.IndexOf('(');
                int close = open < 0 ? -1 : epsv.Text.IndexOf(')', open);
                if (close > open)
                {
                    string[] parts = epsv.Text.Substring(open + 1, close - open - 1).Split(epsv.Text[open + 1]);
                    if (parts.Length >= 4 && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536)
                        return p;
                }
                throw Failure("EPSV", epsv);
            }
            Reply pasv = Command("PASV");
            if (pasv.Code != 227) throw Failure("PASV", pasv);
            int start = pasv.Text.IndexOf('(');
            int end = start < 0 ? -1 : pasv.Text.IndexOf(')', start);
            string[] numbers = (end > start ? pasv.Text.Substring(start + 1, end - start - 1) : string.Empty).Split(',');
            if (numbers.Length == 6
                && int.TryParse(numbers[4].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int hi)
                && int.TryParse(numbers[5].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int lo)
                && hi is >= 0 and < 256 && lo is >= 0 and < 256 && (hi << 8 | lo) > 0)
                return hi << 8 | lo;
            throw Failure("PASV", pasv);
        }

        public Reply Read()
        {
            string first = ReadLine();
            if (first.Length < 3 || !int.TryParse(first.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
                throw new IOException("ftp server sent a malformed reply: " + first);
            var text = new StringBuilder(first.Length > 4 ? first.Substring(4) : string.Empty);
            if (first.Length > 3 && first[3] == '-')
            {
                // Multi-line reply: ends with a line starting with the same code and a space.
                string end = string.Concat(first.AsSpan(0, 3), " ");
                int lines = 0;
                while (true)
                {
                    string line = ReadLine();
                    if (++lines > 1000) throw new IOException("ftp reply too long");
                    if (line.StartsWith(end, StringComparison.Ordinal))
                    {
                        text.Append(' ').Append(line.AsSpan(4));
                        break;
                    }
                }
            }
            return new Reply(code, text.ToString());
        }

        private string ReadLine()
        {
            var line = new StringBuilder();
            while (true)
            {
                int b = mStream.ReadByte();
                if (b < 0) throw new IOException("ftp server closed the connection");
                if (b == '\n') break;
                if (b != '\r') line.Append((char)b);
                if (line.Length > 4096) throw new IOException("ftp reply line too long");
            }
            return line.ToString();
        }
    }
}
