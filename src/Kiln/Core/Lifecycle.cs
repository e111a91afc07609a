namespace Kiln;

/// <summary>
/// The lifecycle rules of components: activation and deactivation walks, the created / enabled /
/// first-frame / disabled / destroyed hooks, the per-hook lists, and deferred destruction. Every hook
/// call is guarded: an exception is logged with its stack trace and the caller carries on.
/// </summary>
internal static class Lifecycle
{
    internal static readonly BehaviourList UpdateList = new();
    internal static readonly BehaviourList FixedUpdateList = new();
    internal static readonly BehaviourList LateUpdateList = new();

    private static List<Behaviour> sJoinQueue = new(64);
    private static List<Behaviour> sJoinWork = new(64);
    private static bool sNeedsCompaction;

    private static readonly List<EngineObject> sDestroyQueue = new();
    private static readonly List<(EngineObject Target, double Time)> sDelayedDestroys = new();
    private static readonly Stack<List<SceneObject>> sWalkPool = new();
    private static readonly Stack<List<Behaviour>> sBehaviourPool = new();

    /// <summary>
    /// The engine's main thread: set by the host or harness that runs the loop, -1 while none does (then the
    /// first thread to use scene objects takes the role). An id, never a stale one: a harness clears it when
    /// disposed, since the id of a thread that has ended may be given to a new thread.
    /// </summary>
    internal static int MainThreadId = -1;

    internal static void CheckMainThread()
    {
        int current = Environment.CurrentManagedThreadId;
        if (current == MainThreadId) return;
        if (Interlocked.CompareExchange(ref MainThreadId, current, -1) == -1) return;
        throw new InvalidOperationException("scene objects and components may only be used on the main thread");
    }

    internal static Component CreateComponent(Type type)
    {
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        if (component is Behaviour behaviour) behaviour.mTypeInfo = BehaviourTypeInfo.Get(type);
        return component;
    }

    // ---- hook calls ----

    private enum Hook { Awake, OnEnable, Start, OnDisable, OnDestroy }

