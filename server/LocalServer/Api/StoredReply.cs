using System.Text;

namespace Kerbside.LocalServer.Api;

/// <summary>What a request was answered: its HTTP status and body (UTF-8), given again to a repeat.</summary>
internal sealed record StoredReply(int Status, byte[] Body)
{
    public StoredReply(int status, string text) : this(status, Encoding.UTF8.GetBytes(text))
    {
    }

    public string Text => Encoding.UTF8.GetString(Body);
}
