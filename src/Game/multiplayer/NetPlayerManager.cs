using System.Collections;
using System.Globalization;
using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using KV;
using KVNet;

/// <summary>
/// The replication manager of the route "players": every player object in the world, local and remote.
/// A remote announcement is trusted only for the player the server says sent it ("net_owner_id").
/// </summary>
public class NetPlayerManager : NetObjectManager
{
    public const string k_route = "players";
    public const float k_sendInterval = 0.2f;
    public const string k_rootTemplate = "Characters/PlayerRoot";

    private static readonly RunLocal<NetPlayerManager?> g_instance = new(() => null);

    private readonly List<NetPlayer> m_players = new();

    public static NetPlayerManager? Instance => g_instance.Value.IsAlive() ? g_instance.Value : null;

    public IReadOnlyList<NetPlayer> Players => m_players;

    /// <summary>The character type players are built with (the local profile's) before their own outfit names one.</summary>
    public CharacterBuilder.CharacterType DefaultCharacterType
        => PlayerData.GetAvatarData()?.CharacterType ?? CharacterBuilder.CharacterType.MALE;

    // Recorded at once as well: the world load may ask for the local player before this starts.
    protected override void OnCreated() => g_instance.Value = this;

    protected override void OnStart()
    {
        g_instance.Value = this;
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        while (ServerController.Instance == null)
        {
            yield return null;
        }
        if (Route.Length == 0)
        {
            Init(PlayerData.GetPlayerId(), k_route, k_sendInterval);
        }
    }

    protected override void OnFrame() => NetUpdate();

    public NetPlayer? GetPlayer(int playerId)
    {
        foreach (NetPlayer player in m_players)
        {
            if (player.PlayerId == playerId)
            {
                return player;
            }
        }
        return null;
    }

    public NetPlayer? CreatePlayer(int playerId, bool isLocal, string spawnPointName)
    {
        Transform? spawn = NetVehicleManager.Instance?.GetSpawnPoint(spawnPointName);
        return CreatePlayer(playerId, isLocal, spawn?.Position ?? Vector3.Zero, spawn?.Rotation ?? Quaternion.Identity);
    }

    public NetPlayer? CreatePlayer(int playerId, bool isLocal, Vector3 position, Quaternion rotation)
    {
        if (GetPlayer(playerId) is { } existing)
        {
            return existing;
        }
        SceneObject? root = Templates.Instantiate(k_rootTemplate, position, rotation, Transform);
        if (root == null)
        {
            Debug.LogError("NetPlayerManager: no player template at " + k_rootTemplate);
            return null;
        }
        root.Name = (isLocal ? "LocalPlayer - " : "RemotePlayer - ") + playerId;
        NetPlayer player = root.AddComponent<NetPlayer>();
        m_players.Add(player);
        player.InitCharacter(DefaultCharacterType, isLocal);
        return player;
    }

    /// <summary>
    /// The server's "net_owner_id" names the sender; an announcement whose "pid" claims anyone else, or
    /// claims the local player, is refused: a peer could otherwise take over another player's object.
    /// </summary>
    private bool TryAnnouncedPlayer(Dictionary<string, object?> data, out int playerId, out Vector3 position, out Quaternion rotation)
    {
        playerId = 0;
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (!TryInt(data, "pid", out playerId))
        {
            Debug.LogError("NetPlayerManager: a player announcement without \"pid\" was skipped");
            return false;
        }
        if (!TryInt(data, "net_owner_id", out int owner) || owner != playerId)
        {
            Debug.LogWarning("NetPlayerManager: refused a player announcement for " + playerId + " sent by " + (owner == 0 ? "nobody" : owner));
            return false;
        }
        if (playerId == m_playerId || WorldNetController.Instance?.LocalPlayer?.PlayerId == playerId)
        {
            Debug.LogWarning("NetPlayerManager: refused a remote announcement of the local player " + playerId);
            return false;
        }
        if (TryVector(data, "p", out Vector3 p))
        {
            position = p / NetPlayer.POSITION_PRECISION;
        }
        if (TryVector(data, "r", out Vector3 r))
        {
            rotation = Rotations.FromEuler(r / NetPlayer.ROTATION_PRECISION);
        }
        return true;
    }

    protected override NetObject? CreateNetObject(Dictionary<string, object?> data)
    {
        if (!TryAnnouncedPlayer(data, out int playerId, out Vector3 position, out Quaternion rotation))
        {
            return null;
        }
        NetPlayer? player = CreatePlayer(playerId, false, position, rotation);
        if (player == null)
        {
            return null;
        }
        player.IsLocal = false;
        player.PlayerId = playerId;
        player.CommonInit();
        return player;
    }

    /// <summary>
    /// A held remote player announced again: kept for the same "pid"; otherwise, when the announcement is the
    /// sender's own, destroyed and made again at the default spawn point (a refused one keeps the held player).
    /// </summary>
    protected override NetObject? RecreateNetObject(NetObject existing, Dictionary<string, object?> data)
    {
        if (existing is NetPlayer old && TryInt(data, "pid", out int pid) && pid == old.PlayerId)
        {
            return existing;
        }
        if (!TryAnnouncedPlayer(data, out int playerId, out _, out _))
        {
            return existing;
        }
        ReplaceRemote(existing);
        NetPlayer? player = CreatePlayer(playerId, false, "");
        if (player == null)
        {
            return null;
        }
        player.IsLocal = false;
        player.PlayerId = playerId;
        player.CommonInit();
        return player;
    }

    /// <summary>One player can stand under two net ids (announced again before the first went); it goes with the last.</summary>
    protected override void DestroyNetObject(NetObject netObject)
    {
        foreach (NetObject held in m_objects.Values)
        {
            if (ReferenceEquals(held, netObject))
            {
                return;
            }
        }
        Assert.Test(netObject.NetOwnerId != m_playerId, "Destroying locally owned player?");
        SceneObject.Destroy(netObject.SceneObject);
        bool removed = netObject is NetPlayer player && m_players.Remove(player);
        Assert.Test(removed, "DestroyNetObject failed to remove the player from the local list");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(g_instance.Value, this))
        {
            g_instance.Value = null;
        }
        base.OnDestroyed();
    }

    internal static bool TryInt(Dictionary<string, object?> data, string key, out int value)
    {
        value = 0;
        if (data.TryGetValue(key, out object? raw) && raw is long or int)
        {
            long whole = Convert.ToInt64(raw, CultureInfo.InvariantCulture);
            if (whole is >= int.MinValue and <= int.MaxValue)
            {
                value = (int)whole;
                return true;
            }
        }
        return false;
    }

    internal static bool TryVector(Dictionary<string, object?> data, string key, out Vector3 value)
    {
        value = Vector3.Zero;
        if (data.TryGetValue(key, out object? raw) && raw is List<object?> { Count: >= 3 } list
            && TryNumber(list[0], out float x) && TryNumber(list[1], out float y) && TryNumber(list[2], out float z))
        {
            value = new Vector3(x, y, z);
            return true;
        }
        return false;
    }

    private static bool TryNumber(object? raw, out float value)
    {
        value = raw switch
        {
            long l => l,
            int i => i,
            double d when double.IsFinite(d) => (float)d,
            _ => float.NaN,
        };
        return !float.IsNaN(value);
    }
}
