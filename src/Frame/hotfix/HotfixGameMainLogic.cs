using Kiln;

namespace Frame;

/// <summary>Carries the module's main logic and battle objects and forwards frame ticks and application events to them.</summary>
public class HotfixGameMainLogic : Behaviour
{
    public static HotfixGameMainLogic? Instance;

    /// <summary>Per-frame hook, set by the module.</summary>
    public static Action? hotfixUpdate;

    /// <summary>After-frame hook, set by the module.</summary>
    public static Action? lateUpdate;

    public string MainLogicScript = string.Empty;
    public string BattleScript = string.Empty;

    public HotfixObject? MainLogicHotfixObj;
    public HotfixObject? BattleHotfixObj;

    public override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    /// <summary>Creates both module objects, then starts the main logic and the battle.</summary>
    public void Initialize()
    {
        MainLogicHotfixObj = HotfixManager.Instance.Instantiate(MainLogicScript);
        BattleHotfixObj = HotfixManager.Instance.Instantiate(BattleScript);
        HotfixManager.Instance.Invoke(MainLogicHotfixObj, "Initialize");
        OnInitBattle();
    }

    /// <summary>
    /// Ends the module's part (a development reload, <see cref="HotfixReload"/>): the battle's "Close" when it
    /// has one, then the main logic's, and the frame hooks and both handles are dropped.
    /// </summary>
    public void CloseModule()
    {
        try
        {
            if (BattleHotfixObj?.Object != null && HasMethod(BattleHotfixObj.Object, "Close"))
                HotfixManager.Instance.Invoke(BattleHotfixObj, "Close");
            if (MainLogicHotfixObj != null) HotfixManager.Instance.Invoke(MainLogicHotfixObj, "Close");
        }
        finally
        {
            MainLogicHotfixObj = null;
            BattleHotfixObj = null;
            hotfixUpdate = null;
            lateUpdate = null;
        }
    }

    private static bool HasMethod(object rTarget, string rName) =>
        rTarget.GetType().GetMethod(rName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes) != null;

    public void OnInitBattle()
    {
        if (BattleHotfixObj != null)
            HotfixManager.Instance.Invoke(BattleHotfixObj, "Initialize");
    }

    public override void Update()
    {
        if (MainLogicHotfixObj != null) hotfixUpdate?.Invoke();
    }

    public override void LateUpdate()
    {
        if (MainLogicHotfixObj != null) lateUpdate?.Invoke();
    }

    public override void OnApplicationQuit()
    {
        if (MainLogicHotfixObj != null) HotfixManager.Instance.Invoke(MainLogicHotfixObj, "OnApplicationQuit");
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        if (MainLogicHotfixObj != null) HotfixManager.Instance.Invoke(MainLogicHotfixObj, "OnApplicationPause", pauseStatus);
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (MainLogicHotfixObj != null) HotfixManager.Instance.Invoke(MainLogicHotfixObj, "OnApplicationFocus", hasFocus);
    }

    public override void OnDestroy()
    {
        if (MainLogicHotfixObj != null) HotfixManager.Instance.Invoke(MainLogicHotfixObj, "Close");
        if (Instance == this) Instance = null;
    }
}
