using Kiln;
using StandIn;

namespace Frame.Tests;

public class SdkQueryTests
{
    /// <summary>
    /// Values may be real JSON or the same value in quotes, and other fields or surrounding spaces
    /// are ignored.
    /// </summary>
    [Theory]
    [InlineData("IsLogoffBtnShow", "{\"isOpen\":true}", 1)]
    [InlineData("IsLogoffBtnShow", "{\"other\":1,\"isOpen\":false}", 0)]
    [InlineData("IsLogoffBtnShow", "{\"isOpen\":\"True\"}", 1)]
    [InlineData("IsVisitor", "{\"isVisitor\":true}", 1)]
    [InlineData("IsVisitor", " { \"isVisitor\" : false } ", 0)]
    [InlineData("GetRealNameStatus", "{\"realNameStatus\":2}", 2)]
    [InlineData("GetRealNameStatus", "{\"realNameStatus\":\"3\"}", 3)]
    [InlineData("GetRealNameStatus", "{\"realNameStatus\":0}", 0)]
    public void GoodRepliesGiveTheirValue(string cmd, string reply, int expected)
    {
        var options = new AndroidStandInOptions();
        options.Replies[cmd] = reply;
        using var scope = new SdkStandInScope(options);

        int got = Ask(new SDKInterfaceAndroid(), cmd);

        Assert.Equal(expected, got);
        Assert.Equal(cmd, Assert.Single(scope.StandIn.Commands).Cmd);
    }

    /// <summary>
    /// Field names are case-sensitive, so "isopen" is missing. A 1 is no boolean, 1.5 is no whole
    /// number, and a null is refused instead of being read as false.
    /// </summary>
    [Theory]
    [InlineData("IsLogoffBtnShow", "")]
    [InlineData("IsLogoffBtnShow", "   ")]
    [InlineData("IsLogoffBtnShow", "[true]")]
    [InlineData("IsLogoffBtnShow", "true")]
    [InlineData("IsLogoffBtnShow", "{\"isopen\":true}")]
    [InlineData("IsLogoffBtnShow", "{\"isOpen\":1}")]
    [InlineData("IsVisitor", "{\"isVisitor\":")]
    [InlineData("IsVisitor", "not json")]
    [InlineData("IsVisitor", "{\"isVisitor\":null}")]
    [InlineData("GetRealNameStatus", "{\"realNameStatus\":1.5}")]
    [InlineData("GetRealNameStatus", "{\"realNameStatus\":\"real\"}")]
    [InlineData("GetRealNameStatus", "{}")]
    public void EmptyOrMalformedRepliesRaiseToTheCaller(string cmd, string reply)
    {
        var options = new AndroidStandInOptions();
        options.Replies[cmd] = reply;
        using var scope = new SdkStandInScope(options);

        var error = Assert.Throws<FormatException>(() => Ask(new SDKInterfaceAndroid(), cmd));
        // The message begins with the command, which tells the caller which query got the bad
        // reply.
        Assert.StartsWith(cmd + ": ", error.Message);
    }

    [Fact]
    public void TheStandInsOwnRepliesFollowItsOptions()
    {
        using var scope = new SdkStandInScope(new AndroidStandInOptions { LogoffButtonShown = true, IsVisitor = true, RealNameStatus = 3 });
        var sdk = new SDKInterfaceAndroid();

        Assert.True(sdk.IsLogoffBtnShow());
        Assert.True(sdk.IsVisitor());
        Assert.Equal(ERealNameStatus.RealFail, sdk.GetRealNameStatus());
    }

    /// <summary>
    /// Brings booleans and the status to one number type so a single theory can compare them. A
    /// command not named here falls through to GetRealNameStatus.
    /// </summary>
    private static int Ask(SDKInterfaceAndroid sdk, string cmd) => cmd switch
    {
        "IsLogoffBtnShow" => sdk.IsLogoffBtnShow() ? 1 : 0,
        "IsVisitor" => sdk.IsVisitor() ? 1 : 0,
        _ => (int)sdk.GetRealNameStatus(),
    };
}
