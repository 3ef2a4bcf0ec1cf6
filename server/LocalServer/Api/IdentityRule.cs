namespace Kerbside.LocalServer.Api;

/// <summary>What a handler needs of the "player_id" and "authtoken" fields.</summary>
internal enum IdentityRule
{
    /// <summary>The request opens a session; an old identity it still carries is not looked at.</summary>
    Ignored,

    /// <summary>Served with or without a player; an identity that is sent must be valid.</summary>
    Optional,

    /// <summary>Only for a logged-in player.</summary>
    Required,
}
