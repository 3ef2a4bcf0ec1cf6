namespace Kerbside.Server.Tests.Support;

/// <summary>
/// Tests that time the server on the wall clock (a socket's two seconds to send its connect, a signal's prompt stop) or
/// change what the whole process shares (the console's error writer): they run on their own, after the classes that
/// run side by side, so the others' work neither delays them nor lands in their capture.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "Wall clock";
}
