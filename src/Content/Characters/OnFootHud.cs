using System.Numerics;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Characters;

/// <summary>
/// The on-foot controls of the desktop: the thumbstick at the lower left (press and drag it with the mouse),
/// W/A/S/D and the arrows as the four direction buttons, Space as jump, and a drag anywhere else turning the
/// camera around the player.
/// </summary>
public static class OnFootHud
{
    public sealed record Parts(SceneObject Root, ButtonCharacterControls Controls, VirtualThumbstick Stick);

    private static readonly Lazy<Sprite> s_disc = new(() => new Sprite("Disc", DiscTexture(128)));

    /// <summary>A full-screen surface behind the controls whose drags turn whichever camera can orbit (driving or on foot).</summary>
    public static CameraDragControls BuildCameraDrag(Canvas canvas)
    {
        var drag = UiObjects.Create<RaycastArea>("Camera Drag", canvas.Transform);
        drag.RectTransform.Stretch();
        drag.Transform.SetAsFirstSibling();
        return drag.SceneObject.AddComponent<CameraDragControls>();
    }

    public static Parts Build(Canvas canvas) => Build(canvas.Transform);

    /// <summary>The on-foot controls under any HUD rectangle (a canvas, or a layer's part that shows them on foot).</summary>
    public static Parts Build(Transform parent)
    {
        var root = UiObjects.Create("On Foot Controls", parent).Stretch();

        var stickArea = UiObjects.Create<RaycastArea>("Thumbstick", root.Transform);
        stickArea.RectTransform.Place(UiAnchor.BottomLeft, new Vector2(60f, 60f), new Vector2(280f, 280f));
        var group = stickArea.SceneObject.AddComponent<CanvasGroup>();
        var backing = UiObjects.Create<Image>("Backing", stickArea.Transform);
        backing.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(150f, 150f));
        backing.Sprite = s_disc.Value;
        backing.Colour = new Colour(0.05f, 0.07f, 0.1f, 0.55f);
        var knob = UiObjects.Create<Image>("Knob", backing.Transform);
        knob.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(64f, 64f));
        knob.Sprite = s_disc.Value;
        knob.Colour = new Colour(0.95f, 0.95f, 0.95f, 0.9f);
        var stick = stickArea.SceneObject.AddComponent<VirtualThumbstick>();
        stick.m_group = group;
        stick.m_backing = backing.RectTransform;
        stick.m_stick = knob.RectTransform;
        stick.m_maxDistance = 50f;

        var keys = root.SceneObject.AddComponent<KeyboardCarButtons>();
        SimpleButton Button(string name, params Key[] bound)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, keepWorldPose: false);
            var button = o.AddComponent<SimpleButton>();
            keys.Bind(button, bound);
            return button;
        }
        var controls = root.SceneObject.AddComponent<ButtonCharacterControls>();
        controls.m_upButton = Button("Up", Key.W, Key.Up);
        controls.m_downButton = Button("Down", Key.S, Key.Down);
        controls.m_leftButton = Button("Left", Key.A, Key.Left);
        controls.m_rightButton = Button("Right", Key.D, Key.Right);
        controls.m_jumpButton = Button("Jump", Key.Space);
        controls.m_moveStick = stick;
        return new Parts(root.SceneObject, controls, stick);
    }

    /// <summary>A white disc with a one-pixel soft edge, tinted by the images that show it.</summary>
    private static UiTexture DiscTexture(int size)
    {
        var pixels = new Colour32[size * size];
        float radius = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - radius, y + 0.5f - radius).Length();
                byte alpha = (byte)(Math.Clamp(radius - d, 0f, 1f) * 255f);
                pixels[y * size + x] = new Colour32(255, 255, 255, alpha);
            }
        }
        return new UiTexture("Disc", size, size, pixels);
    }
}
