namespace Kerbside.Engine;

/// <summary>Work that finishes on a later frame; a routine can yield it to wait until it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1.</summary>
    float Progress { get; }
}
