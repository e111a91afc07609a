using System.Collections;
using System.Text;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// One GET of the update: the body in memory, the HTTP status, and for a request that got no complete
/// response the cause (no connection, a connection that broke off, or silence past the time-out). The
/// time-out counts seconds without a byte arriving, on the engine's unscaled clock, so a large bundle on a
/// slow line may take as long as it needs while a server that stops answering is given up on.
/// </summary>
public sealed class UpdateRequest
{
    /// <summary>Seconds of silence after which a request is given up when the setting names none.</summary>
    public const int DEFAULT_TIMEOUT = 15;

    /// <summary>Upper bound of a whole transfer, however steadily bytes arrive.</summary>
    public const int MAX_TRANSFER_SECONDS = 1800;

    private const string TIMEOUT_ERROR = "Request timeout";

    private UpdateRequest(string rUrl, int nTimeout)
    {
        Url = rUrl;
        TimeoutSeconds = nTimeout;
    }

    public string Url { get; }

    /// <summary>The time-out this request ran with, in seconds.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>HTTP status; 0 when no response came.</summary>
    public long Status { get; private set; }

    /// <summary>The body (also the error page of an HTTP error status); empty after a connection failure.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The transport's own error text, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Set when no complete response came: <see cref="UpdateFailure.ServerUnreachable"/>, <see cref="UpdateFailure.ConnectionLost"/> or <see cref="UpdateFailure.TimeOut"/>.</summary>
    public UpdateFailure? Failure { get; private set; }

    /// <summary>A complete response with a status below 400.</summary>
    public bool IsSuccess => Failure == null && Status is > 0 and < 400;

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            ReadOnlySpan<byte> bytes = Bytes;
            if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes.Slice(3);
            return Encoding.UTF8.GetString(bytes);
        }
    }

    /// <summary>GETs <paramref name="rUrl"/>; never faults: the outcome is in the fields.</summary>
    public static Task<UpdateRequest> Get(string rUrl, int nTimeoutSeconds) => Send(WebRequest.Get(rUrl), nTimeoutSeconds, default);

    /// <summary>
    /// GETs <paramref name="rUrl"/> with its body going to <paramref name="rReceiver"/> on the transfer thread
    /// (<see cref="Bytes"/> then holds only a body it declined, such as an error page). <paramref name="rRange"/>,
    /// when given, is sent as the Range header ("bytes=N-"); <paramref name="rCancel"/> aborts the transfer
    /// (an aborted request ends as <see cref="UpdateFailure.ConnectionLost"/>). Never faults.
    /// </summary>
    public static Task<UpdateRequest> GetInto(string rUrl, int nTimeoutSeconds, DownloadReceiver rReceiver, string? rRange = null, CancellationToken rCancel = default)
    {
        WebRequest www = WebRequest.Get(rUrl, rReceiver);
        if (rRange != null) www.SetRequestHeader("Range", rRange);
        return Send(www, nTimeoutSeconds, rCancel);
    }

    private static async Task<UpdateRequest> Send(WebRequest rRequest, int nTimeoutSeconds, CancellationToken rCancel)
    {
        var result = new UpdateRequest(rRequest.Url, nTimeoutSeconds > 0 ? nTimeoutSeconds : DEFAULT_TIMEOUT);
        using WebRequest www = rRequest;
        www.Timeout = MAX_TRANSFER_SECONDS;
        Task<WebRequest> sent = www.SendAsync();
        var watch = new Watch(www, result.TimeoutSeconds);
        CoroutineHandler? watcher = sent.IsCompleted ? null : CoroutineManager.Instance.StartHandler(watch.Run());
        using (rCancel.CanBeCanceled ? rCancel.Register(www.Abort) : default)
            await sent;
        if (watcher != null) CoroutineManager.Instance.Stop(watcher);

        result.Status = www.ResponseCode;
        result.Error = www.Error;
        if (watch.TimedOut || www.Error == TIMEOUT_ERROR) result.Failure = UpdateFailure.TimeOut;
        else if (www.Result == WebRequestResult.ConnectionError)
            result.Failure = www.Error is "Cannot connect to destination host" or "Cannot resolve destination host" or "Unable to complete SSL connection"
                ? UpdateFailure.ServerUnreachable
                : UpdateFailure.ConnectionLost;
        else if (www.Result != WebRequestResult.Success && www.Result != WebRequestResult.ProtocolError)
            result.Failure = UpdateFailure.ConnectionLost;
        else result.Bytes = www.DownloadHandler.Data;
        return result;
    }

    /// <summary>
    /// The error for this request's failure, naming its cause and address; <paramref name="rWhat"/> says what
    /// was fetched ("the manifest"). Only for a request that is not <see cref="IsSuccess"/>.
    /// </summary>
    public UpdateException Refuse(string rWhat)
    {
        switch (Failure)
        {
            case UpdateFailure.TimeOut:
                return new UpdateException(UpdateFailure.TimeOut,
                    "time-out: no data for " + rWhat + " from " + Url + " within " + TimeoutSeconds + " s");
            case UpdateFailure.ServerUnreachable:
                return new UpdateException(UpdateFailure.ServerUnreachable,
                    "server unreachable: " + rWhat + " could not be fetched from " + Url + " (" + Error + ")");
            case UpdateFailure.ConnectionLost:
                return new UpdateException(UpdateFailure.ConnectionLost,
                    "connection lost: " + rWhat + " from " + Url + " broke off before it was complete (" + Error + ")");
        }
        if (Status == 404)
            return new UpdateException(UpdateFailure.NotFound, "not found at URL: " + rWhat + " is not at " + Url + " (HTTP 404)");
        return new UpdateException(UpdateFailure.HttpStatus, "HTTP status " + Status + ": the server refused " + rWhat + " at " + Url + " (" + Error + ")");
    }

    /// <summary>Gives the request up when no byte has arrived for the time-out.</summary>
    private sealed class Watch
    {
        private readonly WebRequest mRequest;
        private readonly int mTimeout;

        public Watch(WebRequest rRequest, int nTimeout)
        {
            mRequest = rRequest;
            mTimeout = nTimeout;
        }

        public bool TimedOut { get; private set; }

        public IEnumerator Run()
        {
            ulong seen = mRequest.DownloadedBytes;
            double since = Time.RealtimeSinceStartupDouble;
            while (!mRequest.IsDone)
            {
                yield return null;
                ulong now = mRequest.DownloadedBytes;
                if (now != seen)
                {
                    seen = now;
                    since = Time.RealtimeSinceStartupDouble;
                }
                else if (Time.RealtimeSinceStartupDouble - since >= mTimeout && !mRequest.IsDone)
                {
                    TimedOut = true;
                    mRequest.Abort();
                    yield break;
                }
            }
        }
    }
}
