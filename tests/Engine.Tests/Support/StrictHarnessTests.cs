/*
 * Tests how logged entries decide whether a test passes. Run hands a body and its declared
 * expectations to LogWatch.RunAsTest, which returns null for a pass or a report text for a
 * failure, and the cases assert on that result.
 */
namespace Kerbside.Engine.Tests.Support;

/// <summary>The strict harness itself: each case runs a small test of its own inside the watch and reads its verdict.</summary>
public sealed class StrictHarnessTests
{
    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("thrown in a frame");
    }

    private static string? Run(Action body, params ExpectsLogAttribute[] declared) => LogWatch.RunAsTest("inner", declared, body);

    [Fact]
    public void An_exception_inside_a_frame_fails_the_test_with_its_message_and_frames()
    {
        var report = Run(() =>
        {
            using var host = new HeadlessHost();
            new SceneObject("t").AddComponent<Thrower>();
            host.Step();
        });
        Assert.NotNull(report);
        Assert.Contains("[Exception] InvalidOperationException: thrown in a frame", report, StringComparison.Ordinal);
        // The report must name the method that threw, so the stack trace has to be kept along with
        // the message.
        Assert.Contains("at Thrower.OnFrame", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Declared_entries_pass_and_warnings_never_fail()
    {
        Assert.Null(Run(() =>
        {
            Log.Warning("only a warning");
            // Matching is by contained text, so "bad table" covers the longer message. This scope
            // covers the error, and the two attributes cover the assertion and the exception.
            using (ExpectLog.Error("bad table")) Log.Error("the bad table was skipped");
            Log.Assert(false, "declared check");
            Log.Exception(new FormatException("declared throw"));
        }, new ExpectsLogAttribute(LogKind.Assertion, "declared check"), new ExpectsLogAttribute("declared throw")));
    }

    [Fact]
    public void An_entry_after_its_scope_an_entry_of_another_kind_and_an_expectation_never_met_each_fail()
    {
        var late = Run(() =>
        {
            // The scope closes with nothing logged, which is one failure; the error after it is no
            // longer covered, which is another. Both must appear in the same report.
            using (ExpectLog.Error("late")) { }
            Log.Error("late error");
        });
        Assert.Contains("[Error] late error", late, StringComparison.Ordinal);
        Assert.Contains("Expected a logged error containing \"late\", but none came.", late, StringComparison.Ordinal);

        // The text matches but the kind does not: an assertion is logged where an error was
        // declared, so the entry still counts as a failure.
        var kind = Run(() => Log.Assertion("a failed check"), new ExpectsLogAttribute(LogKind.Error, "a failed check"));
        Assert.Contains("[Assertion] a failed check", kind, StringComparison.Ordinal);

        Assert.Null(Run(() => { }, new ExpectsLogAttribute("maybe") { Optional = true }));
    }

    [Fact]
    public void An_error_from_a_worker_thread_counts_for_the_running_test()
    {
        // Waits for the worker, so its entry arrives before the body returns and the watch ends.
        var report = Run(() => Task.Run(() => Log.Error("from a worker")).Wait());
        Assert.Contains("[Error] from a worker", report, StringComparison.Ordinal);
    }
}
