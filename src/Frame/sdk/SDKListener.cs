using System.Globalization;
using System.Text.Json;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Receives the publisher SDK's answers: the Android side sends each one as a message to the scene
/// object "SDKCallKiln" naming one of the handlers below with one text argument, and the engine calls
/// it on the main thread. Each handler passes the answer to its callback when the game logic set one.
/// </summary>
public class SDKListener : Behaviour
{
    public Action<string, string>? LoginSucessAct;
    public Action? LoginCancelAct;
    public Action<string>? LoginFailAct;
    public Action<bool>? AuthResultAct;
    public Action? PayResultAct;
    public Action<bool>? AgreePriCallbackAct;
    public Action? SwitchAccountCallbackAct;
    public Action<string>? InitPelgoAct;
    public Action<string>? LoginbackAct;
    public Action<string>? PaybackAct;
    public Action<string>? QuerybackAct;
    public Action<string>? CommonBackAct;

    /// <summary>A login answer, a JSON object with "session" and "userId"; raises when either is missing.</summary>
    public void OnLoginSucess(string json)
    {
        string session, userId;
        using (var doc = ParseObject(nameof(OnLoginSucess), json))
        {
            session = Member(doc.RootElement, "session");
            userId = Member(doc.RootElement, "userId");
        }
        LoginSucessAct?.Invoke(session, userId);
    }

    public void OnLoginCancel(string msg) => LoginCancelAct?.Invoke();

    public void OnLoginFail(string msg) => LoginFailAct?.Invoke(msg);

    public void OnAuthResult(string result)
    {
        bool passed = ParseBool(nameof(OnAuthResult), result);
        AuthResultAct?.Invoke(passed);
    }

    public void OnPayResult(string msg) => PayResultAct?.Invoke();

    public void OnAgreePriCallback(string result)
    {
        bool agreed = ParseBool(nameof(OnAgreePriCallback), result);
        AgreePriCallbackAct?.Invoke(agreed);
    }

    public void onSwitchAccountCallback(string msg) => SwitchAccountCallbackAct?.Invoke();

    public void InitPelgo(string code)
    {
        Debuger.Log("SDK框架层初始化返回{0}", code);
        InitPelgoAct?.Invoke(code);
    }

    public void Loginback(string code)
    {
        Debuger.Log("SDK框架层登录返回{0}", code);
        LoginbackAct?.Invoke(code);
    }

    public void Payback(string code) => PaybackAct?.Invoke(code);

    public void Queryback(string code) => QuerybackAct?.Invoke(code);

    public void CommonBack(string code) => CommonBackAct?.Invoke(code);

    private static JsonDocument ParseObject(string handler, string? json)
    {
        JsonDocument doc;
        // The answer carries the session: error texts name what is wrong, never the text itself.
        try { doc = JsonDocument.Parse(string.IsNullOrEmpty(json) ? " " : json); }
        catch (JsonException) { throw new FormatException(handler + ": the answer is not JSON"); }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        throw new FormatException(handler + ": the answer is not a JSON object");
    }

    private static string Member(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value)) throw new FormatException("OnLoginSucess: the answer has no \"" + key + "\"");
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Null => string.Empty,
            _ => value.GetRawText(),
        };
    }

    private static bool ParseBool(string handler, string? text)
    {
        if (bool.TryParse(text, out bool value)) return value;
        throw new FormatException(handler + ": \"" + text + "\" is neither true nor false");
    }
}
