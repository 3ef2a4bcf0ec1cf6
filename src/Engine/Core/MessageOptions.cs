namespace Kerbside.Engine;

/// <summary>Whether a named message must find a handler.</summary>
public enum MessageOptions
{
    /// <summary>Nobody handling the message is fine.</summary>
    DontRequireReceiver,

    /// <summary>Nobody handling the message is logged as an error.</summary>
    RequireReceiver,
}
