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
