namespace Kiln;

/// <summary>
/// Takes the body of a <see cref="WebRequest"/> made by <see cref="WebRequest.Get(string, DownloadReceiver)"/>
/// block by block as it arrives, instead of the request keeping it in memory: a download can go straight to a
/// file and be hashed on the way. Every call comes on the transfer's background thread, in order; the
/// request's outcome still reaches the sender's thread as usual once the receiver is done. An exception a
/// call raises ends the request with <see cref="WebRequestResult.DataProcessingError"/> and its message.
/// </summary>
public abstract class DownloadReceiver
{
    /// <summary>
    /// The status and headers are in (header names compared without case). Returns whether this receiver
    /// takes the body; a body it declines (an error page) is kept in memory as for any other request.
    /// </summary>
    protected internal abstract bool Begin(long nStatus, IReadOnlyDictionary<string, string> rHeaders, long? nContentLength);

    /// <summary>The next block of the body; valid only during the call.</summary>
    protected internal abstract void Receive(ReadOnlySpan<byte> rBlock);

    /// <summary>The whole body has arrived.</summary>
    protected internal abstract void End();

    /// <summary>The transfer ended before the body was complete (connection lost, time-out, abort) after <see cref="Begin"/> took it, or a call of this receiver raised.</summary>
    protected internal abstract void Abandon();
}
