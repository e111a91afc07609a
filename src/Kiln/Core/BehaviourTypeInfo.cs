/*
 * Lets per-frame work skip behaviours whose type leaves a hook empty. Lifecycle.CreateComponent
 * stores the shared instance on each new behaviour, Lifecycle.BeginFrame tests its bits to pick
 * the hook lists, and BehaviourList sorts by its order.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>Which hooks a behaviour type overrides, and its execution order; found once per type by reflection.</summary>
internal sealed class BehaviourTypeInfo
{
    /// <summary>
    /// One bit per hook, so they combine: a type overriding Update and LateUpdate gets 1 | 4 = 5.
    /// </summary>
    public const int HookUpdate = 1, HookFixedUpdate = 2, HookLateUpdate = 4,
        HookPause = 8, HookFocus = 16, HookQuit = 32;

    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> sCache = new();

    public readonly int Order;
    public readonly int Hooks;

    private BehaviourTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        if (Overrides(type, nameof(Behaviour.Update))) Hooks |= HookUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) Hooks |= HookFixedUpdate;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) Hooks |= HookLateUpdate;
        if (Overrides(type, nameof(Behaviour.OnApplicationPause), typeof(bool))) Hooks |= HookPause;
        if (Overrides(type, nameof(Behaviour.OnApplicationFocus), typeof(bool))) Hooks |= HookFocus;
        if (Overrides(type, nameof(Behaviour.OnApplicationQuit))) Hooks |= HookQuit;
    }

    public static BehaviourTypeInfo Get(Type type) => sCache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // The base definition must be Behaviour's own, so a method that merely hides the hook with
        // new does not count; the last test rejects a type that only inherits the empty body.
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, parameters, null);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
