/*
 * Tests how log entries reach subscribers, including subscribers that throw. Log's events are
 * static, so each test removes its handlers in a finally block; otherwise they would stay active
 * in later tests.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests;

public class LogTests
{
    [ExpectsLog("LogTests: boom")]
    [Fact]
    public void Error_reaches_listeners_with_type_and_method_frames()
    {
        var seen = new List<LogEntry>();
        void Listener(LogEntry e) => seen.Add(e);
        Log.MessageLogged += Listener;
        try
        {
            Log.Error("LogTests: boom");
        }
        finally
        {
            Log.MessageLogged -= Listener;
        }
        var entry = Assert.Single(seen, e => e.Message == "LogTests: boom");
        Assert.Equal(LogKind.Error, entry.Kind);
        // The expected text contains this class and method name, so renaming either means changing
        // it here as well.
        Assert.Contains("LogTests.Error_reaches_listeners_with_type_and_method_frames", entry.StackTrace);
    }

    [ExpectsLog(LogKind.Exception, "frame failed")]
    [Fact]
    public void A_listener_that_throws_neither_stops_the_frame_nor_the_listeners_after_it()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var heard = new List<LogEntry>();
        void Broken(LogEntry e) => throw new InvalidOperationException("tracker down");
        void After(LogEntry e) => heard.Add(e);
        // Broken is subscribed ahead of After on purpose: a plain multicast invocation stops at
        // the first exception, and After would then hear nothing.
        Log.MessageLogged += Broken;
        Log.MessageLogged += After;
        Log.MainThreadMessageLogged += Broken;
        int goodFrames = 0;
        try
        {
            new SceneObject("bad").AddComponent<FailingComponent>();
            new SceneObject("good").AddComponent<CountingComponent>().Frame = () => goodFrames++;

            // FailingComponent throws in both frames, so two exception entries are expected; one
            // failure does not stop it from being called again.
            host.Step(2);
        }
        finally
        {
            Log.MessageLogged -= Broken;
            Log.MessageLogged -= After;
            Log.MainThreadMessageLogged -= Broken;
        }

        Assert.Equal(2, goodFrames);
        Assert.Equal(2, heard.Count(e => e.Kind == LogKind.Exception && e.Message.Contains("frame failed", StringComparison.Ordinal)));
    }

    private sealed class FailingComponent : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("frame failed");
    }

    private sealed class CountingComponent : Component
    {
        public Action? Frame { get; set; }

        /// <summary>
        /// Frame is assigned only after AddComponent returns, so it may still be null when a frame
        /// is run.
        /// </summary>
        protected override void OnFrame() => Frame?.Invoke();
    }
}
