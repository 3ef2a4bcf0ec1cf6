/*
 * Checks what KV's Assert, Debug and DebugUtils produce: analytics events, log entries, exceptions
 * or formatted text. TrackerScope supplies the tracker whose events are read back, LogCapture
 * collects the log and CultureScope sets the culture. Reports go to the tracker in the static
 * AnalyticsTracker.Instance, so a scope must be open when a check fails. KVAssert is the code
 * under test, while plain Assert is xUnit's.
 */
using System.Globalization;
using KV;
using Assert = Xunit.Assert;
using KVAssert = KV.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class AssertReportTests
{
    [Fact]
    public void Passing_checks_and_warnings_report_nothing()
    {
        using var tracker = new TrackerScope();
        using var log = new LogCapture();
        KVAssert.Test(true, "fine");
        KVAssert.TestFormat(true, "fine {0}", 1);
        KVAssert.Warn(false, "ignored");
        // The cast picks the overload that takes an object, since a bare null could fit more than
        // one.
        KVAssert.Warn(false, (object?)null);
        KVAssert.LogWarning("ignored");
        Assert.Empty(tracker.Events);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_failed_check_sends_one_assert_event_with_the_standard_set_first()
    {
        // The half second is there to show that session_ts is cut to whole seconds: 09:30:15.500
        // counts as 09:30:15.
        var start = new DateTime(2026, 12, 26, 9, 30, 15, 500, DateTimeKind.Utc);
        using var host = new Kerbside.Engine.HeadlessHost(new Kerbside.Engine.HeadlessOptions { StartUtc = start });
        using var tracker = new TrackerScope();
        tracker.Tracker.m_streamID = 3;
        KVAssert.Test(false, (object?)null);
        var (name, parameters) = Assert.Single(tracker.Events);
        Assert.Equal("assert", name);
        // The order of the keys matters here, not just their presence: the standard parameters
        // come before those of the assert.
        Assert.Equal(
            new[] { "session_ts", "stream_id", "language", "country", "platform", "error", "message", "context", "stacktrace" },
            parameters.Keys);
        Assert.Equal(3, parameters["stream_id"]);
        Assert.Equal(Math.Floor((start - DateTime.UnixEpoch).TotalSeconds), parameters["session_ts"]);
        Assert.Equal("Desktop", parameters["platform"]);
        // The flag is sent as the text "True", not as a boolean, and a null message becomes an
        // empty string below.
        Assert.Equal("True", parameters["error"]);
        Assert.Equal("", parameters["message"]);
        Assert.Equal("null", parameters["context"]);
        // The trace must reach back to the code that made the failing check, here this test
        // method.
        Assert.Contains(nameof(A_failed_check_sends_one_assert_event_with_the_standard_set_first), (string)parameters["stacktrace"]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Format_messages_use_the_device_culture_and_an_empty_format_formats_nothing()
    {
        using var culture = new CultureScope("de-DE");
        using var tracker = new TrackerScope();
        var culprit = new Kerbside.Engine.SceneObject("Garage");
        KVAssert.TestFormat(false, "value {0:0.0}", 1.5);
        // An empty format gives an empty message even with an argument, and the event is still
        // sent.
        KVAssert.TestFormat(false, culprit, "", 1);
        KVAssert.TestFormat(false, "{0} {1}", "a", "b");
        KVAssert.LogError("unconditional", tracker.Tracker);
        // German formatting turns 1.5 into 1,5. The messages keep the order of the calls, so event
        // 1 is the one about the garage and event 3 the one from LogError.
        Assert.Equal(new[] { "value 1,5", "", "a b", "unconditional" }, tracker.AssertMessages);
        Assert.Equal("Garage (SceneObject)", tracker.Events[1].Parameters["context"]);
        Assert.Equal("BI (AnalyticsTracker)", tracker.Events[3].Parameters["context"]);
    }

    [Fact]
    public void A_destroyed_context_is_reported_as_null()
    {
        using var tracker = new TrackerScope();
        var culprit = new Kerbside.Engine.SceneObject("Gone");
        Kerbside.Engine.SceneObject.Destroy(culprit);
        // The C# reference is still set, but a destroyed object counts as null in the report, so
        // its name is not sent.
        KVAssert.Test(false, "late", culprit);
        Assert.Equal("null", Assert.Single(tracker.Events).Parameters["context"]);
    }

    [Fact]
    public void A_destroyed_tracker_takes_no_reports()
    {
        // Not a using declaration, because the scope has to end halfway through; its event list is
        // still read afterwards.
        var tracker = new TrackerScope();
        Assert.Same(tracker.Tracker, AnalyticsTracker.Instance);
        tracker.Dispose();
        Assert.Null(AnalyticsTracker.Instance);
        KVAssert.Test(false, "lost");
        Assert.Empty(tracker.Events);
    }

    [Fact]
    public void With_no_tracker_a_failed_check_returns_quietly()
    {
        using var log = new LogCapture();
        // Instance is static, so this also relies on other tests having closed their tracker
        // scopes.
        Assert.Null(AnalyticsTracker.Instance);
        KVAssert.Test(false, "lost");
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Throw_stops_only_on_a_false_condition()
    {
        KVAssert.Throw(true, "fine");
        // ThrowsAny accepts any type derived from Exception, while Throws on the next line demands
        // exactly FormatException.
        Assert.Equal("broken", Assert.ThrowsAny<Exception>(() => KVAssert.Throw(false, "broken")).Message);
        Assert.Equal("bad", Assert.Throws<FormatException>(() => KVAssert.ThrowFormatException(false, "bad")).Message);
    }

    [Theory]
    [InlineData("en-US", "1.500", "1.500, -2.000, 0.125")]
    [InlineData("de-DE", "1,500", "1,500, -2,000, 0,125")]
    public void DebugUtils_print_three_decimals_in_the_device_culture(string name, string single, string vector)
    {
        // Only the decimal mark follows the culture. The comma and space between components stay,
        // so German output reads 1,500, -2,000, 0,125.
        using var culture = new CultureScope(name);
        Assert.Equal(single, DebugUtils.Print(1.5f));
        Assert.Equal(single, DebugUtils.Print(1.5));
        Assert.Equal(vector, DebugUtils.Print(new System.Numerics.Vector3(1.5f, -2f, 0.125f)));
    }

    [ExpectsLog("err1x")]
    [ExpectsLog(Kerbside.Engine.LogKind.Exception, "boom")]
    [Fact]
    public void The_logging_facade_forwards_to_the_engine_log()
    {
        using var culture = new CultureScope("en-US");
        using var log = new LogCapture();
        Debug.Log("info");
        Debug.LogWarningFormat("warn {0}", 2);
        Debug.LogErrorCat("err", 1, 'x');
        Debug.LogException(new InvalidOperationException("boom"));
        // A failed Debug.Assert writes nothing, so the list below has four entries for five calls.
        Debug.Assert(false, "nothing");
        Assert.Equal(
            new[] { (Kerbside.Engine.LogKind.Info, "info"), (Kerbside.Engine.LogKind.Warning, "warn 2"), (Kerbside.Engine.LogKind.Error, "err1x"), (Kerbside.Engine.LogKind.Exception, "InvalidOperationException: boom") },
            log.Entries.Select(e => (e.Kind, e.Message)));
    }
}
