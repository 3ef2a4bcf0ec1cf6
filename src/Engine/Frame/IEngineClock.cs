namespace Kerbside.Engine;

/// <summary>Where the runtime reads the wall clock; hosts inject their own (headless tests fix it).</summary>
public interface IEngineClock
{
    DateTime UtcNow { get; }
}
