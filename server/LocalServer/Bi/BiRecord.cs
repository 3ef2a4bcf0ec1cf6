namespace Kerbside.LocalServer.Bi;

/// <summary>One record the BI collector took: when, on which collector API version, its "type" and its JSON text.</summary>
public sealed record BiRecord(long Id, double Received, int ApiVersion, string Type, string Json);
