namespace KV;

/// <summary>What an object that must know when the socket connection comes and goes implements.</summary>
public interface ISocketHandler
{
    void OnConnected();

    void OnAuthenticated();

    void OnDisconnected();
}
