using Kiln;
using StandIn;

namespace Kiln.Tests;

public class AndroidBridgeTests : IDisposable
{
    public void Dispose() => AndroidRuntime.Uninstall();

    [Fact]
    public void TheCurrentActivityAnswersTypedCalls()
    {
        AndroidStandIn.Install(new AndroidStandInOptions { ScreenHeight = 1080, DisplayHeight = 1000, TimezoneStr = "Europe/Paris" });

        using var activity = AndroidPlayer.CurrentActivity();
        Assert.NotNull(activity);
        Assert.Equal(1080, activity.Call<int>("getScreenHeight"));
        Assert.Equal(1000, activity.Call<int>("getDisplayHeight"));
        // The same number also reads as a long, so integer widening is allowed, whereas asking for
        // a string is a class cast error in the test below.
        Assert.Equal(1000L, activity.Call<long>("getDisplayHeight"));
        Assert.Equal("Europe/Paris", activity.Call<string>("getTimezoneStr"));
        Assert.Equal("", activity.Call<string>("KilnCallSDK", "Login", "{}"));
        using var window = activity.Call<AndroidObject>("getWindow");
        using var attributes = window.Call<AndroidObject>("getAttributes");
        Assert.Equal(0, attributes.Get<int>("layoutInDisplayCutoutMode"));
    }

    [Theory]
    [InlineData("missing method", "java.lang.NoSuchMethodError")]
    [InlineData("wrong argument count", "java.lang.NoSuchMethodError")]
    [InlineData("wrong result type", "java.lang.ClassCastException")]
    [InlineData("null for a number", "java.lang.NullPointerException")]
    [InlineData("missing class", "java.lang.ClassNotFoundException: com.huawei.android.util.HwNotchSizeUtil")]
    [InlineData("missing field", "java.lang.NoSuchFieldError")]
    [InlineData("failing method", "java.lang.RuntimeException")]
    [InlineData("released handle", "java.lang.IllegalStateException")]
    public void MistakesRaiseAndroidErrors(string mistake, string messageStart)
    {
        var options = new AndroidStandInOptions();
        // Makes this one method fail when called; the other cases do not touch it.
        options.FailingMethods.Add("getStatusbarHeight");
        AndroidStandIn.Install(options);
        var activity = AndroidPlayer.CurrentActivity()!;

        // Each arm only builds the call, and nothing runs until Assert.Throws invokes it. The last
        // arm is the released handle, and a misspelt mistake name would land there too.
        Action call = mistake switch
        {
            "missing method" => () => activity.Call("noSuchMethod"),
            "wrong argument count" => () => activity.Call<int>("getScreenHeight", 1),
            "wrong result type" => () => activity.Call<string>("getScreenHeight"),
            "null for a number" => () => activity.Call<AndroidObject>("getWindow").Call<AndroidObject>("getDecorView")
                                                 .Call<AndroidObject>("getRootWindowInsets").Call<int>("getDisplayCutout"),
            "missing class" => () => _ = new AndroidClass("com.huawei.android.util.HwNotchSizeUtil"),
            "missing field" => () => new AndroidClass(AndroidPlayer.ClassName).GetStatic<AndroidObject>("mainActivity"),
            "failing method" => () => activity.Call<int>("getStatusbarHeight"),
            _ => () => { activity.Dispose(); activity.Call<int>("getScreenHeight"); },
        };

        var error = Assert.Throws<AndroidException>(call);
        Assert.StartsWith(messageStart, error.Message);
    }

    [Fact]
    public void WithoutAnAndroidSideEveryCallRaises()
    {
        // Set explicitly, so the result does not depend on what ran before.
        AndroidRuntime.Uninstall();
        var error = Assert.Throws<AndroidException>(() => AndroidPlayer.CurrentActivity());
        Assert.StartsWith("java.lang.UnsatisfiedLinkError", error.Message);
    }

