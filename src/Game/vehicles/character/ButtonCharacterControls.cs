/*
 * Turns on-screen input into a movement vector and a jump flag for the local player's
 * ThirdPersonController. Enabling looks up the controller, each frame then writes fresh targets to
 * it, and disabling zeroes the movement. The stick takes precedence, and the direction buttons
 * count only while it reads practically zero.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>The on-foot HUD's controls: the thumbstick, four direction buttons and a jump button, fed to the local character's movement.</summary>
public class ButtonCharacterControls : Component
{
    private const string k_tutorialOverlay = "TutorialOverlay";

    public SimpleButton? m_leftButton;
    public SimpleButton? m_rightButton;
    public SimpleButton? m_upButton;
    public SimpleButton? m_downButton;
    public SimpleButton? m_jumpButton;
    public VirtualThumbstick? m_moveStick;
    public ThirdPersonController? m_playerController;

    protected override void OnEnabled()
    {
        var player = WorldNetController.Instance?.LocalPlayer;
        // With no living character at this moment the field keeps its previous value; if that is
        // null, frames do nothing.
        if (player != null && player.Character.IsAlive())
        {
            // The movement sits on the player's root; a character built from its own template is a child of it.
            m_playerController = player.GetPersonController ?? player.Character.GetComponent<ThirdPersonController>();
        }
    }

    protected override void OnDisabled()
    {
        if (m_playerController.IsAlive())
        {
            // The target is a stored value, so the last direction would otherwise stay set once
            // frames stop.
            m_playerController.TargetMovement = Vector2.Zero;
        }
    }

    protected override void OnFrame()
    {
        if (!m_playerController.IsAlive())
        {
            return;
        }
        if (FEScreenManager.Instance?.IsScreenOnStack(k_tutorialOverlay, false) == true)
        {
            m_moveStick?.OverrideVisual(Vector2.Zero);
            m_playerController.TargetMovement = Vector2.Zero;
            m_playerController.TargetJump = false;
            return;
        }
        var input = m_moveStick != null ? m_moveStick.Movement : Vector2.Zero;
        // Squared length below 1e-10 means a deflection under 0.00001.
        if (input.LengthSquared() < 1e-10f)
        {
            if (Held(m_leftButton)) input += new Vector2(-1f, 0f);
            if (Held(m_rightButton)) input += new Vector2(1f, 0f);
            if (Held(m_upButton)) input += new Vector2(0f, 1f);
            if (Held(m_downButton)) input += new Vector2(0f, -1f);
            if (m_moveStick == null || !m_moveStick.Active)
            {
                // Up plus right gives (1, 1), scaled to about (0.71, 0.71) so diagonals aren't
                // faster; left plus right cancel to zero, which Normalize would turn into NaN.
                input = input.LengthSquared() > 0f ? Vector2.Normalize(input) : Vector2.Zero;
                m_moveStick?.OverrideVisual(input);
            }
        }
        m_playerController.TargetMovement = input;
        m_playerController.TargetJump = Held(m_jumpButton);
    }

    private static bool Held(SimpleButton? button) => button.IsAlive() && button.IsDown();
}
