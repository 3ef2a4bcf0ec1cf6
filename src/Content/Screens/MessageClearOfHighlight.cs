using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// Keeps the tutorial's message off what it points at: with no highlight the message sits at the centre; with one it
/// moves to the half of the screen away from it (below a target in the upper half, above one in the lower), so a
/// narrow window never puts the panel over the button the player is asked to press.
/// </summary>
public sealed class MessageClearOfHighlight : Component
{
    /// <summary>Where the messages go, from the centre, in reference units, when the highlight is above or below.</summary>
    public const float Below = -190f, Above = 300f;

    public RectTransform? Highlight;

    protected override void OnAfterFrame() => Place();

    public void Place()
    {
        if (GetComponent<RectTransform>() is not { } messages) return;
        float y = 0f;
        if (Highlight != null && Highlight.SceneObject.ActiveInHierarchy)
        {
            UiRect hole = UiSpace.ScreenRect(Highlight, null);
            y = hole.Centre.Y > UiScreen.Height * 0.5f ? Below : Above;
        }
        if (messages.AnchoredPosition.Y != y) messages.AnchoredPosition = new Vector2(0f, y);
    }
}
