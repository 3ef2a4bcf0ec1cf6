/*
 * Checks that work and log messages coming from another thread reach the main thread at the next
 * frame. A headless host makes the test's own thread the main one, and each Step runs one frame,
 * so the lists filled by the callbacks show where and when they ran.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Frame;

public class MainThreadTests
{
    [ExpectsLog("main failed")]
    [ExpectsLog("worker failed")]
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var ran = new List<(bool OnMain, int Frame)>();
        var mainLog = new List<(string Message, bool OnMain)>();
        void OnMainLog(LogEntry e) => mainLog.Add((e.Message, MainThread.IsMainThread));
        Log.MainThreadMessageLogged += OnMainLog;
        try
        {
            var worker = new Thread(() =>
            {
                MainThread.Post(() => ran.Add((MainThread.IsMainThread, Time.FrameCount)));
                Log.Error("worker failed");
            });
            worker.Start();
            // Joining first makes the two empty checks certain: the worker has already posted and
            // logged, yet nothing runs until a frame does.
            worker.Join();
            Assert.Empty(ran);
            Assert.Empty(mainLog);

            host.Step();
            Assert.Equal(new[] { (true, 1) }, ran);
            Assert.Equal(new[] { ("worker failed", true) }, mainLog);

            Log.Error("main failed");
            // Logged on the main thread itself, the message arrives at once, without a Step.
            Assert.Equal(("main failed", true), mainLog[^1]);
        }
        finally
        {
            Log.MainThreadMessageLogged -= OnMainLog;
        }
    }

    [Fact]
    public void An_action_posting_another_leaves_it_for_the_following_frame()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        MainThread.Post(() =>
        {
            frames.Add(Time.FrameCount);
            // Posted while frame 1 is running posted work, so it waits for frame 2; an action that
            // keeps reposting itself cannot hold up a frame.
            MainThread.Post(() => frames.Add(Time.FrameCount));
        });
        host.Step(2);
        Assert.Equal(new[] { 1, 2 }, frames);
    }
}
