using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Kiln;

/// <summary>
/// One HTTP(S) or file:// request whose body is received into memory. The transfer runs on a background
/// task; progress (fraction and bytes) can be read at any time, while the outcome (<see cref="IsDone"/>,
/// <see cref="Result"/>, status, error and body) is handed to the thread that sent the request through its
/// synchronization context, so on the engine it appears inside a frame on the main thread.
/// </summary>
public class WebRequest : IDisposable
{
    private const int READ_BUFFER_SIZE = 16 * 1024;

    // Blocks handed to a receiver: larger, since each one goes to a file and a hash rather than a buffer.
    private const int RECEIVE_BLOCK_SIZE = 64 * 1024;

    // One client for the process: pooled connections, no client-wide time limit (each request has its own).
    private static readonly HttpClient sClient = new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Time limit applied when <see cref="Timeout"/> is 0, the usual HTTP client default.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private readonly List<KeyValuePair<string, string>> mRequestHeaders = new();
    private readonly byte[]? mUploadData;
    private readonly string? mUploadContentType;
    private readonly DownloadReceiver? mReceiver;
    private Dictionary<string, string>? mResponseHeaders;
    private CancellationTokenSource? mCancel;
    private WebRequestAsyncOperation? mOperation;
    private long mDownloadedBytes;
    private long mContentLength = -1;
    private volatile bool mIsDone;
    private volatile bool mAborted;
    private bool mDisposed;

    public WebRequest(string url, string method, byte[]? uploadData = null, string? uploadContentType = null)
        : this(url, method, uploadData, uploadContentType, new DownloadHandler())
    {
    }

    private WebRequest(string url, string method, byte[]? uploadData, string? uploadContentType, DownloadHandler handler, DownloadReceiver? receiver = null)
    {
        mReceiver = receiver;
        DownloadHandler = handler;
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
        mUploadData = uploadData;
        mUploadContentType = uploadContentType;
    }

    public static WebRequest Get(string url) => new WebRequest(url, "GET");

    /// <summary>
    /// A GET whose body goes to <paramref name="receiver"/> as it arrives, on the transfer thread, rather than
    /// into <see cref="DownloadHandler"/> (which then holds only a body the receiver declined, such as an error page).
    /// </summary>
    public static WebRequest Get(string url, DownloadReceiver receiver) =>
        new WebRequest(url, "GET", null, null, new DownloadHandler(), receiver ?? throw new ArgumentNullException(nameof(receiver)));

    /// <summary>A GET whose body is an asset bundle, opened through <see cref="DownloadHandler.AssetBundle"/>.</summary>
    public static WebRequest GetAssetBundle(string url, uint crc = 0) => new WebRequest(url, "GET", null, null, new DownloadHandler(true, crc));

    public static WebRequest Post(string url, WWWForm form) => new WebRequest(url, "POST", form.Data, form.ContentType);

    public static WebRequest Post(string url, byte[] body, string contentType) => new WebRequest(url, "POST", body, contentType);

    public string Url { get; }
    public string Method { get; }

    /// <summary>Time limit in seconds; 0 uses <see cref="DefaultTimeout"/>.</summary>
    public int Timeout { get; set; }

    /// <summary>Whether the request has finished (successfully or not); set on the sender's thread.</summary>
    public bool IsDone => mIsDone;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>No response came: no connection, name resolution or transport failure. An HTTP error status is not one.</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>A response came with an HTTP error status.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status code; 0 while running and when no response came; 200 for a file read.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    public DownloadHandler DownloadHandler { get; }

