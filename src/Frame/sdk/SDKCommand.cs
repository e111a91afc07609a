namespace Frame;

/// <summary>
/// Command names passed to the activity's "KilnCallSDK". Every operation sends its own name except the
/// Pelgo ones, which use the SDK's names, and TrackUserEvent, which shares "TrackStartEvent". Pay and
/// IsLogoffBtnShow also travel under their own names, "Pay" and "IsLogoffBtnShow"; the Android side
/// accepts them under these names.
/// </summary>
public static class SDKCommand
{
    public const string Login = "Login";
    public const string Logout = "Logout";
    public const string SwitchAccount = "SwitchAccount";
    public const string Pay = "Pay";
    public const string ReqPermission = "ReqPermission";
    public const string IsLogoffBtnShow = "IsLogoffBtnShow";
    public const string ShowRegulatoryView = "ShowRegulatoryView";
    public const string GetRealNameStatus = "GetRealNameStatus";
    public const string Authentication = "Authentication";
    public const string IsVisitor = "IsVisitor";
    public const string TrackUserLogin = "TrackUserLogin";
    public const string TrackUserLoginError = "TrackUserLoginError";
    public const string TrackSelectServer = "TrackSelectServer";
    public const string TrackCreateRole = "TrackCreateRole";
    public const string TrackRoleLogin = "TrackRoleLogin";
    public const string TrackRoleLogout = "TrackRoleLogout";
    public const string TrackLevelUp = "TrackLevelUp";
    public const string TrackStartEvent = "TrackStartEvent";
    public const string PelgoInit = "SetInitData";
    public const string PelgoLogin = "LoginPelgo";
    public const string PelgoPay = "pay";

    /// <summary>The activity method every command goes through.</summary>
    public const string MethodCallSDK = "KilnCallSDK";
    /// <summary>The activity method of event reports.</summary>
    public const string MethodReportPut = "ReportPut";

    /// <summary>Reply keys of the three queries.</summary>
    public const string KeyIsOpen = "isOpen";
    public const string KeyRealNameStatus = "realNameStatus";
    public const string KeyIsVisitor = "isVisitor";
}
