namespace Kerbside.LocalServer.Api;

/// <summary>What a request was answered: its HTTP status and body, given again to a repeat.</summary>
internal sealed record StoredReply(int Status, string Text);
