using Kiln;
using StandIn;

namespace Frame.Tests;

public class RomTests
{
    [Theory]
    // properties "key=value;..." → detected name, version
    [InlineData("", "", "")]
    [InlineData("ro.miui.ui.version.name=V12", "MIUI", "V12")]
    [InlineData("ro.miui.ui.version.name=;ro.build.version.emui=EmotionUI_10.1", "EMUI", "EmotionUI_10.1")]
    [InlineData("ro.build.version.emui=EmotionUI_9;ro.miui.ui.version.name=V11", "MIUI", "V11")]
    [InlineData("ro.vivo.os.version=4.0;ro.build.version.opporom=V7.1", "OPPO", "V7.1")]
    [InlineData("ro.smartisan.version=7.2;ro.vivo.os.version=4.0", "VIVO", "4.0")]
    [InlineData("ro.smartisan.version=7.2", "SMARTISAN", "7.2")]
    [InlineData("ro.product.brand=meizu", "", "")]
    public void DetectionTakesTheFirstSystemWithAVersionInItsOrder(string properties, string name, string version)
    {
        using var scope = new SdkStandInScope(WithProperties(properties));
        Rom.Reset();
        try
        {
            Assert.Equal(name, Rom.getName());
            Assert.Equal(version, Rom.getVersion());
            Assert.Equal(name == "MIUI", Rom.isMiui());
            Assert.Equal(name == "EMUI", Rom.isEmui());
            Assert.Equal(name == "OPPO", Rom.isOppo());
            Assert.Equal(name == "VIVO", Rom.isVivo());
            Assert.Equal(name == "SMARTISAN", Rom.isSmartisan());
            Assert.False(Rom.isFlyme());
            Assert.False(Rom.is360());
            Assert.False(Rom.check("miui")); // names compare exactly
        }
        finally { Rom.Reset(); }
    }

    [Fact]
    public void DetectionRunsOnceAndStopsAtTheFirstHit()
    {
        using var scope = new SdkStandInScope(WithProperties("ro.build.version.emui=EmotionUI_10"));
        Rom.Reset();
        try
        {
            Assert.True(Rom.isEmui());
            // MIUI's property is asked first and comes back empty, EMUI's is asked second and
            // hits, so exactly two reads happen. The same count further down shows that later
            // getters read nothing again.
            Assert.Equal(2, scope.StandIn.Calls.Count(c => c == "exec.getprop"));
            // A later change on the device is not seen: the result is kept.
            scope.StandIn.Options.Properties["ro.miui.ui.version.name"] = "V12";
            Assert.False(Rom.isMiui());
            Assert.Equal("EmotionUI_10", Rom.getVersion());
            Assert.Equal(2, scope.StandIn.Calls.Count(c => c == "exec.getprop"));
        }
        finally { Rom.Reset(); }
    }

    [Theory]
    [InlineData("ro.build.version.emui; reboot")]
    [InlineData("$(reboot)")]
    [InlineData("`id` && id")]
    [InlineData("a b")]
    public void APropertyNameIsOneArgumentNeverACommandLine(string name)
    {
        var options = new AndroidStandInOptions();
        options.Properties[name] = "exact";
        using var scope = new SdkStandInScope(options);

        Assert.Equal("exact", Rom.getProp(name));
    }

    [Fact]
    public void WithoutAGetpropProgramTheReadIsLoggedAndEmpty()
    {
        AndroidRuntime.Uninstall();
        using var log = new LogCapture();

        // The desktop has no "getprop" program; with no Android side to answer, the real program is tried.
        string value = Rom.getProp("ro.miui.ui.version.name");

        Assert.Equal("", value);
        string warning = Assert.Single(log.Texts(LogType.Warning));
        Assert.StartsWith("Unable to read prop ro.miui.ui.version.name ", warning);
    }

    /// <summary>
    /// An empty text gives no properties. Each pair is cut at its first '=', so a value may hold
    /// more of them, and "name=" stores an empty value. A pair without '=' makes Substring throw.
    /// </summary>
    internal static AndroidStandInOptions WithProperties(string properties)
    {
        var options = new AndroidStandInOptions();
        foreach (string pair in properties.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            options.Properties[pair.Substring(0, eq)] = pair.Substring(eq + 1);
        }
        return options;
    }
}
