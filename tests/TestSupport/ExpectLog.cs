using Kerbside.Engine;

namespace Kerbside.TestSupport;

/// <summary>
/// Declares, for a scope, the errors a test provokes on purpose:
/// <c>using var _ = ExpectLog.Error("no such template");</c>. Entries it claims do not fail the test; the test fails
/// if none came (unless <c>optional</c>). For the whole test, <see cref="ExpectsLogAttribute"/> does the same.
/// </summary>
public static class ExpectLog
{
    public static LogExpectation Error(string containing, bool optional = false) => Expect(LogKind.Error, containing, optional);

    public static LogExpectation Exception(string containing, bool optional = false) => Expect(LogKind.Exception, containing, optional);

    public static LogExpectation Assertion(string containing, bool optional = false) => Expect(LogKind.Assertion, containing, optional);

    /// <summary>Any failing kind (error, assertion or exception) whose message contains the text.</summary>
    public static LogExpectation Any(string containing, bool optional = false) => Expect(null, containing, optional);

    private static LogExpectation Expect(LogKind? kind, string containing, bool optional)
    {
        var x = new LogExpectation(kind, containing, optional, scoped: true);
        LogWatch.Add(x);
        return x;
    }
}
