using System.Collections;
using Kiln;

namespace Base;

/// <summary>A started routine that an engine routine can wait on (yield it): the wait ends when the routine has completed or its handler is gone.</summary>
public abstract class CoroutineRequest<T> : CustomYieldInstruction where T : CoroutineRequest<T>
{
    public CoroutineHandler? Handler;

    public T Start(IEnumerator rIEnum)
    {
        Handler = CoroutineManager.Instance.StartHandler(rIEnum);
        return (T)this;
    }

    public void Stop() => CoroutineManager.Instance.Stop(Handler);

    public override bool KeepWaiting
    {
        get
        {
            if (!EngineObject.IsAlive(Handler)) return false;
            return Handler!.IsRunning || !Handler.IsCompleted;
        }
    }
}
