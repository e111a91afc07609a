namespace Kiln;

/// <summary>The running send of a <see cref="WebRequest"/>: done when the request is, progress is its download fraction.</summary>
public sealed class WebRequestAsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    public bool IsDone => WebRequest.IsDone;

    public float Progress => WebRequest.DownloadProgress;

    /// <summary>Raised once when the request finishes; a handler added after that runs at once.</summary>
    public event Action<WebRequestAsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) { value(this); return; }
            mCompleted += value;
        }
        remove => mCompleted -= value;
    }

    private Action<WebRequestAsyncOperation>? mCompleted;

    internal void OnRequestFinished()
    {
        var handlers = mCompleted;
        mCompleted = null;
        handlers?.Invoke(this);
    }
}
