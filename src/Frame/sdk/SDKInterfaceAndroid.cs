/*
 * Turns SDK operations into calls on the Android activity. An operation with arguments builds its
 * JSON with SDKPayload, KilnCallSDK supplies "{}" when there is no payload, and CallAndroidFunc
 * attaches the thread, makes the call and turns a failure into a logged error with a default
 * result. The queries pass the returned text to SDKReply, which picks out one key. ReportPut
 * stands apart: it calls a different activity method directly, with a handler of its own. The only
 * state is the activity reference taken at construction.
 */
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// The SDK bridge on Android: every operation becomes a command with a JSON payload passed to the
/// current activity's "KilnCallSDK"; the three queries read one key of its reply. Payloads go to the
/// Android side whole; the log shows them with their secrets masked.
/// </summary>
public class SDKInterfaceAndroid : SDKInterface
{
    /// <summary>The current Android activity, read once at construction (empty when there is none).</summary>
    private readonly AndroidObject? m_jo;

    /// <summary>
    /// The field is readonly, so an activity that appears later is not picked up by this instance;
    /// construct the bridge once the activity exists. Both a thrown exception and a null result
    /// leave m_jo null, which Activity() later turns into an exception.
    /// </summary>
    public SDKInterfaceAndroid()
    {
        // Without an Android side the bridge still comes up; each command then logs its failure.
        try { m_jo = AndroidPlayer.CurrentActivity(); }
        catch (Exception e) { Debuger.LogWarning((object)("SDKInterfaceAndroid: no current activity, " + e.Message)); }
    }

    public void Login() => KilnCallSDK(SDKCommand.Login);

    public void Logout() => KilnCallSDK(SDKCommand.Logout);

    public void SwitchAccount() => KilnCallSDK(SDKCommand.SwitchAccount);

    public void Pay(SDKPayParams sdkPayParams)
    {
        // Only serverId is written as a number; money goes as text like the other fields, so the
        // Android side receives it exactly as the caller formatted it.
        string json = new SDKPayload()
            .Text("orderNo", sdkPayParams.orderNo)
            .Number("serverId", sdkPayParams.serverId)
            .Text("money", sdkPayParams.money)
            .Text("orderItem", sdkPayParams.orderItem)
            .Text("roleId", sdkPayParams.roleId)
            .Text("userId", sdkPayParams.userId)
            .Text("developerPayload", sdkPayParams.developerPayload)
            .Text("orderSign", sdkPayParams.orderSign)
            .Text("currencyType", sdkPayParams.currencyType)
            .ToString();
        KilnCallSDK(SDKCommand.Pay, json);
    }

    public void ReqPermission() => KilnCallSDK(SDKCommand.ReqPermission);

    /// <summary>
    /// A failed call reaches SDKReply.ReadBool as a null reply, because CallAndroidFunc returns
    /// default for string; the method name is passed along with it.
    /// </summary>
    public bool IsLogoffBtnShow() =>
        SDKReply.ReadBool(nameof(IsLogoffBtnShow), KilnCallSDK(SDKCommand.IsLogoffBtnShow), SDKCommand.KeyIsOpen);

    public void ShowRegulatoryView(int regulatoryType) =>
        KilnCallSDK(SDKCommand.ShowRegulatoryView, new SDKPayload().Number("regulatoryType", regulatoryType).ToString());

    /// <summary>
    /// The number in the reply is cast straight to the enum, so the values of ERealNameStatus must
    /// stay equal to those the Android side sends: a reply value of 1 becomes Real.
    /// </summary>
    public ERealNameStatus GetRealNameStatus() =>
        (ERealNameStatus)SDKReply.ReadInt(nameof(GetRealNameStatus), KilnCallSDK(SDKCommand.GetRealNameStatus), SDKCommand.KeyRealNameStatus);

    public void Authentication() => KilnCallSDK(SDKCommand.Authentication);

    public bool IsVisitor() =>
        SDKReply.ReadBool(nameof(IsVisitor), KilnCallSDK(SDKCommand.IsVisitor), SDKCommand.KeyIsVisitor);

