/*
 * Sets the contract through which game code reaches the publisher SDK; SDKInterfaceAndroid fulfils
 * it by turning the calls into messages to the Android activity. IsLogoffBtnShow,
 * GetRealNameStatus and IsVisitor hand back an answer, while the remaining operations return
 * nothing, so a caller cannot learn from them whether the call went through.
 */
namespace Frame;

/// <summary>The outgoing operations of the publisher SDK bridge.</summary>
public interface SDKInterface
{
    void Login();
    void Logout();
    void SwitchAccount();
    void Pay(SDKPayParams sdkPayParams);
    void ReqPermission();
    bool IsLogoffBtnShow();
    void ShowRegulatoryView(int regulatoryType);
    ERealNameStatus GetRealNameStatus();
    void Authentication();
    bool IsVisitor();
    void TrackUserLogin(string? userId);
    void TrackUserLoginError(string? userId, string? error);
    void TrackSelectServer(int serverId, string? userId);
    void TrackCreateRole(int serverId, string? userId, string? roleId, string? roleName, int roleLevel);
    void TrackRoleLogin(int serverId, string? userId, string? roleId, string? roleName, int roleLevel);
    void TrackRoleLogout(int serverId, string? userId, string? roleId, string? roleName, int roleLevel);
    void TrackLevelUp(int serverId, string? userId, string? roleId, string? roleName, int roleLevel);
    void TrackStartEvent(string? action, string? msg);
    /// <summary>
    /// Carries the role fields as well as the action and message, whereas TrackStartEvent carries
    /// only the last two.
    /// </summary>
    void TrackUserEvent(int serverId, string? userId, string? roleId, string? roleName, int roleLevel, string? action, string? msg);
    void PelgoInit(string? cpid, string? gameid, string? gamekey, string? gamename);
    void PelgoLogin(string? ingot, string? playerId, string? factionName, string? vipLevel, string? serverName,
                    string? playerLevel, string? serverId, string? playerName, string? campId);
    void PelgoPay(string? customorderid, string? url, string? sum, string? feepoint, string? desc, string? callBackData);
    void PelgoCall(string FunName);
    /// <summary>
    /// On Android a null or empty json is sent as "{}".
    /// </summary>
    void CommonCall(string name, string? json);
    void ReportPut(int code, string? json);
}
