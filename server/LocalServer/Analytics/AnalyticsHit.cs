namespace Kerbside.LocalServer.Analytics;

/// <summary>One hit the analytics collector took: when, its hit type ("t") and its query string as sent (without the "?").</summary>
public sealed record AnalyticsHit(long Id, double Received, string HitType, string Query);