    public void TrackUserLogin(string? userId) =>
        KilnCallSDK(SDKCommand.TrackUserLogin, new SDKPayload().Text("userId", userId).ToString());

    public void TrackUserLoginError(string? userId, string? error) =>
        KilnCallSDK(SDKCommand.TrackUserLoginError, new SDKPayload().Text("userId", userId).Text("error", error).ToString());

    public void TrackSelectServer(int serverId, string? userId) =>
        KilnCallSDK(SDKCommand.TrackSelectServer, new SDKPayload().Number("serverId", serverId).Text("userId", userId).ToString());

    public void TrackCreateRole(int serverId, string? userId, string? roleId, string? roleName, int roleLevel) =>
        KilnCallSDK(SDKCommand.TrackCreateRole, RolePayload(serverId, userId, roleId, roleName, roleLevel).ToString());

    public void TrackRoleLogin(int serverId, string? userId, string? roleId, string? roleName, int roleLevel) =>
        KilnCallSDK(SDKCommand.TrackRoleLogin, RolePayload(serverId, userId, roleId, roleName, roleLevel).ToString());

    public void TrackRoleLogout(int serverId, string? userId, string? roleId, string? roleName, int roleLevel) =>
        KilnCallSDK(SDKCommand.TrackRoleLogout, RolePayload(serverId, userId, roleId, roleName, roleLevel).ToString());

    public void TrackLevelUp(int serverId, string? userId, string? roleId, string? roleName, int roleLevel) =>
        KilnCallSDK(SDKCommand.TrackLevelUp, RolePayload(serverId, userId, roleId, roleName, roleLevel).ToString());

    public void TrackStartEvent(string? action, string? msg) =>
        KilnCallSDK(SDKCommand.TrackStartEvent, new SDKPayload().Text("action", action).Text("msg", msg).ToString());

    /// <summary>
    /// Extends the role payload with action and msg under the same command as TrackStartEvent, so
    /// the two kinds of event differ only in whether the role fields are present.
    /// </summary>
    public void TrackUserEvent(int serverId, string? userId, string? roleId, string? roleName, int roleLevel, string? action, string? msg) =>
        KilnCallSDK(SDKCommand.TrackStartEvent,
            RolePayload(serverId, userId, roleId, roleName, roleLevel).Text("action", action).Text("msg", msg).ToString());

    public void PelgoInit(string? cpid, string? gameid, string? gamekey, string? gamename) =>
        KilnCallSDK(SDKCommand.PelgoInit,
            new SDKPayload().Text("cpid", cpid).Text("gameid", gameid).Text("gamekey", gamekey).Text("gamename", gamename).ToString());

    public void PelgoLogin(string? ingot, string? playerId, string? factionName, string? vipLevel, string? serverName,
                           string? playerLevel, string? serverId, string? playerName, string? campId)
    {
        // Here serverId and playerLevel are text, unlike the role reports, which write serverId
        // and roleLevel as numbers.
        string json = new SDKPayload()
            .Text("ingot", ingot).Text("playerId", playerId).Text("factionName", factionName).Text("vipLevel", vipLevel)
            .Text("serverName", serverName).Text("playerLevel", playerLevel).Text("serverId", serverId)
            .Text("playerName", playerName).Text("campId", campId)
            .ToString();
        // Only the log gets the masked copy; the command below must send the unmasked json.
        Debuger.Log("调用Pelgo数据上传{0}", SDKLogMask.Mask(json));
        KilnCallSDK(SDKCommand.PelgoLogin, json);
    }

    public void PelgoPay(string? customorderid, string? url, string? sum, string? feepoint, string? desc, string? callBackData)
    {
        string json = new SDKPayload()
            .Text("customorderid", customorderid).Text("url", url).Text("sum", sum)
            .Text("feepoint", feepoint).Text("desc", desc).Text("callBackData", callBackData)
            .ToString();
        Debuger.Log("调用Pelgo支付{0}", SDKLogMask.Mask(json));
        // PelgoPay is the lower-case "pay", a different command from the "Pay" that the Pay method
        // sends, so the two constants must not be merged.
        KilnCallSDK(SDKCommand.PelgoPay, json);
    }

