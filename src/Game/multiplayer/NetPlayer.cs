using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV.CameraManager;
using KVNet;

/// <summary>
/// One player in the shared city, local or remote: the on-foot character and its outfit, the name and
/// quick-chat line, the game state and the car the player sits in. The local player writes its state;
/// a remote one reads what its owner sends.
/// </summary>
public partial class NetPlayer : NetObject
{
    public const int POSITION_PRECISION = 10;
    public const int ROTATION_PRECISION = 10;

    /// <summary>The character template of a type is this followed by the type's name.</summary>
    public const string k_characterTemplate = "Characters/Player";
    public const string k_worldUITemplate = "Vehicles/WorldUI";

    /// <summary>The name label above the player.</summary>
    public VehicleWorldUIWidget? m_worldUIWidget;

    public int PlayerId { get; set; }

    public bool IsLocal { get; set; }

    public int VehicleId { get; set; } = -1;

    public int m_targetVehicleId = -1;

    public SceneObject? Character { get; private set; }

    public CharacterBuilder.CharacterType CharacterType { get; private set; }

    private CustomOutfit? m_customOutfit;

    /// <summary>The outfit of the current character, when its template carries one.</summary>
    public CustomOutfit? CharacterOutfit => m_customOutfit;

    /// <summary>The character's movement; the player sets its <c>IsLocal</c>.</summary>
    public ThirdPersonController? m_thirdPersonController;

    public CharacterController? m_characterController;

    public string m_playerName = "";
    public string m_quickChat = "";
    public int m_quickChatIndex;
    public eGameState m_gameState = eGameState.OPEN_WORLD;
    public Vector3 m_targetPosition;
    public Quaternion m_targetRotation = Quaternion.Identity;
    public string? m_lastPlayerName;
    public List<SceneObject> m_onFootOnly = new();
    private string m_outfit = "";
    private bool m_storeFirstOutfit;

    /// <summary>The name the server holds for an object's owner, set by the server beside "net_owner_id".</summary>
    public const string k_serverNameKey = "net_owner_name";
    private bool m_characterOwned;

    public int TargetVehicleId => m_targetVehicleId;

    public ThirdPersonController? GetPersonController => m_thirdPersonController;

    public string PlayerName => m_playerName;

    public string QuickChat => m_quickChat;

    public int QuickChatIndex => m_quickChatIndex;

    public eGameState GameState
    {
        get => m_gameState;
        set => m_gameState = value;
    }

    /// <summary>The outfit string the character wears (its own for a remote player, as last received).</summary>
    public string Outfit => CharacterOutfit != null ? CharacterOutfit.m_customisations : m_outfit;

    public bool IsInOtherGameState(eGameState state) => m_gameState != state && m_gameState != eGameState.OPEN_WORLD;

    public void SetGameState(eGameState state) => m_gameState = state;

    /// <summary>The player's race-meet membership.</summary>
    public NetRaceData Meet { get; } = new();

    /// <summary>The local player's environment-map probes, made under the local player.</summary>
    public const string k_envMapsTemplate = "EnvMaps";

    public void InitLocal(int playerId)
    {
        IsLocal = true;
        PlayerId = playerId;
        if (PlayerData.Instance is { } profile)
        {
            m_playerName = profile.GetPlayerName();
        }
        CommonInit();
        if (Templates.Exists(k_envMapsTemplate))
        {
            Templates.Instantiate(k_envMapsTemplate, Transform.Position, Transform.Rotation, Transform);
        }
    }

    /// <summary>Shared by local and remote players once the id is known: the name label above the player is made once and shows this player.</summary>
    public void CommonInit()
    {
        m_lastPlayerName = null;
        ShowMapMarker();
        if (m_thirdPersonController != null)
        {
            m_thirdPersonController.IsLocal = IsLocal;
        }
        if (!m_worldUIWidget.IsAlive() && Templates.Exists(k_worldUITemplate)
            && Templates.Instantiate(k_worldUITemplate, Transform.Position, Transform.Rotation, Transform) is { } label)
        {
            label.Transform.LocalPosition = Vector3.Zero;
            m_worldUIWidget = label.GetComponent<VehicleWorldUIWidget>();
        }
        m_worldUIWidget?.Init(this);
    }

