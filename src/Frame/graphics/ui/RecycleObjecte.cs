using Kiln;

namespace Frame;

/// <summary>
/// Counts an effect's lifetime down in game time and then hands it back to its owner once through
/// <see cref="endCb"/>; <see cref="SetPause"/> halts every countdown at once.
/// </summary>
public class RecycleObjecte : Behaviour
{
    private static bool pause;

    public Action<string, SceneObject>? endCb;
    public float lifeTime;
    public bool endTick = true;
    public string effectName = string.Empty;

    public static bool IsPaused => pause;

    public static void SetPause(bool bPause) => pause = bPause;

    /// <summary>Starts counting <paramref name="time"/> milliseconds for the effect <paramref name="name"/>.</summary>
    public void InitRecycleData(float time, string name, Action<string, SceneObject>? recycleCall)
    {
        lifeTime = time / 1000f;
        effectName = name ?? string.Empty;
        endCb = recycleCall;
        endTick = false;
    }

    public void ResetLifefTime(float time)
    {
        lifeTime = time / 1000f;
        endTick = false;
    }

    public override void Update()
    {
        if (pause || endTick) return;
        lifeTime -= Time.DeltaTime;
        if (lifeTime > 0f) return;
        endTick = true;
        endCb?.Invoke(effectName, SceneObject);
    }
}
