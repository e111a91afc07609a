using System.Collections;

namespace Kiln;

/// <summary>
/// A component with lifecycle hooks. The engine calls, in this order: <see cref="Awake"/> once (when the
/// object is first active in the hierarchy, even if this behaviour is disabled), <see cref="OnEnable"/>
/// whenever it becomes enabled and active, <see cref="Start"/> once before its first frame update,
/// then every frame <see cref="FixedUpdate"/> (per physics step), <see cref="Update"/> and
/// <see cref="LateUpdate"/> while enabled and active, <see cref="OnDisable"/> when that ends, and
/// <see cref="OnDestroy"/> when destroyed (only if Awake ran). Only the frame hooks a type overrides cost
/// anything per frame. An exception from any hook is logged and the loop carries on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool mEnabled = true;

    internal BehaviourTypeInfo mTypeInfo = null!;
    internal bool mAwoken;
    internal bool mEnabledState;   // OnEnable ran and OnDisable has not: awake, enabled and active
    internal bool mStarted;
    internal bool mJoinQueued;     // waiting for the next frame boundary to start / join the hook lists
    internal bool mCallable;       // the frame hooks may be called
    internal bool mInLists;        // present in the hook lists (possibly not callable until compaction)
    internal List<Coroutine>? mRoutines;

    /// <summary>Enabled behaviours are updated; setting it runs OnEnable / OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => mEnabled && !mDestroyed && OwnerOrNull is { } so && so.mActiveInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool pauseStatus) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine on this behaviour; its first step runs before this returns. The routine stops
    /// when it ends, when stopped, when this behaviour is destroyed or its object deactivated (disabling the
    /// behaviour alone does not stop it). Fails, with an error logged, on an object that is not active.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineScheduler.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; a finished or foreign routine is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.mOwner != this) return;
        RoutineScheduler.Stop(routine);
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllCoroutines() => RoutineScheduler.StopAll(this);
}
