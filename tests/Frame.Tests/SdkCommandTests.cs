using Kiln;

namespace Frame.Tests;

public class SdkCommandTests
{
    /// <summary>
    /// The order shared by the Pay case. Its empty developerPayload is deliberate input: the
    /// expected JSON shows it as null, as with other empty strings in the built payloads.
    /// </summary>
    private static readonly SDKPayParams sOrder = new()
    {
        orderNo = "A-1", serverId = 7, money = "6.00", orderItem = "gem_60", roleId = "r9", userId = "u1",
        developerPayload = "", orderSign = "sig-1", currencyType = "CNY",
    };

    // name → (operation, cmd sent, payload sent, whether the payload was given by the operation)
    private static readonly Dictionary<string, (Action<SDKInterface> Run, string Cmd, string Payload, bool Given)> sCases = new()
    {
        ["Login"] = (s => s.Login(), "Login", "{}", false),
        ["Logout"] = (s => s.Logout(), "Logout", "{}", false),
        ["SwitchAccount"] = (s => s.SwitchAccount(), "SwitchAccount", "{}", false),
        ["Pay"] = (s => s.Pay(sOrder), "Pay",
            "{\"orderNo\":\"A-1\",\"serverId\":7,\"money\":\"6.00\",\"orderItem\":\"gem_60\",\"roleId\":\"r9\",\"userId\":\"u1\"," +
            "\"developerPayload\":null,\"orderSign\":\"sig-1\",\"currencyType\":\"CNY\"}", true),
        ["ReqPermission"] = (s => s.ReqPermission(), "ReqPermission", "{}", false),
        ["IsLogoffBtnShow"] = (s => s.IsLogoffBtnShow(), "IsLogoffBtnShow", "{}", false),
        ["ShowRegulatoryView"] = (s => s.ShowRegulatoryView(3), "ShowRegulatoryView", "{\"regulatoryType\":3}", true),
        ["GetRealNameStatus"] = (s => s.GetRealNameStatus(), "GetRealNameStatus", "{}", false),
        ["Authentication"] = (s => s.Authentication(), "Authentication", "{}", false),
        ["IsVisitor"] = (s => s.IsVisitor(), "IsVisitor", "{}", false),
        ["TrackUserLogin"] = (s => s.TrackUserLogin("u1"), "TrackUserLogin", "{\"userId\":\"u1\"}", true),
        ["TrackUserLogin empty"] = (s => s.TrackUserLogin(""), "TrackUserLogin", "{\"userId\":null}", true),
        ["TrackUserLogin none"] = (s => s.TrackUserLogin(null), "TrackUserLogin", "{\"userId\":null}", true),
        ["TrackUserLoginError"] = (s => s.TrackUserLoginError("u1", "time out"), "TrackUserLoginError",
            "{\"userId\":\"u1\",\"error\":\"time out\"}", true),
        ["TrackSelectServer"] = (s => s.TrackSelectServer(7, "u1"), "TrackSelectServer", "{\"serverId\":7,\"userId\":\"u1\"}", true),
        ["TrackCreateRole"] = (s => s.TrackCreateRole(7, "u1", "r9", "米娅", 12), "TrackCreateRole",
            "{\"serverId\":7,\"userId\":\"u1\",\"roleId\":\"r9\",\"roleName\":\"米娅\",\"roleLevel\":12}", true),
        ["TrackRoleLogin"] = (s => s.TrackRoleLogin(-1, "u1", "r9", "Mia", 0), "TrackRoleLogin",
            "{\"serverId\":-1,\"userId\":\"u1\",\"roleId\":\"r9\",\"roleName\":\"Mia\",\"roleLevel\":0}", true),
        ["TrackRoleLogout"] = (s => s.TrackRoleLogout(7, "u1", "", "Mia", 3), "TrackRoleLogout",
            "{\"serverId\":7,\"userId\":\"u1\",\"roleId\":null,\"roleName\":\"Mia\",\"roleLevel\":3}", true),
        ["TrackLevelUp"] = (s => s.TrackLevelUp(7, "u1", "r9", "M\"i\\a\n", 13), "TrackLevelUp",
            "{\"serverId\":7,\"userId\":\"u1\",\"roleId\":\"r9\",\"roleName\":\"M\\\"i\\\\a\\n\",\"roleLevel\":13}", true),
        ["TrackStartEvent"] = (s => s.TrackStartEvent("open", "hi"), "TrackStartEvent", "{\"action\":\"open\",\"msg\":\"hi\"}", true),
        ["TrackUserEvent"] = (s => s.TrackUserEvent(7, "u1", "r9", "Mia", 12, "open", ""), "TrackStartEvent",
            "{\"serverId\":7,\"userId\":\"u1\",\"roleId\":\"r9\",\"roleName\":\"Mia\",\"roleLevel\":12,\"action\":\"open\",\"msg\":null}", true),
        ["PelgoInit"] = (s => s.PelgoInit("c1", "g2", "k3", "n4"), "SetInitData",
            "{\"cpid\":\"c1\",\"gameid\":\"g2\",\"gamekey\":\"k3\",\"gamename\":\"n4\"}", true),
        ["PelgoLogin"] = (s => s.PelgoLogin("100", "p1", "f", "2", "S1", "30", "7", "Mia", ""), "LoginPelgo",
            "{\"ingot\":\"100\",\"playerId\":\"p1\",\"factionName\":\"f\",\"vipLevel\":\"2\",\"serverName\":\"S1\"," +
            "\"playerLevel\":\"30\",\"serverId\":\"7\",\"playerName\":\"Mia\",\"campId\":null}", true),
        ["PelgoPay"] = (s => s.PelgoPay("o1", "http://pay", "6", "fp", "gems", "cb"), "pay",
            "{\"customorderid\":\"o1\",\"url\":\"http://pay\",\"sum\":\"6\",\"feepoint\":\"fp\",\"desc\":\"gems\",\"callBackData\":\"cb\"}", true),
        ["PelgoCall"] = (s => s.PelgoCall("Exit"), "Exit", "{}", false),
        ["CommonCall"] = (s => s.CommonCall("Share", "{ \"b\":2,\"a\":1 }"), "Share", "{ \"b\":2,\"a\":1 }", true),
        ["CommonCall empty"] = (s => s.CommonCall("Share", ""), "Share", "{}", false),
    };

