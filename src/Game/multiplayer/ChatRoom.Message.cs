using System.Globalization;

namespace KV;

public partial class ChatRoom
{
    /// <summary>One line of a room (or another kind of room event) with a copy of every key it came with.</summary>
    public class Message : DictSerialiser.SimpleSerializable
    {
        public string? m_type = "";
        public int m_playerId;
        public int m_ts;
        public int m_nonce = -1;

        /// <summary>The whole message object as read: "message", "name", "avatar", "level", "room_id" and the rest.</summary>
        public Dictionary<string, object?> Data { get; private set; } = new(StringComparer.Ordinal);

        public string Type => m_type ?? "";

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("type", ref m_type);
            serialiser.Serialise("player_id", ref m_playerId);
            serialiser.Serialise("ts", ref m_ts);
            serialiser.Serialise("n", ref m_nonce);
            Data = new Dictionary<string, object?>(serialiser.GetHashtable(), StringComparer.Ordinal);
        }

        public string GetStringData(string key, string defaultValue) =>
            Data.TryGetValue(key, out object? value) && value != null
                ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? defaultValue
                : defaultValue;

        public int GetIntData(string key, int defaultValue)
        {
            if (!Data.TryGetValue(key, out object? value) || value == null)
            {
                return defaultValue;
            }
            try
            {
                return Convert.ToInt32(value, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                return defaultValue;
            }
        }

        /// <summary>
        /// Reads a message object from the socket or a poll reply; a message whose keys hold values of the wrong
        /// kind (text for a number, say) is logged and gives none, so one bad line never stops the rest.
        /// </summary>
        public static Message? TryRead(Dictionary<string, object?>? data)
        {
            if (data == null)
            {
                Debug.LogError("ChatRoom: a chat message that is not an object was skipped");
                return null;
            }
            var message = new Message();
            try
            {
                message.Serialise(new DictReader(data));
                return message;
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Debug.LogError("ChatRoom: a chat message of the wrong shape was skipped: " + e.Message);
                return null;
            }
        }
    }
}
