/*
 * Covers what callers and logs see when the Android side fails, and how secrets are kept out of
 * the logs. A failing call is caught inside SDKInterfaceAndroid, logged with its method, arguments
 * and Java exception, and turned into an empty result. The masking tests compare the two outputs
 * of one call: the log text, where secret values are replaced, and the recorded payload, which
 * must stay whole.
 */
using Kiln;
using StandIn;

namespace Frame.Tests;

public class SdkFailureTests
{
    [Fact]
    public void ARaisingAndroidCallIsLoggedAndGivesTheEmptyResult()
    {
        var options = new AndroidStandInOptions();
        options.FailingCommands.Add("Login");
        options.FailingCommands.Add("IsVisitor");
        using var scope = new SdkStandInScope(options);
        using var log = new LogCapture();
        var sdk = new SDKInterfaceAndroid();

        sdk.Login();
        // Calls the same command through the lower method, because Login itself returns nothing
        // and the null result can be seen just here.
        string? reply = sdk.KilnCallSDK("Login");

        Assert.Null(reply);
        var errors = log.Texts(LogType.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("CallAndroidFunc<T>(KilnCallSDK, Login, {}), java.lang.RuntimeException: ", e));
        // A query whose call failed has no reply to read.
        Assert.Throws<FormatException>(() => sdk.IsVisitor());
        Assert.Equal(3, scope.StandIn.Commands.Count);
    }

    [Theory]
    [InlineData("no activity")]
    [InlineData("no Android side")]
    [InlineData("unknown method")]
    public void WithoutAWorkingActivityEveryCommandFailsTheSameWay(string situation)
    {
        // A null scope stands for having no Android side at all, so that case uninstalls the
        // runtime itself and has nothing to dispose at the end.
        SdkStandInScope? scope = situation switch
        {
            "no activity" => new SdkStandInScope(new AndroidStandInOptions { HasActivity = false }),
            "no Android side" => null,
            _ => new SdkStandInScope(),
        };
        if (scope == null) AndroidRuntime.Uninstall();
        using var log = new LogCapture();
        try
        {
            var sdk = new SDKInterfaceAndroid();
            string method = situation == "unknown method" ? "NoSuchCall" : "KilnCallSDK";
            Assert.Null(sdk.CallAndroidFunc<string>(method, "TrackUserLogin", "{\"userId\":\"u1\"}"));
            // With an unknown method the activity still works, so the following ReportPut succeeds
            // and one error is logged. In the other two situations ReportPut fails as well, which
            // gives two.
            bool hasActivity = situation == "unknown method";
            sdk.ReportPut(3, "{}");

            var errors = log.Texts(LogType.Error).ToList();
            Assert.Equal(hasActivity ? 1 : 2, errors.Count);
            Assert.StartsWith("CallAndroidFunc<T>(" + method + ", TrackUserLogin, {\"userId\":\"u1\"}), java.lang.", errors[0]);
            if (!hasActivity) Assert.StartsWith("CallAndroidFunc<T>(ReportPut, 3, {}), java.lang.", errors[1]);
            if (situation == "no Android side")
                Assert.Contains(log.Texts(LogType.Warning), w => w.StartsWith("SDKInterfaceAndroid: no current activity"));
        }
        finally { scope?.Dispose(); }
    }

    [Fact]
    public void SecretsAreMaskedInEveryLogLineButSentWhole()
    {
        var options = new AndroidStandInOptions();
        options.FailingCommands.Add("pay");
        using var scope = new SdkStandInScope(options);
        using var log = new LogCapture();
        var sdk = new SDKInterfaceAndroid();

        sdk.PelgoInit("c1", "g2", "GAMEKEY-0xS3CRET", "n4");
        sdk.Pay(new SDKPayParams { orderNo = "A-1", serverId = 7, orderSign = "ORDERSIGN-S3CRET" });
        sdk.CommonCall("Relogin", "{\"session\":\"SESSION-S3CRET\",\"userId\":\"u1\"}");
        sdk.CommonCall("pay", "{\"orderSign\" : \"ORDERSIGN2-S3CRET\", \"gamekey\":12345678}");

        // Covers log lines of all levels together, so a secret leaking through any of the four
        // calls is caught. Three secrets share the marker S3CRET in their text; the numeric
        // gamekey needs its own check.
        string all = log.All;
        Assert.DoesNotContain("S3CRET", all);
        Assert.DoesNotContain("12345678", all);
        Assert.Contains("\"gamekey\":\"***\"", all);
        Assert.Contains("\"orderSign\":\"***\"", all);
        Assert.Contains("\"session\":\"***\"", all);
        // The failing call's error line is masked too.
        Assert.Contains(log.Texts(LogType.Error), e => e.StartsWith("CallAndroidFunc<T>(KilnCallSDK, pay, {\"orderSign\" : \"***\", \"gamekey\":\"***\"}), "));

        // Commands stand in the order they were sent, and the failing "pay" is still recorded as
        // the fourth.
        var sent = scope.StandIn.Commands;
        Assert.Contains("\"gamekey\":\"GAMEKEY-0xS3CRET\"", sent[0].Payload);
        Assert.Contains("\"orderSign\":\"ORDERSIGN-S3CRET\"", sent[1].Payload);
        Assert.Equal("{\"session\":\"SESSION-S3CRET\",\"userId\":\"u1\"}", sent[2].Payload);
        Assert.Equal("{\"orderSign\" : \"ORDERSIGN2-S3CRET\", \"gamekey\":12345678}", sent[3].Payload);
    }

    /// <summary>
    /// Names match as a whole but without regard to case, so "Session" is masked and "sessionId" is
    /// kept. A null stays null, an escaped quote does not end the value, and an unterminated string
    /// is masked up to the end of the text, with a closing quote added.
    /// </summary>
    [Theory]
    [InlineData("{\"gamekey\":\"a\\\"b\",\"x\":1}", "{\"gamekey\":\"***\",\"x\":1}")]
    [InlineData("{\"Session\":\"s\"}", "{\"Session\":\"***\"}")]
    [InlineData("{\"orderSign\":null,\"orderNo\":\"o\"}", "{\"orderSign\":null,\"orderNo\":\"o\"}")]
    [InlineData("{\"session\":\"unterminated", "{\"session\":\"***\"")]
    [InlineData("{\"sessionId\":\"kept\",\"gamekeys\":\"kept\"}", "{\"sessionId\":\"kept\",\"gamekeys\":\"kept\"}")]
    [InlineData("", "")]
    public void MaskReplacesOnlyTheSecretValues(string json, string expected) =>
        Assert.Equal(expected, SDKLogMask.Mask(json));
}
