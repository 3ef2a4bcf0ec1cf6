using Kerbside.Engine;

namespace Kerbside.TestSupport;

/// <summary>
/// Declares that the test (or every test of the class) logs an entry whose message contains the text; without a
/// kind, any failing kind matches. The test fails if none came, unless <see cref="Optional"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true)]
public sealed class ExpectsLogAttribute : Attribute
{
    public ExpectsLogAttribute(string containing) => Containing = containing;

    public ExpectsLogAttribute(LogKind kind, string containing)
    {
        Kind = kind;
        Containing = containing;
    }

    public LogKind? Kind { get; }

    public string Containing { get; }

    /// <summary>When true, the entry may or may not come (a race the test does not control).</summary>
    public bool Optional { get; set; }
}
