/*
 * Each SDK command takes one path: it is logged, checked for a configured failure, has its answers
 * queued in mPending, and gets a string back immediately. Tick later drains that queue and sends
 * the callback messages, so this code never calls a handler itself. Entries in Options.Answers and
 * Options.Replies replace the built-in ones per command, independently of each other.
 */
using System.Globalization;
using System.Text;
using Kiln;

namespace StandIn;

// The publisher SDK behind the stand-in's activity: replies to the queries at once, and answers the
// other commands later with callback messages, the way the SDK on a device does.
public sealed partial class AndroidStandIn
{
    private string KilnCallSDK(string cmd, string payload)
    {
        // Logged before the checks below, so a null or failing command still shows in Commands, a
        // null one as an empty name.
        lock (mLock) mCommands.Add(new AndroidStandInCommand(cmd ?? string.Empty, payload ?? string.Empty));
        if (cmd == null) throw new AndroidException("java.lang.NullPointerException: cmd");
        if (Options.FailingCommands.Contains(cmd))
            throw new AndroidException("java.lang.RuntimeException: command " + cmd + " failed on the stand-in");

        // A configured entry replaces the default answers completely; an empty one silences the
        // command.
        var answers = Options.Answers.TryGetValue(cmd, out var configured) ? configured : DefaultAnswers(cmd);
        // Tick delivers an entry whose count is already 0, hence the minus one: a delay of 3 is
        // stored as 2 and arrives on the third Tick. Delays of 0 and 1 both arrive on the next
        // Tick.
        lock (mLock)
            foreach (var answer in answers)
                mPending.Add((Math.Max(0, Options.ReplyDelayFrames - 1), answer));

        return Options.Replies.TryGetValue(cmd, out var reply) ? reply : DefaultReply(cmd);
    }

    private string DefaultReply(string cmd) => cmd switch
    {
        "IsLogoffBtnShow" => "{\"isOpen\":" + Bool(Options.LogoffButtonShown) + "}",
        "GetRealNameStatus" => "{\"realNameStatus\":" + Options.RealNameStatus.ToString(CultureInfo.InvariantCulture) + "}",
        "IsVisitor" => "{\"isVisitor\":" + Bool(Options.IsVisitor) + "}",
        _ => string.Empty,
    };

    /// <summary>
    /// Command names are matched case-sensitively: "Pay" and "pay" are separate commands with
    /// different handlers.
    /// </summary>
    private List<AndroidStandInAnswer> DefaultAnswers(string cmd)
    {
        var list = new List<AndroidStandInAnswer>(1);
        switch (cmd)
        {
            case "Login":
            // The condition belongs to "SwitchAccount" alone. A cancelled or failed switch sends
            // just the login outcome, without the switch callback.
            case "SwitchAccount" when Options.Login != AndroidStandInLogin.Success:
                list.Add(LoginAnswer());
                break;
            case "SwitchAccount":
                list.Add(new AndroidStandInAnswer("onSwitchAccountCallback", string.Empty));
                list.Add(LoginAnswer());
                break;
            case "Pay":
                list.Add(new AndroidStandInAnswer("OnPayResult", string.Empty));
                break;
            case "ReqPermission":
                list.Add(new AndroidStandInAnswer("OnAgreePriCallback", Bool(Options.PermissionAgreed)));
                break;
            case "Authentication":
                list.Add(new AndroidStandInAnswer("OnAuthResult", Bool(Options.AuthenticationPassed)));
                break;
            case "SetInitData":
                list.Add(new AndroidStandInAnswer("InitPelgo", Options.ResultCode));
                break;
            case "LoginPelgo":
                list.Add(new AndroidStandInAnswer("Loginback", Options.ResultCode));
                break;
            case "pay":
                list.Add(new AndroidStandInAnswer("Payback", Options.ResultCode));
                break;
            // Listed so that they do not fall into the default branch, which would queue a
            // "CommonBack" for them.
            case "Logout":
            case "ShowRegulatoryView":
            case "IsLogoffBtnShow":
            case "GetRealNameStatus":
            case "IsVisitor":
                break;
            default:
                // Tracking commands are fire-and-forget; any other named call answers through "CommonBack".
                if (!cmd.StartsWith("Track", StringComparison.Ordinal))
                    list.Add(new AndroidStandInAnswer("CommonBack", Options.ResultCode));
                break;
        }
        return list;
    }

    private AndroidStandInAnswer LoginAnswer() => Options.Login switch
    {
        AndroidStandInLogin.Cancel => new AndroidStandInAnswer("OnLoginCancel", string.Empty),
        AndroidStandInLogin.Fail => new AndroidStandInAnswer("OnLoginFail", Options.LoginFailMessage),
        _ => new AndroidStandInAnswer("OnLoginSucess",
            "{\"session\":" + Quote(Options.LoginSession) + ",\"userId\":" + Quote(Options.LoginUserId) + "}"),
    };

    /// <summary>
    /// Lower case because the text goes into JSON, where bool.ToString() would give "True".
    /// </summary>
    private static string Bool(bool value) => value ? "true" : "false";

    private static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
