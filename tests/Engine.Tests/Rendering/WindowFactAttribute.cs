namespace Kerbside.Engine.Tests.Rendering;

/// <summary>A test that needs a display for its window: reported as skipped (not passed) without one. ./test provides one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (./test runs the tests under Xvfb)";
    }
}

/// <summary>A table of window tests: skipped without a display, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (./test runs the tests under Xvfb)";
    }
}
