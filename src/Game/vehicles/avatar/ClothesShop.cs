using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using KV;

/// <summary>
/// The clothes shop's doorway: the local player walking in (on foot: a car's collider has a body) opens the
/// character customisation screen through the flow event "ON_CUSTOMISE_CHARACTER", and the shop's indicator
/// hides until the player walks out again. The shop's forward points out of the door.
/// </summary>
public class ClothesShop : Component
{
    public const string k_customiseEvent = "ON_CUSTOMISE_CHARACTER";

    public string m_stackName = "World";
    public bool m_autoEnterShop = true;
    public MeshRenderer? m_shopIndicatorToDisable;
    public NetPlayer? m_playerInShop;

    private void OnTriggerBegin(Collider other) => Entered(other);

    private void OnTriggerEnd(Collider other) => Left(other);

    public void Entered(Collider other)
    {
        if (LocalPlayerOnFoot(other) is not { } player)
        {
            return;
        }
        m_playerInShop = player;
        if (m_autoEnterShop)
        {
            EnterShop();
        }
    }

    public void Left(Collider other)
    {
        if (LocalPlayerOnFoot(other) is { } player && ReferenceEquals(player, m_playerInShop))
        {
            m_playerInShop = null;
            SetIndicator(true);
        }
    }

    public void EnterShop()
    {
        if (!m_playerInShop.IsAlive())
        {
            return;
        }
        // The customer turns to face out of the shop, where the customisation cameras stand.
        m_playerInShop.Transform.Rotation = Transform.Rotation;
        FEFlowController.Instance?.SendFlowEvent(k_customiseEvent, m_stackName);
        SetIndicator(false);
    }

    private static NetPlayer? LocalPlayerOnFoot(Collider other)
    {
        if (other.AttachedBody != null)
        {
            return null;
        }
        NetPlayer? player = other.GetComponentInParent<NetPlayer>();
        return player != null && player.IsLocal ? player : null;
    }

    private void SetIndicator(bool shown)
    {
        if (m_shopIndicatorToDisable.IsAlive())
        {
            m_shopIndicatorToDisable.SceneObject.SetActive(shown);
        }
    }
}