    /// <summary>
    /// Builds the character of a type: its own template when one is registered (the body that came with the
    /// player root goes), else that body. Exactly one character is ever among the on-foot objects. The local
    /// character wears the profile's outfit string, or a first random outfit that the profile then keeps.
    /// </summary>
    public void InitCharacter(CharacterBuilder.CharacterType type, bool isLocal)
    {
        string template = k_characterTemplate + type;
        bool hasTemplate = Templates.Exists(template);
        SceneObject? previous = Character ?? (hasTemplate ? FirstBody() : null);
        if (previous != null && (m_characterOwned || Character == null))
        {
            m_onFootOnly.Remove(previous);
            previous.Transform.SetParent(null, keepWorldPose: false);
            SceneObject.Destroy(previous);
        }
        else if (previous != null)
        {
            m_onFootOnly.Remove(previous);
        }
        SceneObject? built = hasTemplate ? Templates.Instantiate(template, Transform.Position, Transform.Rotation, Transform) : null;
        m_characterOwned = built != null;
        Character = built ?? FirstBody();
        CharacterType = type;
        if (Character != null)
        {
            m_onFootOnly.Add(Character);
        }
        m_customOutfit = Character?.GetComponent<CustomOutfit>();
        m_thirdPersonController = GetComponent<ThirdPersonController>() ?? Character?.GetComponentInChildren<ThirdPersonController>(true);
        m_characterController = GetComponent<CharacterController>() ?? Character?.GetComponentInChildren<CharacterController>(true);
        if (isLocal && Character != null && Character.GetComponent<CameraTarget>() == null)
        {
            Character.AddComponent<CameraTarget>().m_id = "local_player";
        }
        if (isLocal)
        {
            DressLocal();
        }
        else if (CharacterOutfit != null && m_outfit.Length > 0)
        {
            CharacterOutfit.SetCustomisations(m_outfit);
        }
        if (m_thirdPersonController != null)
        {
            m_thirdPersonController.AssignAnimationIDs();
            m_thirdPersonController.IsLocal = isLocal;
        }
    }

    private void DressLocal()
    {
        PlayerAvatarData? avatar = PlayerData.GetAvatarData();
        m_outfit = avatar?.Customisations ?? "";
        if (CharacterOutfit == null)
        {
            return;
        }
        if (m_outfit.Length > 0)
        {
            CharacterOutfit.SetCustomisations(m_outfit);
            return;
        }
        // A first outfit: made at random and kept by the profile (once the kit is ready, if it is not yet).
        string? random = CharacterOutfit.Randomise();
        m_storeFirstOutfit = random == null;
        if (random != null)
        {
            m_outfit = random;
            avatar?._SetCustomisations(random);
        }
    }

