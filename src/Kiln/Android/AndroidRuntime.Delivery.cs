using System.Reflection;

namespace Kiln;

// Delivery of messages from the Android side: once per frame, before the frame updates, each queued
// message goes to the active scene object of its name, whose components' method of that name is called
// with the text (a method without parameters is called without it).
public static partial class AndroidRuntime
{
    private const BindingFlags ReceiverFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Dictionary<(Type, string), MethodInfo?> sReceivers = new();
    private static readonly List<Component> sComponentWork = new();
    private static readonly object?[] sOneArgument = new object?[1];
    private static int sHooked;

    /// <summary>Registers the per-frame delivery with the engine loop (once for the process).</summary>
    private static void HookIntoLoop()
    {
        if (Interlocked.Exchange(ref sHooked, 1) == 0)
            EngineLoop.AddCallback(LoopPhase.PreUpdate, Update);
    }

    private static void Deliver(in AndroidMessage message)
    {
        SceneObject? target = SceneObject.Find(message.ObjectName);
        if (target == null)
        {
            Debug.LogWarning("SendMessage: no active scene object named \"" + message.ObjectName + "\" for " + message.MethodName);
            return;
        }
        sComponentWork.Clear();
        target.GetComponents(sComponentWork);
        bool received = false;
        for (int i = 0; i < sComponentWork.Count; i++)
        {
            Component component = sComponentWork[i];
            MethodInfo? method = Receiver(component.GetType(), message.MethodName);
            if (method == null) continue;
            received = true;
            try
            {
                if (method.GetParameters().Length == 0) method.Invoke(component, null);
                else
                {
                    sOneArgument[0] = message.Message;
                    method.Invoke(component, sOneArgument);
                }
            }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            finally { sOneArgument[0] = null; }
        }
        sComponentWork.Clear();
        if (!received)
            Debug.LogWarning("SendMessage " + message.MethodName + " has no receiver on \"" + message.ObjectName + "\"");
    }

    private static MethodInfo? Receiver(Type type, string name)
    {
        if (sReceivers.TryGetValue((type, name), out var cached)) return cached;
        MethodInfo? found = null;
        for (Type? t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(ReceiverFlags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) { found = m; break; }
                if (ps.Length == 0) found ??= m;
            }
        }
        sReceivers[(type, name)] = found;
        return found;
    }
}
