using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>
/// The pieces of the driving and race HUDs, in the look of <see cref="ScreenKit"/>: round control buttons that mouse and
/// keys press alike, rings and discs for the dial, text with a soft shadow so it reads over the bright city, and the
/// data bindings that switch parts on by state.
/// </summary>
public static class HudKit
{
    public static readonly Colour Go = new(0.25f, 0.82f, 0.42f, 1f);
    public static readonly Colour ButtonFace = new(0.05f, 0.06f, 0.09f, 0.72f);

    private static readonly RunLocal<Dictionary<string, Sprite>> s_sprites = new(() => new());

    /// <summary>A white disc with a soft one-pixel edge.</summary>
    public static Sprite Disc => Cached("HudDisc", () => RingTexture("HudDisc", 256, 0f));

    /// <summary>A white ring whose band is the given fraction of the radius (for the dial's arcs).</summary>
    public static Sprite Ring(float band) => Cached("HudRing" + band.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        () => RingTexture("HudRing" + band, 256, 1f - band));

    /// <summary>A held control button (a <see cref="SimpleButton"/>): dark glass with a caption, tinted while pressed.</summary>
    public static SimpleButton ControlButton(Transform parent, string name, string caption, UiAnchor anchor, Vector2 position, Vector2 size, int fontSize = 40)
    {
        SimpleButton button = UiObjects.Create<SimpleButton>(name, parent);
        button.RectTransform.Place(anchor, position, size);
        Face(button, ButtonFace);
        Caption(button.Transform, caption, fontSize);
        return button;
    }

    /// <summary>A pressed-once button in a colour, with its caption and the key that clicks it shown small beneath.</summary>
    public static Button ActionButton(Transform parent, string name, string caption, string key, UiAnchor anchor, Vector2 position, Vector2 size, Colour colour)
    {
        Button button = UiObjects.Create<Button>(name, parent);
        button.RectTransform.Place(anchor, position, size);
        Face(button, colour);
        Label text = Caption(button.Transform, caption, 32);
        text.RectTransform.Stretch(bottom: 22f);
        Label hint = ScreenKit.Text(button.Transform, "Key", key, 24, UiAnchor.StretchBottom, new Vector2(0f, 8f), new Vector2(0f, 28f),
            colour: new Colour(1f, 1f, 1f, 0.75f));
        hint.RaycastTarget = false;
        return button;
    }

    private static void Face(Button button, Colour colour)
    {
        Image face = button.SceneObject.AddComponent<Image>();
        face.Sprite = ScreenKit.Rounded(24);
        face.Type = ImageType.Sliced;
        face.Colour = colour;
        button.TargetGraphic = face;
        Outline edge = button.SceneObject.AddComponent<Outline>();
        edge.EffectColour = new Colour(1f, 1f, 1f, 0.18f);
        edge.EffectDistance = new Vector2(2f, -2f);
    }

    private static Label Caption(Transform parent, string caption, int fontSize)
    {
        Label text = UiObjects.Create<Label>("Caption", parent);
        text.RectTransform.Stretch();
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCentre;
        text.Colour = Colour.White;
        text.Text = caption;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Text with a dark drop shadow, readable over sky and street alike.</summary>
    public static Label ShadowedText(Transform parent, string name, string text, int size, UiAnchor anchor, Vector2 position, Vector2 extent,
        FontStyle style = FontStyle.Bold, Colour? colour = null, TextAnchor alignment = TextAnchor.MiddleCentre)
    {
        Label label = ScreenKit.Text(parent, name, text, size, anchor, position, extent, alignment, style, colour);
        Shadow shadow = label.SceneObject.AddComponent<Shadow>();
        shadow.EffectColour = new Colour(0f, 0f, 0f, 0.8f);
        shadow.EffectDistance = new Vector2(2f, -3f);
        return label;
    }

    /// <summary>Keeps the object active only while the variable's state is one of the states.</summary>
    public static DD_ActivateIfEqualsState ShowWhen(SceneObject o, string variable, params string[] states)
    {
        DD_ActivateIfEqualsState show = o.AddComponent<DD_ActivateIfEqualsState>();
        show.m_variableName = variable;
        show.m_states.AddRange(states);
        return show;
    }

    /// <summary>Shows the variable on the label, as text (never read as a key when the value is a player's text).</summary>
    public static DD_SetLabel Bind(Label label, string variable)
    {
        DD_SetLabel bind = label.SceneObject.AddComponent<DD_SetLabel>();
        bind.m_variableName = variable;
        return bind;
    }

    /// <summary>A key that clicks the button while it shows.</summary>
    public static KeyClicksButton ClickOnKey(Button button, params Key[] keys)
    {
        KeyClicksButton click = button.SceneObject.AddComponent<KeyClicksButton>();
        click.Button = button;
        click.Keys = keys;
        return click;
    }

    private static Sprite Cached(string name, Func<UiTexture> make)
    {
        if (!s_sprites.Value.TryGetValue(name, out Sprite? sprite))
        {
            sprite = new Sprite(name, make());
            s_sprites.Value[name] = sprite;
        }
        return sprite;
    }

    /// <summary>A white disc (inner 0) or ring (inner radius as a fraction of the outer), anti-aliased on both edges.</summary>
    private static UiTexture RingTexture(string name, int size, float inner)
    {
        var pixels = new Colour32[size * size];
        float radius = size / 2f;
        float innerRadius = radius * inner;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = new Vector2(x + 0.5f - radius, y + 0.5f - radius).Length();
                float outer = Math.Clamp(radius - d, 0f, 1f);
                float hole = inner > 0f ? Math.Clamp(d - innerRadius, 0f, 1f) : 1f;
                pixels[y * size + x] = new Colour32(255, 255, 255, (byte)(outer * hole * 255f));
            }
        }
        return new UiTexture(name, size, size, pixels);
    }
}