    private SceneObject? FirstBody()
    {
        foreach (Transform child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<NetVehicle>() == null)
            {
                return child.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Takes a character object as this player's, finding its movement and telling it whether it is the local one.</summary>
    public void SetCharacter(SceneObject character)
    {
        if (Character != null)
        {
            m_onFootOnly.Remove(Character);
        }
        Character = character;
        m_characterOwned = false;
        m_onFootOnly.Add(character);
        m_thirdPersonController = character.GetComponent<ThirdPersonController>();
        m_characterController = character.GetComponent<CharacterController>();
        if (m_thirdPersonController != null)
        {
            m_thirdPersonController.IsLocal = IsLocal;
        }
    }

    public void SetPlayerName(string name) => m_playerName = name;

    public void SetQuickChat(string text)
    {
        m_quickChat = text;
        m_quickChatIndex = (m_quickChatIndex + 1) % 10;
    }

    protected override void OnFrame()
    {
        if (m_storeFirstOutfit && CharacterOutfit.IsAlive() && CharacterOutfit.Init())
        {
            m_storeFirstOutfit = false;
            m_outfit = CharacterOutfit.UpdateEdit();
            PlayerData.GetAvatarData()?._SetCustomisations(m_outfit);
        }
        if (!IsLocal && m_thirdPersonController != null)
        {
            m_thirdPersonController.TargetPosition = m_targetPosition;
            m_thirdPersonController.TargetRotation = m_targetRotation;
        }
        if (m_playerName != m_lastPlayerName && MapMarker?.DataDictionary is { } marker)
        {
            m_lastPlayerName = m_playerName;
            marker.SetVariable("player_name", new PlayerText(m_playerName), true);
        }

    }

    public override void InitRemote() => ReadNetUpdate();

    public override void Connected(Dictionary<string, object?> reply)
    {
    }

    public override void WriteNetUpdate()
    {
        NetSyncer syncer = NetSyncer;
        Meet.Init(syncer, NetId);
        syncer.UpdateData("pid", PlayerId);
        syncer.UpdateData("name", m_playerName);
        syncer.UpdateData("quick_chat", m_quickChat);
        syncer.UpdateData("quick_chat_index", m_quickChatIndex);
        syncer.UpdateData("game_state", (int)m_gameState);
        syncer.UpdateData("v", VehicleId);
        // While seated the last on-foot pose stands; the car carries the player.
        if (VehicleId == -1 || !syncer.HasData("p"))
        {
            syncer.UpdateData("p", Transform.Position, POSITION_PRECISION);
            syncer.UpdateData("r", Transform.EulerAngles, ROTATION_PRECISION);
            syncer.UpdateData("jump", m_thirdPersonController != null && m_thirdPersonController.HasJumped ? 1 : 0);
        }
        if (CharacterOutfit.IsAlive())
        {
            CharacterOutfit.WriteNetUpdater(syncer);
        }
        else
        {
            syncer.UpdateData(CustomOutfit.k_netKey, m_outfit);
        }
        Meet.UpdateSyncer(syncer);
    }

    /// <summary>
    /// Reads a remote player's keys. The account id is bound once by the manager from the server's
    /// "net_owner_id"; a later "pid" never rebinds the object to another player.
    /// </summary>
    public override void ReadNetUpdate()
    {
        NetSyncer syncer = NetSyncer;
        Meet.Init(syncer, NetId);
        // A remote player's name is the one the server holds for the owner, never what the peer writes as "name":
        // a player the server knows no name for shows none.
        if (syncer.ReadUpdatedData(k_serverNameKey, out string serverName))
        {
            m_playerName = serverName;
        }
        if (syncer.ReadUpdatedData("quick_chat", out string chat))
        {
            m_quickChat = chat;
        }
        if (syncer.ReadUpdatedData("quick_chat_index", out int chatIndex))
        {
            m_quickChatIndex = chatIndex;
        }
        if (syncer.ReadUpdatedData("game_state", out int state) && Enum.IsDefined((eGameState)state))
        {
            m_gameState = (eGameState)state;
        }
        syncer.ReadUpdatedData("p", ref m_targetPosition, POSITION_PRECISION);
        Vector3 euler = new(float.NaN);
        if (syncer.ReadUpdatedData("r", ref euler, ROTATION_PRECISION) && !float.IsNaN(euler.X))
        {
            m_targetRotation = Rotations.FromEuler(euler);
        }
        if (syncer.ReadUpdatedData("v", out int vehicle))
        {
            m_targetVehicleId = vehicle;
        }
        if (m_thirdPersonController != null)
        {
            m_thirdPersonController.TargetJump = syncer.ReadUpdatedData("jump", out int jump) && jump == 1;
        }
        if (syncer.ReadUpdatedData(CustomOutfit.k_netKey, out string outfit))
        {
            m_outfit = outfit;
            // A remote player wears its own character type, carried in its outfit string.
            CharacterBuilder.CharacterType type = OutfitString.Parse(outfit).Type;
            if (!IsLocal && (type != CharacterType || Character == null))
            {
                InitCharacter(type, false);
                SetOnFootVisible(VehicleId == -1);
            }
            else if (!IsLocal && CharacterOutfit.IsAlive())
            {
                CharacterOutfit.ReadNetUpdate(syncer);
            }
        }
        Meet.ServerUpdate();
    }

    public void EnterVehicle(NetVehicle car)
    {
        VehicleId = car.VehicleId;
        m_targetVehicleId = car.VehicleId;
        Transform.SetParent(car.Transform, false);
        // The car's own marker shows the player now.
        MapMarker?.Deactivate();
        bool passenger = car.Driver != null && car.Driver != this;
        Transform.LocalPosition = passenger ? new Vector3(0f, 0f, -1f) : Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        SetOnFootVisible(false);
    }

    public void ExitVehicle()
    {
        VehicleId = -1;
        m_targetVehicleId = -1;
        Transform? car = Transform.Parent;
        Collider? body = car != null ? BodyCollider(car.SceneObject) : null;
        if (car != null && body != null)
        {
            Aabb bounds = body.Bounds;
            Vector3 centre = bounds.Centre;
            Vector3 right = car.Right;
            float left = PhysicsSystem.Raycast(centre, -right, out PhysicsHit leftHit, 10f) ? leftHit.Distance : float.MaxValue;
            float rightDistance = PhysicsSystem.Raycast(centre, right, out PhysicsHit rightHit, 10f) ? rightHit.Distance : float.MaxValue;
            Vector3 side = left <= rightDistance ? right : -right;
            Vector3 root = Transform.Position;
            // The car's outer surface on that side: a box collider's own half width, else the support of the collider's bounds.
            float reach;
            if (body is BoxCollider box)
            {
                centre = box.Transform.TransformPoint(box.Centre);
                reach = box.Size.X / 2f * box.Transform.LossyScale.X;
            }
            else
            {
                Vector3 extents = bounds.Extents;
                reach = MathF.Abs(side.X) * extents.X + MathF.Abs(side.Y) * extents.Y + MathF.Abs(side.Z) * extents.Z;
            }
            Vector3 surface = centre + side * reach;
            Transform.SetParent(null, true);
            Transform.Position = surface + side * (m_characterController?.Radius ?? 0.3f) - (centre - root);
        }
        NetPlayerManager? manager = NetPlayerManager.Instance;
        Transform.SetParent(manager != null ? manager.Transform : null, true);
        SetOnFootVisible(true);
        ShowMapMarker();
    }

    /// <summary>The car's body for getting out beside it: its mesh collider, else its largest solid box.</summary>
    private static Collider? BodyCollider(SceneObject car)
    {
        if (car.GetComponentInChildren<MeshCollider>() is { } mesh)
        {
            return mesh;
        }
        BoxCollider? best = null;
        foreach (BoxCollider box in car.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.IsTrigger && (best == null || Volume(box) > Volume(best)))
            {
                best = box;
            }
        }
        return best;

        static float Volume(BoxCollider box) => box.Size.X * box.Size.Y * box.Size.Z;
    }

    /// <summary>The player's map marker on the player root, when it has one.</summary>
    public MapObject? MapMarker => m_mapObject ??= GetComponent<MapObject>();

    private MapObject? m_mapObject;

    private void ShowMapMarker()
    {
        MapObject? marker = MapMarker;
        if (marker == null) return;
        marker.Activate();
        marker.DataDictionary?.SetVariable("is_local", IsLocal, true);
    }

    private void SetOnFootVisible(bool onFoot)
    {
        foreach (SceneObject item in m_onFootOnly)
        {
            if (item.IsAlive())
            {
                item.SetActive(onFoot);
            }
        }
        if (m_thirdPersonController != null)
        {
            m_thirdPersonController.Enabled = onFoot;
        }
        if (m_characterController != null)
        {
            m_characterController.Enabled = onFoot;
        }
    }
}
