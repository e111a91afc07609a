using Kiln;

namespace Frame;

/// <summary>
/// The one entry of the game logic to the publisher SDK: the outgoing interface and the listener of its
/// answers. Created on first use, which must happen on the main thread (it creates a scene object).
/// </summary>
public class SDKMgr
{
    /// <summary>Name of the scene object that receives the SDK's answers.</summary>
    public const string ListenerObjectName = "SDKCallKiln";

    private static volatile SDKMgr? __instance;
    private static readonly object __lock = new();

    public SDKInterface SDK;
    public SDKListener Listener;
    public TypeSDK type;

    /// <summary>
    /// The manager, created on first use. It lives as long as its scene object: when the engine was
    /// restarted and destroyed every object (a new headless run), the next use builds a fresh manager,
    /// so answers from the Android side always have a listener to reach.
    /// </summary>
    public static SDKMgr Instance
    {
        get
        {
            SDKMgr? current = __instance;
            if (current == null || current.Listener.IsDestroyed)
            {
                lock (__lock)
                {
                    if (__instance == null || __instance.Listener.IsDestroyed) __instance = new SDKMgr();
                    current = __instance;
                }
            }
            return current;
        }
    }

    private SDKMgr()
    {
        var host = new SceneObject(ListenerObjectName);
        Listener = host.AddComponent<SDKListener>();
        EngineObject.DontDestroyOnLoad(host);
        SDK = new SDKInterfaceAndroid();
    }
}
