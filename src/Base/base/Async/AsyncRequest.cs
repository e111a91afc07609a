using System.Collections;

namespace Base;

/// <summary>
/// Base of awaitable request objects: runs the request's routine on a <see cref="CoroutineHandler"/> and
/// completes a task with the request itself, whose fields the caller then reads. Cancelling the task
/// (through <see cref="Stop"/>) or a fault stops the routine; a routine that ends without a result (it
/// failed) faults the task instead of leaving the caller waiting for ever.
/// </summary>
public abstract class AsyncRequest<T> where T : AsyncRequest<T>
{
    protected CoroutineHandler? mHandler;
    protected TaskCompletionSource<T>? mAsyncResult;
    private Action<float>? mProgressAction;

    /// <summary>The handler running this request's routine.</summary>
    public CoroutineHandler? Handler => mHandler;

    public Task<T> Start(IEnumerator rIEnum, Action<float>? rProgressAction)
    {
        var source = new TaskCompletionSource<T>();
        mAsyncResult = source;
        mProgressAction = rProgressAction;
        mHandler = CoroutineManager.Instance.StartHandler(rIEnum);

        CoroutineHandler handler = mHandler;
        source.Task.ContinueWith(static (_, state) => CoroutineManager.Instance.Stop((CoroutineHandler)state!), handler,
            CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        handler.WhenEnded(() =>
        {
            if (!source.Task.IsCompleted)
                source.TrySetException(new InvalidOperationException(typeof(T).Name + " ended without a result"));
        });
        return source.Task;
    }

    /// <summary>Completes the operation with <paramref name="rResult"/> (the routine passes the request itself).</summary>
    public void SetResult(T rResult) => mAsyncResult?.TrySetResult(rResult);

    /// <summary>Cancels the operation (which stops the routine); without one, stops the handler. A completed operation is not changed.</summary>
    public void Stop()
    {
        if (mAsyncResult != null) mAsyncResult.TrySetCanceled();
        else CoroutineManager.Instance.Stop(mHandler);
    }

    /// <summary>Reports progress to the callback given to <see cref="Start"/>, when there is one.</summary>
    protected void ReportProgress(float progress) => mProgressAction?.Invoke(progress);
}
