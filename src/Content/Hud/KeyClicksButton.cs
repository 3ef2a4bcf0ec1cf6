using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>The desktop's key for an on-screen button: pressing it clicks the button while the button shows and can be used.</summary>
public sealed class KeyClicksButton : Component
{
    public Button? Button { get; set; }

    public Key[] Keys { get; set; } = [];

    protected override void OnFrame()
    {
        // A key typed into a chat line or a name is the text's.
        if (!Button.IsAlive() || !Button.SceneObject.ActiveInHierarchy || !Button.IsInteractable() || Vehicles.KeyboardCarButtons.IsTyping)
        {
            return;
        }
        foreach (Key key in Keys)
        {
            if (Input.KeyDown(key))
            {
                Button.OnClick.Invoke();
                return;
            }
        }
    }
}