    private static void Call(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: b.Awake(); break;
                case Hook.OnEnable: b.OnEnable(); break;
                case Hook.Start: b.Start(); break;
                case Hook.OnDisable: b.OnDisable(); break;
                case Hook.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- activation ----

    /// <summary>A behaviour was added: it wakes at once when its object is active in the hierarchy.</summary>
    internal static void OnBehaviourAdded(Behaviour b)
    {
        if (b.SceneObject.mActiveInHierarchy) Wake(b);
    }

    private static void Wake(Behaviour b)
    {
        if (b.mDestroyed) return;
        if (!b.mAwoken)
        {
            b.mAwoken = true;
            Call(b, Hook.Awake);
        }
        if (b.Enabled && !b.mEnabledState && !b.mDestroyed && b.SceneObject.mActiveInHierarchy) EnableNow(b);
    }

    private static void EnableNow(Behaviour b)
    {
        b.mEnabledState = true;
        Call(b, Hook.OnEnable);
        if (!b.mJoinQueued)
        {
            b.mJoinQueued = true;
            sJoinQueue.Add(b);
        }
    }

    private static void DisableNow(Behaviour b)
    {
        b.mEnabledState = false;
        if (b.mCallable)
        {
            b.mCallable = false;
            sNeedsCompaction = true;
        }
        Call(b, Hook.OnDisable);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.mDestroyed || !b.mAwoken || b.OwnerOrNull is not { } so || !so.mActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.mEnabledState) EnableNow(b);
        }
        else if (b.mEnabledState)
        {
            DisableNow(b);
        }
    }

    /// <summary>
    /// Brings the object's active-in-hierarchy flag (and its descendants') in line with its own flag and
    /// its parent's, running Awake / OnEnable or OnDisable on the objects whose state changed.
    /// </summary>
    internal static void RefreshActive(SceneObject so)
    {
        Transform? parent = so.mTransform.mParent;
        bool shouldBeActive = so.mActiveSelf && (parent == null || parent.SceneObject.mActiveInHierarchy);
        if (shouldBeActive == so.mActiveInHierarchy) return;
        List<SceneObject> changed = RentWalk();
        Collect(so, shouldBeActive, changed);
        if (shouldBeActive)
        {
            // The whole subtree counts as active before the first Awake runs, as a parent's Awake expects.
            for (int i = 0; i < changed.Count; i++)
            {
                SceneObject o = changed[i];
                if (!o.mActiveInHierarchy || o.mDestroyed) continue;
                List<Component> components = o.mComponents;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is Behaviour b) Wake(b);
                    if (!o.mActiveInHierarchy) break;
                }
            }
        }
        else
        {
            for (int i = 0; i < changed.Count; i++)
            {
                SceneObject o = changed[i];
                if (o.mActiveInHierarchy || o.mDestroyed) continue;
                List<Component> components = o.mComponents;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is not Behaviour b) continue;
                    RoutineScheduler.StopAll(b);
                    if (b.mEnabledState) DisableNow(b);
                    if (o.mActiveInHierarchy) break;
                }
            }
        }
        ReturnWalk(changed);
    }

    /// <summary>Sets the flag on <paramref name="so"/> and every descendant it reaches (pre-order) and lists them.</summary>
    private static void Collect(SceneObject so, bool active, List<SceneObject> changed)
    {
        so.mActiveInHierarchy = active;
        changed.Add(so);
        List<Transform> children = so.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            // Inactive children stay inactive either way; active ones follow the parent.
            if (child.mActiveSelf && child.mActiveInHierarchy != active) Collect(child, active, changed);
        }
    }

    private static List<SceneObject> RentWalk() => sWalkPool.Count > 0 ? sWalkPool.Pop() : new List<SceneObject>(32);

    private static void ReturnWalk(List<SceneObject> list)
    {
        list.Clear();
        sWalkPool.Push(list);
    }

    // ---- frame boundary ----

    /// <summary>
    /// Runs the first-frame hook of behaviours enabled since the last boundary (in execution order), lets
    /// them join the hook lists, and drops entries that stopped being callable.
    /// </summary>
    internal static void BeginFrame()
    {
        if (sJoinQueue.Count > 0)
        {
            (sJoinQueue, sJoinWork) = (sJoinWork, sJoinQueue);
            List<Behaviour> work = sJoinWork;
            if (work.Count > 1) work.Sort(BehaviourList.Compare);
            for (int i = 0; i < work.Count; i++)
            {
                Behaviour b = work[i];
                b.mJoinQueued = false;
                if (b.mDestroyed || !b.mEnabledState) continue;
                if (!b.mStarted)
                {
                    b.mStarted = true;
                    Call(b, Hook.Start);
                    if (b.mDestroyed || !b.mEnabledState) continue;
                }
                b.mCallable = true;
                if (!b.mInLists)
                {
                    b.mInLists = true;
                    int hooks = b.mTypeInfo.Hooks;
                    if ((hooks & BehaviourTypeInfo.HookUpdate) != 0) UpdateList.Add(b);
                    if ((hooks & BehaviourTypeInfo.HookFixedUpdate) != 0) FixedUpdateList.Add(b);
                    if ((hooks & BehaviourTypeInfo.HookLateUpdate) != 0) LateUpdateList.Add(b);
                }
            }
            work.Clear();
        }
        bool compact = sNeedsCompaction;
        sNeedsCompaction = false;
        UpdateList.Commit(compact);
        FixedUpdateList.Commit(compact);
        LateUpdateList.Commit(compact);
    }

    internal static void RunUpdate() => RunFrameHook<UpdateCall>(UpdateList);

    internal static void RunFixedUpdate() => RunFrameHook<FixedUpdateCall>(FixedUpdateList);

    internal static void RunLateUpdate() => RunFrameHook<LateUpdateCall>(LateUpdateList);

    // Struct type arguments make the JIT compile one copy of the loop per hook with the call inlined:
    // no delegate, no per-behaviour branch on the hook kind.
    private interface IFrameCall
    {
        void Invoke(Behaviour b);
    }

    private struct UpdateCall : IFrameCall
    {
        public readonly void Invoke(Behaviour b) => b.Update();
    }

    private struct FixedUpdateCall : IFrameCall
    {
        public readonly void Invoke(Behaviour b) => b.FixedUpdate();
    }

    private struct LateUpdateCall : IFrameCall
    {
        public readonly void Invoke(Behaviour b) => b.LateUpdate();
    }

    private static void RunFrameHook<TCall>(BehaviourList list) where TCall : struct, IFrameCall
    {
        Behaviour[] items = list.Items;
        int count = list.Count;
        TCall call = default;
        int i = 0;
        // The guard sits outside the inner loop so the common path is a tight loop; a throw resumes after the culprit.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    Behaviour b = items[i];
                    if (b.mCallable) call.Invoke(b);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                i++;
            }
        }
    }

    // ---- application events ----

    private enum AppEvent { Pause, Focus, Quit }

    internal static void BroadcastPause(bool paused) => Broadcast(AppEvent.Pause, paused);

    internal static void BroadcastFocus(bool focused) => Broadcast(AppEvent.Focus, focused);

    internal static void BroadcastQuit() => Broadcast(AppEvent.Quit, false);

    /// <summary>Delivers pause, focus or quit to every active, enabled behaviour that has the hook.</summary>
    private static void Broadcast(AppEvent kind, bool value)
    {
        int mask = kind switch
        {
            AppEvent.Pause => BehaviourTypeInfo.HookPause,
            AppEvent.Focus => BehaviourTypeInfo.HookFocus,
            _ => BehaviourTypeInfo.HookQuit,
        };
        List<Behaviour> targets = sBehaviourPool.Count > 0 ? sBehaviourPool.Pop() : new List<Behaviour>();
        SceneManager.CollectBehaviours(targets, mask);
        for (int i = 0; i < targets.Count; i++)
        {
            Behaviour b = targets[i];
            if (!b.mEnabledState) continue;
            try
            {
                if (kind == AppEvent.Pause) b.OnApplicationPause(value);
                else if (kind == AppEvent.Focus) b.OnApplicationFocus(value);
                else b.OnApplicationQuit();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        targets.Clear();
        sBehaviourPool.Push(targets);
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            sDelayedDestroys.Add((obj, Time.ScaledTimeDouble + delaySeconds));
            return;
        }
        if (obj.mDestroyQueued) return;
        obj.mDestroyQueued = true;
        sDestroyQueue.Add(obj);
    }

    /// <summary>Carries out the destroys requested during the frame (and those they request in turn).</summary>
    internal static void EndFrameDestroys()
    {
        if (sDelayedDestroys.Count > 0)
        {
            double now = Time.ScaledTimeDouble;
            for (int i = sDelayedDestroys.Count - 1; i >= 0; i--)
            {
                if (sDelayedDestroys[i].Time > now) continue;
                EngineObject target = sDelayedDestroys[i].Target;
                sDelayedDestroys.RemoveAt(i);
                QueueDestroy(target, 0f);
            }
        }
        for (int i = 0; i < sDestroyQueue.Count; i++)
        {
            EngineObject obj = sDestroyQueue[i];
            obj.mDestroyQueued = false;
            if (!obj.mDestroyed) DestroyNow(obj);
        }
        sDestroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        CheckMainThread();
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform t: Debug.LogError("a transform cannot be destroyed on its own; destroy its scene object " + t.Name + " instead"); break;
            case Component c: DestroyComponent(c); break;
            default:
                obj.mDestroyed = true;
                try { obj.OnObjectDestroyed(); }
                catch (Exception e) { Debug.LogException(e); }
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            RoutineScheduler.StopAll(b);
            if (b.mEnabledState) DisableNow(b);
            if (b.mAwoken && !b.mDestroyed)
            {
                b.mDestroyed = true;
                Call(b, Hook.OnDestroy);
            }
            MarkBehaviourGone(b);
        }
        c.mDestroyed = true;
        c.OwnerOrNull?.mComponents.Remove(c);
    }

    private static void MarkBehaviourGone(Behaviour b)
    {
        b.mDestroyed = true;
        if (b.mCallable)
        {
            b.mCallable = false;
            sNeedsCompaction = true;
        }
    }

    private static void DestroyObject(SceneObject so)
    {
        List<SceneObject> tree = RentWalk();
        CollectTree(so, tree);
        // Disabled first, for everything that was running, then destroyed.
        for (int i = 0; i < tree.Count; i++)
        {
            List<Component> components = tree[i].mComponents;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Behaviour b) continue;
                RoutineScheduler.StopAll(b);
                if (b.mEnabledState) DisableNow(b);
            }
        }
        for (int i = 0; i < tree.Count; i++) tree[i].mActiveInHierarchy = false;
        for (int i = 0; i < tree.Count; i++)
        {
            List<Component> components = tree[i].mComponents;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Behaviour b || b.mDestroyed) continue;
                RoutineScheduler.StopAll(b);
                if (b.mEnabledState) DisableNow(b);
                if (b.mAwoken)
                {
                    b.mDestroyed = true;
                    Call(b, Hook.OnDestroy);
                }
                MarkBehaviourGone(b);
            }
        }
        if (!so.mDestroyed)
        {
            Transform t = so.mTransform;
            if (t.mParent != null)
            {
                t.mParent.mChildren.Remove(t);
                t.mParent = null;
            }
            else
            {
                SceneManager.RemoveRoot(so);
            }
        }
        for (int i = 0; i < tree.Count; i++)
        {
            SceneObject o = tree[i];
            o.mDestroyed = true;
            for (int c = 0; c < o.mComponents.Count; c++) o.mComponents[c].mDestroyed = true;
        }
        ReturnWalk(tree);
    }

    private static void CollectTree(SceneObject so, List<SceneObject> tree)
    {
        tree.Add(so);
        List<Transform> children = so.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].SceneObject, tree);
    }

    /// <summary>Forgets every queue and list; used when the engine resets between runs.</summary>
    internal static void Reset()
    {
        UpdateList.Clear();
        FixedUpdateList.Clear();
        LateUpdateList.Clear();
        sJoinQueue.Clear();
        sJoinWork.Clear();
        sNeedsCompaction = false;
        sDestroyQueue.Clear();
        sDelayedDestroys.Clear();
    }
}