    [Fact]
    public void AThreadMustBeAttachedBeforeItCalls()
    {
        AndroidStandIn.Install();
        // The handle is made on the installing thread and then used from the worker, so attachment
        // is the only thing that differs between the two calls.
        var activity = AndroidPlayer.CurrentActivity()!;
        Exception? unattached = null;
        int attachedResult = 0;

        var worker = new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is kept and checked on
            // the test's own thread.
            try { activity.Call<int>("getScreenWidth"); }
            catch (Exception e) { unattached = e; }
            AndroidRuntime.AttachCurrentThread();
            attachedResult = activity.Call<int>("getScreenWidth");
            AndroidRuntime.DetachCurrentThread();
        });
        worker.Start();
        // Joining first makes the worker's results ready to read, and the limit keeps a stuck call
        // from hanging the run.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.IsType<AndroidException>(unattached);
        Assert.Equal(2340, attachedResult);
        Assert.True(AndroidRuntime.IsCurrentThreadAttached); // the installing thread is the main thread
    }

    [Fact]
    public void TheInstallerClassTakesAnExistingPackageFile()
    {
        var standIn = AndroidStandIn.Install();
        // A fresh name per run keeps parallel runs from sharing the file.
        string file = Path.Combine(Path.GetTempPath(), "kiln-android-" + Guid.NewGuid().ToString("N") + ".apk");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        try
        {
            using var installer = new AndroidClass("example.administrator.myapplication.MainActivity");
            Assert.True(installer.CallStatic<bool>("installAPK", file));
            Assert.False(installer.CallStatic<bool>("installAPK", file + ".missing"));
            // Both paths are recorded in call order, even the one that was refused.
            Assert.Equal(new[] { file, file + ".missing" }, standIn.InstalledPackages);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("a;b $(echo x) `id` | cat > /tmp/nope")]
    [InlineData("two words")]
    [InlineData("")]
    public void ARealProgramGetsEachArgumentWhole(string argument)
    {
        AndroidRuntime.Uninstall();
        // "%s" prints its argument unchanged and without a newline. Had a shell been in between,
        // the first case would have run `id` and a pipe instead of coming back as typed.
        using var process = AndroidRuntime.Exec("printf", "%s", argument);
        using var reader = new StreamReader(process.Output);
        Assert.Equal(argument, reader.ReadToEnd());
    }

    [Fact]
    public void AMissingProgramRaises()
    {
        AndroidRuntime.Uninstall();
        var error = Assert.Throws<AndroidException>(() => AndroidRuntime.Exec("no-such-program-kiln", "x"));
        Assert.StartsWith("java.io.IOException: Cannot run program \"no-such-program-kiln\"", error.Message);
    }

    [Fact]
    public void TheStandInAnswersGetpropFromItsTable()
    {
        var options = new AndroidStandInOptions();
        options.Properties["ro.build.version.emui"] = "EmotionUI_10";
        AndroidStandIn.Install(options);

        Assert.Equal("EmotionUI_10\n", ReadAll("ro.build.version.emui"));
        // An unknown property gives an empty line, not an error.
        Assert.Equal("\n", ReadAll("ro.unknown"));

        static string ReadAll(string name)
        {
            using var process = AndroidRuntime.Exec("getprop", name);
            return new StreamReader(process.Output).ReadToEnd();
        }
    }

    [Theory]
    [InlineData("--android-delay=5", "delay", "5")]
    [InlineData("--android-login=FAIL", "login", "Fail")]
    [InlineData("--android-cutout=displaycutout", "cutout", "DisplayCutout")]
    [InlineData("--android-visitor", "visitor", "True")]
    [InlineData("--android-prop=ro.miui.notch=1", "prop", "1")]
    public void CommandLineOptionsConfigureTheStandIn(string option, string what, string expected)
    {
        // TryApply returns true when it took the option. Enum values ignore case: "FAIL" becomes
        // Fail.
        var options = new AndroidStandInOptions();
        Assert.True(options.TryApply(option));
        string actual = what switch
        {
            "delay" => options.ReplyDelayFrames.ToString(),
            "login" => options.Login.ToString(),
            "cutout" => options.Cutout.ToString(),
            "visitor" => options.IsVisitor.ToString(),
            _ => options.Properties["ro.miui.notch"],
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A known option with a bad value throws, and so does an unknown name under --android-. "1" is
    /// refused although .NET's enum parsing would accept a number.
    /// </summary>
    [Theory]
    [InlineData("--android-delay=-1")]
    [InlineData("--android-login=maybe")]
    [InlineData("--android-login=1")]
    [InlineData("--android-prop=novalue")]
    [InlineData("--android-colour=red")]
    public void BadStandInOptionsAreRefusedClearly(string option) =>
        Assert.Throws<ArgumentException>(() => new AndroidStandInOptions().TryApply(option));

    [Fact]
    public void OptionsWithSeparateValuesAreTakenFromTheArgumentList()
    {
        string[] args = { "--headless", "--android-login", "cancel", "--android-visitor", "--android-delay", "4",
                          "--android-prop", "ro.vivo.os.version=4.0", "--android-logoff-button", "false", "--frames", "3" };
        // Starts as true, so that the "false" in the list visibly changes it.
        var options = new AndroidStandInOptions { LogoffButtonShown = true };
        var others = new List<string>();
        // TryTake moves i past a value it consumes; otherwise "cancel" and "4" would end up in
        // others. --android-visitor stands alone, so the option after it must still be read as
        // one.
        for (int i = 0; i < args.Length; i++)
            if (!options.TryTake(args, ref i)) others.Add(args[i]);

        Assert.Equal(new[] { "--headless", "--frames", "3" }, others);
        Assert.Equal(AndroidStandInLogin.Cancel, options.Login);
        Assert.True(options.IsVisitor);
        Assert.False(options.LogoffButtonShown);
        Assert.Equal(4, options.ReplyDelayFrames);
        Assert.Equal("4.0", options.Properties["ro.vivo.os.version"]);
        int at = 0;
        // An option that needs a value but ends the list throws.
        Assert.Throws<ArgumentException>(() => options.TryTake(new[] { "--android-delay" }, ref at));
    }

    /// <summary>
    /// Returns false where an unknown --android- option throws, so the caller can pass the argument
    /// on.
    /// </summary>
    [Fact]
    public void OtherOptionsAreLeftToTheClient() => Assert.False(new AndroidStandInOptions().TryApply("--headless"));
}
