using Base;
using Kiln;

namespace Base.Tests;

public class LogPathTests
{
    public enum Place { Persistent, DataPersistentAssets, CurrentDirectory }

    [Theory]
    [InlineData(RuntimePlatform.Android, Place.Persistent)]
    [InlineData(RuntimePlatform.IPhonePlayer, Place.Persistent)]
    [InlineData(RuntimePlatform.LinuxPlayer, Place.Persistent)]
    [InlineData(RuntimePlatform.WindowsPlayer, Place.DataPersistentAssets)]
    [InlineData(RuntimePlatform.LinuxEditor, Place.CurrentDirectory)]
    public void LogFolderFollowsThePlatform(RuntimePlatform platform, Place place)
    {
        using var engine = HeadlessEngine.Start();
        Application.Platform = platform;
        string expected = place switch
        {
            Place.Persistent => Application.PersistentDataPath,
            Place.DataPersistentAssets => Application.DataPath + "/PersistentAssets",
            _ => Directory.GetCurrentDirectory().Replace("\\", "/"),
        } + "/Log/";
        Assert.Equal(expected, new ThreadLogOperator(null).GetRootPath());
    }

    /// <summary>
    /// The whole path of a real run: the service installed on the engine's threaded log event, framework code
    /// logging through Debuger from the main thread and from a worker, files under the persistent folder's Log.
    /// This destroys the process-wide worker, which stays off afterwards; no other test uses it.
    /// </summary>
    [Fact]
    public void DebugerMessagesReachTheFileUnderThePersistentFolder()
    {
        using var engine = HeadlessEngine.Start();
        engine.Step();
        LogDebug service = LogDebug.Instance;
        Application.LogMessageReceivedThreaded -= service.HandleLog;
        Application.LogMessageReceivedThreaded += service.HandleLog;
        service.EnableLogFile = true;
        service.MAX_CACHED_COUNT = 3000;
        try
        {
            Debuger.Log("End init..");
            var worker = new Thread(() => Debuger.LogWarning("from {0}", "a worker"));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker did not end");
            Debuger.LogError("failed");
        }
        finally
        {
            Application.LogMessageReceivedThreaded -= service.HandleLog;
            service.Destroy();
        }

        string root = Application.PersistentDataPath + "/Log/";
        Assert.Equal(root, service.GetLogFileRootPath());
        string[] files = Directory.GetFiles(root, "*.log");
        string file = Assert.Single(files);
        string text = File.ReadAllText(file);
        string nl = Environment.NewLine;
        Assert.StartsWith("LogEnd init.." + nl + nl + "Warningfrom a worker" + nl + nl + "Errorfailed" + nl, text);
        Assert.Contains(nameof(DebugerMessagesReachTheFileUnderThePersistentFolder), text); // an error carries its stack trace

        // The worker is not replaced: a new service logs nothing.
        LogDebug again = LogDebug.Instance;
        again.EnableLogFile = true;
        again.HandleLog("after destroy", "", LogType.Log);
        again.Destroy();
        Assert.DoesNotContain("after destroy", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(root, "*.log"));
    }
}
