using KV;

/// <summary>The chat transport. Only the polling switches the tweaks table sets are here yet.</summary>
[StandIn("multiplayer")]
public class ChatController : SingletonBehaviour<ChatController>
{
    public bool EnablePolling { get; set; } = true;

    public bool EnablePollBeforeEmit { get; set; } = true;
}