    /// <summary>
    /// FunName travels as the command text inside KilnCallSDK, not as the name of an activity
    /// method, and its payload is "{}".
    /// </summary>
    public void PelgoCall(string FunName)
    {
        Debuger.Log("调用Pelgo方法{0}", FunName);
        KilnCallSDK(FunName);
    }

    public void CommonCall(string name, string? json)
    {
        Debuger.Log("调用Pelgo通用 类型:{0}  数据:{1}", name, SDKLogMask.Mask(json));
        // An empty string is turned into null so that KilnCallSDK replaces it with "{}"; passed as
        // it is, it would count as a given payload and reach the Android side empty.
        KilnCallSDK(name, string.IsNullOrEmpty(json) ? null : json);
    }

    /// <summary>
    /// Cannot go through CallAndroidFunc, which takes two texts, because the first argument here is
    /// an integer. The json is passed on unchanged, so null stays null and does not become "{}".
    /// </summary>
    public void ReportPut(int code, string? json)
    {
        Debuger.Log("埋点上传 类型:{0}  数据:{1}", code, SDKLogMask.Mask(json));
        try
        {
            AndroidRuntime.AttachCurrentThread();
            Activity().Call(SDKCommand.MethodReportPut, code, json);
        }
        catch (Exception e)
        {
            // A failed report is logged like every other failed call; the game carries on.
            Debuger.LogError((object)("CallAndroidFunc<T>(" + SDKCommand.MethodReportPut + ", " + code + ", " + SDKLogMask.Mask(json) + "), " + e.Message));
        }
    }

    /// <summary>The entry of every command: the payload (or "{}" when none is given) goes to "KilnCallSDK"; returns its reply.</summary>
    public string? KilnCallSDK(string cmd, string? jsonParams = null)
    {
        // Only null counts as no payload; the two log texts tell the cases apart before the
        // default is filled in.
        if (jsonParams != null) Debuger.Log((object)"调用多个参数");
        else
        {
            Debuger.Log((object)"调用单个参数");
            jsonParams = "{}";
        }
        return CallAndroidFunc<string>(SDKCommand.MethodCallSDK, cmd, jsonParams);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on the activity with the two texts from any thread. A failure is
    /// logged as an error and gives the empty result.
    /// </summary>
    public T? CallAndroidFunc<T>(string method, string cmd, string jsonStr)
    {
        // Masked ahead of the try block because both the log line inside it and the error text in
        // the catch need it.
        string logged = SDKLogMask.Mask(jsonStr);
        try
        {
            // Must come before the activity call: a thread has to be attached to the Java VM
            // before it can call into it.
            AndroidRuntime.AttachCurrentThread();
            Debuger.Log("调用前参数检查  method:{0}  cmd:{1}  jsonStr:{2}", method, cmd, logged);
            // Activity() is evaluated inside the try, so a missing activity ends in the same
            // logged error as a failing Java call.
            return Activity().Call<T>(method, cmd, jsonStr);
        }
        catch (Exception e)
        {
            Debuger.LogError((object)("CallAndroidFunc<T>(" + method + ", " + cmd + ", " + logged + "), " + e.Message));
            // The default is null for string and would be 0 or false for value types, so the
            // result alone does not separate a failure from a genuine reply of that value.
            return default;
        }
    }

    /// <summary>
    /// Throws instead of returning null so that the callers' catch blocks log a clear reason; call
    /// it only inside a try.
    /// </summary>
    private AndroidObject Activity() =>
        m_jo ?? throw new AndroidException("java.lang.NullPointerException: there is no current activity");

    /// <summary>
    /// Returns the builder rather than finished text so that TrackUserEvent can append its two
    /// extra fields before ToString. A field added here reaches the four role reports and
    /// TrackUserEvent alike.
    /// </summary>
    private static SDKPayload RolePayload(int serverId, string? userId, string? roleId, string? roleName, int roleLevel) =>
        new SDKPayload().Number("serverId", serverId).Text("userId", userId).Text("roleId", roleId)
                        .Text("roleName", roleName).Number("roleLevel", roleLevel);
}
