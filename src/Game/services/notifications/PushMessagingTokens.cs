/// <summary>
/// The push-messaging token service the notifications manager listens to. The desktop has no push
/// service, so nothing raises it unless a launcher or a test hands a token in.
/// </summary>
public static class PushMessagingTokens
{
    public static event Action<string>? TokenReceived;

    public static void Receive(string token) => TokenReceived?.Invoke(token);
}