    /// <summary>Fraction received, 0 to 1; stays 0 while the length is unknown and is 1 once the body is complete.</summary>
    public float DownloadProgress
    {
        get
        {
            if (mIsDone && Result is WebRequestResult.Success or WebRequestResult.ProtocolError) return 1f;
            long length = Interlocked.Read(ref mContentLength);
            if (length <= 0) return 0f;
            return Math.Min(1f, (float)((double)Interlocked.Read(ref mDownloadedBytes) / length));
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref mDownloadedBytes);

    public void SetRequestHeader(string name, string value) => mRequestHeaders.Add(new KeyValuePair<string, string>(name, value));

    /// <summary>A response header (names compared without case), or null.</summary>
    public string? GetResponseHeader(string name) =>
        mResponseHeaders != null && mResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the request; a second call returns the same operation.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mOperation != null) return mOperation;
        mOperation = new WebRequestAsyncOperation(this);
        SynchronizationContext? sender = SynchronizationContext.Current;
        mCancel = new CancellationTokenSource(Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : DefaultTimeout);
        CancellationToken token = mCancel.Token;
        _ = Task.Run(() => RunAsync(sender, token));
        return mOperation;
    }

    /// <summary>
    /// Sends the request (or joins a send already started) and completes with the request itself once its
    /// outcome is in: <see cref="ResponseCode"/>, <see cref="Result"/>, the response headers and the body
    /// bytes (<see cref="DownloadHandler.Data"/>; the text is decoded only when asked for). Failures are in
    /// those fields; the task itself never faults. The outcome is handed over on the sender's thread, and a
    /// continuation waiting there runs at once, inside that hand-over: a request sent from a frame resumes its
    /// awaiter in the next frame at the latest.
    /// </summary>
    public Task<WebRequest> SendAsync()
    {
        WebRequestAsyncOperation operation = SendWebRequest();
        if (mIsDone) return Task.FromResult(this);
        // Continuations are not forced onto the pool: completing on the sender's thread runs them inline.
        var done = new TaskCompletionSource<WebRequest>();
        operation.Completed += _ => done.TrySetResult(this);
        return done.Task;
    }

    /// <summary>Ends a running request as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (mIsDone || mCancel == null) return;
        mAborted = true;
        try { mCancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        Abort();
        DownloadHandler.Release();
        GC.SuppressFinalize(this);
    }

    private sealed class Outcome
    {
        public WebRequestResult Result;
        public long Code;
        public string? Error;
        public byte[] Body = Array.Empty<byte>();
        public Encoding? Encoding;
        public Dictionary<string, string>? Headers;
    }

    private async Task RunAsync(SynchronizationContext? sender, CancellationToken token)
    {
        var outcome = new Outcome();
        try
        {
            if (TryLocalPath(Url, out string? localPath))
                await ReadFileAsync(localPath, outcome, token).ConfigureAwait(false);
            else if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
                Fail(outcome, "Malformed URL");
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                await ReadHttpAsync(uri, outcome, token).ConfigureAwait(false);
            else
                Fail(outcome, "Unsupported protocol");
        }
        catch (ReceiverFailedException e)
        {
            outcome.Result = WebRequestResult.DataProcessingError;
            outcome.Error = e.InnerException!.Message;
        }
        catch (OperationCanceledException)
        {
            Fail(outcome, mAborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Fail(outcome, Describe(e));
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException)
        {
            Fail(outcome, e is SocketException ? "Cannot connect to destination host" : "Unable to complete request: " + e.Message);
        }
        catch (Exception e)
        {
            outcome.Result = WebRequestResult.DataProcessingError;
            outcome.Error = e.Message;
        }

        if (sender != null) sender.Post(static state => { var (self, o) = ((WebRequest, Outcome))state!; self.Finish(o); }, (this, outcome));
        else Finish(outcome);
    }

    private static void Fail(Outcome outcome, string error)
    {
        outcome.Result = WebRequestResult.ConnectionError;
        outcome.Code = 0;
        outcome.Error = error;
        outcome.Body = Array.Empty<byte>();
    }

    private static string Describe(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
            case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection";
            case HttpRequestError.ResponseEnded: return "Received no data in response";
            case HttpRequestError.InvalidResponse: return "Invalid response from the server";
            default:
                return e.InnerException is SocketException ? "Cannot connect to destination host" : e.Message;
        }
    }

    private async Task ReadHttpAsync(Uri uri, Outcome outcome, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (mUploadData != null)
        {
            message.Content = new ByteArrayContent(mUploadData);
            if (mUploadContentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(mUploadContentType);
        }
        foreach (var header in mRequestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        using HttpResponseMessage response = await sClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        outcome.Code = (long)response.StatusCode;
        outcome.Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers) outcome.Headers[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers) outcome.Headers[header.Key] = string.Join(", ", header.Value);
        outcome.Encoding = EncodingOf(response.Content.Headers.ContentType?.CharSet);

        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref mContentLength, length ?? -1);
        using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await TakeBodyAsync(body, outcome.Code, outcome.Headers, length, outcome, token).ConfigureAwait(false);

        if (outcome.Code >= 400)
        {
            outcome.Result = WebRequestResult.ProtocolError;
            outcome.Error = "HTTP/" + response.Version.ToString(2) + " " + outcome.Code + " " + response.ReasonPhrase;
        }
        else
        {
            outcome.Result = WebRequestResult.Success;
        }
    }

    /// <summary>
    /// The file a "file://" address names. Addresses are often made by gluing "file://" to a plain path, so
    /// the path is taken as written first ('#', '%' and spaces are legal in file names) and unescaped only
    /// when no such file exists.
    /// </summary>
    private static bool TryLocalPath(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? path)
    {
        path = null;
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return false;
        string rest = url.Substring("file://".Length);
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest.Substring("localhost".Length);
        // "file:///C:/x" on Windows: the drive follows the third slash.
        if (OperatingSystem.IsWindows() && rest.Length > 2 && rest[0] == '/' && rest[2] == ':') rest = rest.Substring(1);
        path = rest;
        if (!File.Exists(rest) && rest.Contains('%'))
        {
            string unescaped = Uri.UnescapeDataString(rest);
            if (File.Exists(unescaped)) path = unescaped;
        }
        return true;
    }

    private async Task ReadFileAsync(string path, Outcome outcome, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            Fail(outcome, "Cannot open file: " + path);
            return;
        }
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, READ_BUFFER_SIZE, true);
        Interlocked.Exchange(ref mContentLength, file.Length);
        await TakeBodyAsync(file, 200, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), file.Length, outcome, token).ConfigureAwait(false);
        outcome.Code = 200;
        outcome.Result = WebRequestResult.Success;
    }

    /// <summary>The body into the receiver when there is one and it takes it, otherwise into memory.</summary>
    private async Task TakeBodyAsync(Stream source, long code, Dictionary<string, string> headers, long? length, Outcome outcome, CancellationToken token)
    {
        DownloadReceiver? receiver = mReceiver;
        bool taken;
        try { taken = receiver != null && receiver.Begin(code, headers, length); }
        catch (Exception e) { throw new ReceiverFailedException(e); }
        if (!taken)
        {
            outcome.Body = await ReadBodyAsync(source, length, token).ConfigureAwait(false);
            return;
        }
        bool ended = false;
        try
        {
            var buffer = new byte[RECEIVE_BLOCK_SIZE];
            int read;
            while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                try { receiver!.Receive(buffer.AsSpan(0, read)); }
                catch (Exception e) { throw new ReceiverFailedException(e); }
                Interlocked.Add(ref mDownloadedBytes, read);
                mOperation?.ReportProgress(DownloadProgress);
            }
            try { receiver!.End(); }
            catch (Exception e) { throw new ReceiverFailedException(e); }
            ended = true;
        }
        finally
        {
            // Whatever cut the body off (the connection, a time-out, the receiver itself), the receiver lets go of it.
            if (!ended)
            {
                try { receiver!.Abandon(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>Carries an exception of the receiver past the transport's own error handling.</summary>
    private sealed class ReceiverFailedException : Exception
    {
        public ReceiverFailedException(Exception inner) : base(inner.Message, inner) { }
    }

    private async Task<byte[]> ReadBodyAsync(Stream source, long? length, CancellationToken token)
    {
        // A stated length sizes the buffer once, within reason: a wrong header must not reserve gigabytes.
        using var body = length is > 0 and < 64L * 1024 * 1024 ? new MemoryStream((int)length.Value) : new MemoryStream();
        var buffer = new byte[READ_BUFFER_SIZE];
        int read;
        while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            Interlocked.Add(ref mDownloadedBytes, read);
            mOperation?.ReportProgress(DownloadProgress);
        }
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    private static Encoding? EncodingOf(string? charSet)
    {
        if (string.IsNullOrEmpty(charSet)) return null;
        try { return Encoding.GetEncoding(charSet.Trim('"')); }
        catch (ArgumentException) { return null; }
    }

    private void Finish(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        mResponseHeaders = outcome.Headers;
        if (!mDisposed) DownloadHandler.Complete(outcome.Body, outcome.Encoding);
        mCancel?.Dispose();
        mIsDone = true;
        mOperation?.OnRequestFinished();
    }
}
