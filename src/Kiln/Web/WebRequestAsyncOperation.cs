namespace Kiln;

/// <summary>
/// The running send of a <see cref="WebRequest"/>: a routine can yield it to wait for the request, and
/// <see cref="AsyncOperation.Completed"/> is raised on the main thread once the outcome is in.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    internal void ReportProgress(float fraction) => SetProgress(fraction);

    internal void OnRequestFinished() => Complete();
}
