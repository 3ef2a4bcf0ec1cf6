using Kerbside.Engine;

namespace KV;

/// <summary>A button's click sends a game event of a named stream to the studio's BI (when that stream is enabled).</summary>
public class LogGameEventOnClick : Component
{
    public string m_stream = "stream_name";
    public string m_action = "action";

    /// <summary>Pairs key=value separated by ","; a piece that is not exactly one pair is skipped.</summary>
    public string m_data = "key=value,key2=value2";

    public void OnClick() => GameEventTracker.Log(m_stream, ParseData(m_action, m_data));

    public static Dictionary<string, object?> ParseData(string action, string data)
    {
        var parameters = new Dictionary<string, object?> { ["action"] = action };
        foreach (string piece in data.Split(','))
        {
            string[] parts = piece.Split('=');
            if (parts.Length == 2) parameters[parts[0]] = parts[1];
        }
        return parameters;
    }
}