    /// <summary>
    /// The theory receives just the key, so a failing row is reported by its readable name; the
    /// delegate and expected texts are looked up inside the test.
    /// </summary>
    public static TheoryData<string> CaseNames => new(sCases.Keys);

    /// <summary>
    /// Payloads are compared as whole strings, so field order, spacing, escaping and the null
    /// written for an empty string are all part of the contract. Changing the order of fields in a
    /// payload class breaks these cases even though the JSON would mean the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EveryOperationSendsItsCommandAndExactPayload(string name)
    {
        var (run, cmd, payload, given) = sCases[name];
        using var scope = new SdkStandInScope();
        using var log = new LogCapture();

        run(new SDKInterfaceAndroid());

        // Single also fails when an operation sends two commands or none. The command can differ
        // from the method name: TrackUserEvent sends "TrackStartEvent", and PelgoInit sends
        // "SetInitData".
        var sent = Assert.Single(scope.StandIn.Commands);
        Assert.Equal(cmd, sent.Cmd);
        Assert.Equal(payload, sent.Payload);
        var infos = log.Texts(LogType.Log).ToList();
        // The log line tells which call path ran, not how many values were passed:
        // ShowRegulatoryView(3) has one value but supplies its own payload, so it logs the "多个"
        // line. CommonCall with an empty text falls back to "{}" and logs the "单个" line.
        Assert.Contains(given ? "调用多个参数" : "调用单个参数", infos);
        Assert.DoesNotContain(given ? "调用单个参数" : "调用多个参数", infos);
        // A failed Android call is logged as an error instead of being raised, so an empty error
        // log is what proves that the call went through.
        Assert.Empty(log.Texts(LogType.Error));
    }

    [Fact]
    public void ParameterCheckAndPelgoLinesAreLoggedAtInformationLevel()
    {
        using var scope = new SdkStandInScope();
        using var log = new LogCapture();
        var sdk = new SDKInterfaceAndroid();

        sdk.TrackSelectServer(7, "u1");
        sdk.PelgoCall("Exit");
        sdk.CommonCall("Share", "{\"a\":1}");
        // Five of the six arguments here exercise both outcomes together with the sixth: "o1" and
        // "6" stay as text, while the four empty ones appear as null in the logged JSON.
        sdk.PelgoPay("o1", "", "6", "", "", "");

        var infos = log.Texts(LogType.Log).ToList();
        Assert.Contains("调用前参数检查  method:KilnCallSDK  cmd:TrackSelectServer  jsonStr:{\"serverId\":7,\"userId\":\"u1\"}", infos);
        Assert.Contains("调用Pelgo方法Exit", infos);
        Assert.Contains("调用Pelgo通用 类型:Share  数据:{\"a\":1}", infos);
        Assert.Contains("调用Pelgo支付{\"customorderid\":\"o1\",\"url\":null,\"sum\":\"6\",\"feepoint\":null,\"desc\":null,\"callBackData\":null}", infos);
    }

    [Fact]
    public void ReportPutGoesToItsOwnMethodWithCodeAndText()
    {
        using var scope = new SdkStandInScope();
        using var log = new LogCapture();

        new SDKInterfaceAndroid().ReportPut(-5, "{\"k\":1}");

        // Nothing may reach the command list, since ReportPut calls a different Android method.
        // The code goes over as a number, and a negative one such as -5 arrives unchanged.
        Assert.Empty(scope.StandIn.Commands);
        Assert.Equal((-5, "{\"k\":1}"), Assert.Single(scope.StandIn.Reports));
        Assert.Contains("埋点上传 类型:-5  数据:{\"k\":1}", log.Texts(LogType.Log));
    }

    /// <summary>
    /// A thread has to be attached to the Java virtual machine before it may call into it. The
    /// worker is a plain .NET thread, so both the command path and the report path must attach it
    /// themselves.
    /// </summary>
    [Fact]
    public void CommandsFromAnotherThreadAttachItFirst()
    {
        using var scope = new SdkStandInScope();
        using var log = new LogCapture();
        var sdk = new SDKInterfaceAndroid();

        var worker = new Thread(() => { sdk.Login(); sdk.ReportPut(1, "{}"); });
        worker.Start();
        // The bounded Join turns a hang into a failed assertion after ten seconds. Once it returns
        // true the worker has finished, so the recorded lists can be read without a race.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal("Login", Assert.Single(scope.StandIn.Commands).Cmd);
        Assert.Single(scope.StandIn.Reports);
        Assert.Empty(log.Texts(LogType.Error));
    }
}
