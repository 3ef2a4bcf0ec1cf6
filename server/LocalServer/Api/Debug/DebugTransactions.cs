namespace Kerbside.LocalServer.Api.Debug;

/// <summary>
/// The development transactions ("test", "addDebugResources"). They are compiled into debug builds only, so a
/// release server answers them as unknown whatever it is told.
/// </summary>
internal static class DebugTransactions
{
#if DEBUG
    public const bool Built = true;
#else
    public const bool Built = false;
#endif

    /// <summary>The handlers of this build: none in a release build.</summary>
    public static IEnumerable<IApiHandler> Handlers()
    {
#if DEBUG
        yield return new TestHandler();
        yield return new AddDebugResourcesHandler();
#else
        yield break;
#endif
    }
}
