/*
 * Sends messages by object name and method name through AndroidRuntime and checks which components
 * get them, and when. Sending only queues a message; mEngine.Step runs the frame that delivers it,
 * so the assertions before a step expect nothing. Receiver and AnswerReceiver append to a Got
 * list, which lets the tests compare order as well as content. xUnit builds a new instance per
 * test, so no engine or queue carries over.
 */
using Kiln;
using StandIn;

namespace Kiln.Tests;

public class AndroidMessageTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    public void Dispose()
    {
        AndroidRuntime.Uninstall();
        mEngine.Dispose();
    }

    private class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnText(string text) => Got.Add("text:" + text);
        /// <summary>
        /// Private and without a parameter, yet it must be found: the text sent with the message is
        /// then dropped.
        /// </summary>
        private void OnPing() => Got.Add("ping");
        public void OnResend(string text)
        {
            Got.Add("resend:" + text);
            AndroidRuntime.SendMessage("target", "OnText", "later");
        }
        public void OnBoom(string text) => throw new InvalidOperationException("boom " + text);
    }

    /// <summary>
    /// Reflection on a derived type does not return private methods of its base, so OnPing arrives
    /// here only if the lookup also searches base types.
    /// </summary>
    private sealed class DerivedReceiver : Receiver { }

    [Fact]
    public void MessagesReachEveryComponentWithTheMethodOnTheMainThreadAtTheNextFrame()
    {
        var target = new SceneObject("target");
        var a = target.AddComponent<Receiver>();
        var b = target.AddComponent<DerivedReceiver>();
        var seen = new List<(string Text, LogType Type)>();
        LogCallback log = (m, _, t) => { lock (seen) seen.Add((m, t)); };
        Application.LogMessageReceivedThreaded += log;
        try
        {
            AndroidRuntime.SendMessage("target", "OnText", "hello");
            AndroidRuntime.SendMessage("target", "OnPing", "ignored");
            AndroidRuntime.SendMessage("target", "OnBoom", "x");
            AndroidRuntime.SendMessage("target", "OnResend", "r");
            Assert.Empty(a.Got);

            mEngine.Step();
            Assert.Equal(new[] { "text:hello", "ping", "resend:r" }, a.Got);
            Assert.Equal(a.Got, b.Got);
            // Both components throw, hence two entries. OnResend, sent after OnBoom, still
            // arrived, so an exception stops neither the other component nor the queue.
            Assert.Equal(2, seen.Count(e => e.Type == LogType.Exception && e.Text == "System.InvalidOperationException: boom x"));

            // Sent during delivery: waits for the next frame.
            mEngine.Step();
            Assert.Equal("text:later", a.Got[^1]);
            // Both components resent "later" and both messages reach both: 3 + 2 = 5.
            Assert.Equal(5, a.Got.Count);
        }
        finally { Application.LogMessageReceivedThreaded -= log; }
    }

    [Fact]
    public void AnInactiveObjectDoesNotReceive()
    {
        var target = new SceneObject("target");
        var receiver = target.AddComponent<Receiver>();
        target.SetActive(false);

        AndroidRuntime.SendMessage("target", "OnText", "hello");
        mEngine.Step();

        Assert.Empty(receiver.Got);
        // The message is dropped, not kept until the object becomes active.
        Assert.Equal(0, AndroidRuntime.PendingMessageCount);
    }

    [Fact]
    public void TheStandInsAnswersAreCountedInFrames()
    {
        var target = new SceneObject("SDKCallKiln");
        var receiver = target.AddComponent<AnswerReceiver>();
        var standIn = AndroidStandIn.Install(new AndroidStandInOptions { ReplyDelayFrames = 4 });
        using var activity = AndroidPlayer.CurrentActivity()!;

        activity.Call<string>("KilnCallSDK", "Authentication", "{}");
        // With a delay of 4, three frames leave the answer pending and the fourth delivers it.
        mEngine.Step(3);
        Assert.Empty(receiver.Got);
        Assert.Equal(1, standIn.PendingAnswerCount);
        mEngine.Step();

        Assert.Equal(new[] { "OnAuthResult:true" }, receiver.Got);
        Assert.Equal(0, standIn.PendingAnswerCount);
    }

    private sealed class AnswerReceiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnAuthResult(string text) => Got.Add("OnAuthResult:" + text);
    }
}
