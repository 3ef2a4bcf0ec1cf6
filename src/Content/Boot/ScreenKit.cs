using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The pieces the game's screens are made of, in the game's one look: dark translucent rounded panels, the accent
/// colour for primary buttons, white text, all on canvas layers scaled from 1920×1080 by the screen's aspect.
/// </summary>
public static class ScreenKit
{
    public static readonly Colour Backdrop = new(0.055f, 0.07f, 0.11f, 1f);
    public static readonly Colour Panel = new(0.05f, 0.06f, 0.09f, 0.86f);
    /// <summary>The face of primary buttons: deep enough for white text at 4.5:1.</summary>
    public static readonly Colour Accent = new(0f, 0.5f, 0.62f, 1f);

    /// <summary>The accent as a text colour on the dark panels (at least 4.5:1 on them).</summary>
    public static readonly Colour AccentText = new(0.35f, 0.82f, 0.95f, 1f);
    public static readonly Colour Reward = new(1f, 0.76f, 0.18f, 1f);

    /// <summary>Text on a face in the reward colour.</summary>
    public static readonly Colour OnReward = new(0.08f, 0.08f, 0.1f, 1f);
    /// <summary>The warning as a text colour on the dark panels (at least 4.5:1 on them); see <see cref="Danger"/> for faces.</summary>
    public static readonly Colour Warning = new(0.96f, 0.4f, 0.33f, 1f);

    /// <summary>The warning as the face of a button or badge: deep enough for white text at 4.5:1.</summary>
    public static readonly Colour Danger = new(0.78f, 0.17f, 0.13f, 1f);
    public static readonly Colour Muted = new(0.72f, 0.76f, 0.84f, 1f);
    public static readonly Colour White = Colour.White;

    private static readonly RunLocal<Dictionary<int, Sprite>> s_rounded = new(() => new());

    /// <summary>A screen object under the manager's object, showing the given layers.</summary>
    public static FEScreen Screen(string name, Transform parent, params string[] layers)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        FEScreen screen = o.AddComponent<FEScreen>();
        screen.m_activeLayers.AddRange(layers);
        return screen;
    }

    /// <summary>A canvas layer of a screen, scaled from the reference resolution by width or height, whichever fits.</summary>
    public static FECanvasLayer Layer(string name, Transform screen)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(screen, keepWorldPose: false);
        o.AddComponent<RectTransform>();
        FECanvasLayer layer = o.AddComponent<FECanvasLayer>();
        CanvasScaler scaler = o.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 1f;
        o.AddComponent<GraphicRaycaster>();
        return layer;
    }

    /// <summary>The layer fades in and out as its screen comes and goes (a canvas group and a reversible alpha tween).</summary>
    public static void Fade(FELayer layer, float seconds = SharedScreensScene.WipeSeconds)
    {
        CanvasGroup group = layer.SceneObject.AddComponent<CanvasGroup>();
        TweenAlpha fade = layer.SceneObject.AddComponent<TweenAlpha>();
        fade.m_target = TweenAlpha.eTarget.CanvasGroup;
        fade.m_canvasGroup = group;
        fade.from = 0f;
        fade.to = 1f;
        fade.duration = seconds;
        fade.method = UITweener.Method.EaseInOut;
        fade.Enabled = false;
        layer.SceneObject.AddComponent<FETweenTransition>().m_reversibleTweens.Add(fade);
    }

    /// <summary>
    /// A rounded progress bar for the caller to place: a faint track, and inside it (inset on every side) a fill in
    /// the given colour that follows a fraction (0 to 1) of the nearest data dictionary.
    /// </summary>
    public static Image Bar(Transform parent, int radius, float inset, Colour fill, string variable)
    {
        Image track = UiObjects.Create<Image>("Track", parent);
        track.Sprite = Rounded(radius);
        track.Type = ImageType.Sliced;
        track.Colour = new Colour(1f, 1f, 1f, 0.14f);
        track.RaycastTarget = false;
        Image bar = UiObjects.Create<Image>("Fill", track.Transform);
        bar.RectTransform.Stretch(inset, inset, inset, inset);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.Colour = fill;
        bar.RaycastTarget = false;
        bar.SceneObject.AddComponent<DD_SetImageFillAmount>().m_variableName = variable;
        return track;
    }

    /// <summary>A plain rectangle filling its parent.</summary>
    public static Image Fill(Transform parent, string name, Colour colour, bool blocksInput = true)
    {
        Image image = UiObjects.Create<Image>(name, parent);
        image.RectTransform.Stretch();
        image.Colour = colour;
        image.RaycastTarget = blocksInput;
        return image;
    }

    /// <summary>A dark translucent rounded panel.</summary>
    public static Image PanelAt(Transform parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, Colour? colour = null)
    {
        Image panel = UiObjects.Create<Image>(name, parent);
        panel.RectTransform.Place(anchor, position, size);
        panel.Sprite = Rounded(24);
        panel.Type = ImageType.Sliced;
        panel.Colour = colour ?? Panel;
        panel.RaycastTarget = false;
        return panel;
    }

    /// <summary>
    /// Lays an object's children out on one line, each as wide as its content asks (or sharing the width when
    /// <paramref name="shareWidth"/>), as tall as the line; the object grows to hug them when <paramref name="hug"/>.
    /// </summary>
    public static HorizontalLayoutGroup Line(SceneObject on, float spacing, bool shareWidth = false, bool hug = false, Padding? padding = null)
    {
        HorizontalLayoutGroup line = on.AddComponent<HorizontalLayoutGroup>();
        if (padding is { } p) line.Padding = p;
        line.Spacing = spacing;
        line.ChildControlWidth = true;
        line.ChildControlHeight = true;
        line.ChildForceExpandWidth = shareWidth;
        line.ChildForceExpandHeight = true;
        if (hug) on.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return line;
    }

    public static Label Text(Transform parent, string name, string text, int size, UiAnchor anchor, Vector2 position, Vector2 extent,
        TextAnchor alignment = TextAnchor.MiddleCentre, FontStyle style = FontStyle.Normal, Colour? colour = null)
    {
        Label label = UiObjects.Create<Label>(name, parent);
        label.RectTransform.Place(anchor, position, extent);
        label.FontSize = size;
        label.FontStyle = style;
        label.Colour = colour ?? White;
        label.Text = text;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The button sends a flow event to a flow stack (the primary one unless named) when it is clicked, by pointer or by its key.</summary>
    public static Button SendsFlowEvent(Button button, string flowEvent, string stack = "")
    {
        SendFlowEventToNamedStackOnClick send = button.SceneObject.AddComponent<SendFlowEventToNamedStackOnClick>();
        (send.m_eventName, send.m_stackName) = (flowEvent, stack);
        return button;
    }

    /// <summary>A rounded button in the accent colour (or the given one) with a bold caption; hover, press and disabled tint it.</summary>
    public static Button ButtonAt(Transform parent, string name, string caption, UiAnchor anchor, Vector2 position, Vector2 size, Colour? colour = null)
    {
        Button button = UiObjects.Create<Button>(name, parent);
        button.RectTransform.Place(anchor, position, size);
        Image face = button.SceneObject.AddComponent<Image>();
        face.Sprite = Rounded(20);
        face.Type = ImageType.Sliced;
        face.Colour = colour ?? Accent;
        button.TargetGraphic = face;
        Label text = UiObjects.Create<Label>("Caption", button.Transform);
        text.RectTransform.Stretch();
        text.FontSize = 34;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCentre;
        // A light face (the reward's gold) carries dark letters; any other, white.
        text.Colour = OnFace(face.Colour);
        text.Text = caption;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>The letters that read on a face of that colour: near-black on a light face, white on a dark one.</summary>
    public static Colour OnFace(Colour face)
    {
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        float luminance = 0.2126f * Linear(face.R) + 0.7152f * Linear(face.G) + 0.0722f * Linear(face.B);
        return luminance > 0.3f ? OnReward : White;
    }

    /// <summary>
    /// Makes the button's caption fit it by design: a caption too long for its button shrinks to fit on its line (never
    /// below body text); only a caption made to wrap takes two lines.
    /// </summary>
    public static void FitCaption(Button button, int fontSize, bool wrap = false)
    {
        if (button.Transform.Find("Caption")?.SceneObject.GetComponent<Label>() is not { } label)
        {
            return;
        }
        label.FontSize = fontSize;
        label.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = Math.Min(24, fontSize);
        label.ResizeTextMaxSize = fontSize;
        label.RectTransform.Stretch(10f, 4f, 10f, 4f);
    }

    /// <summary>The localised text when the value is a key of the string table, else the value itself (text already localised, or a player's own).</summary>
    public static string Localised(string value) => Localization.Exists(value) ? Localization.Get(value) ?? value : value;

    /// <summary>The text of a localisation key, or the English fall-back when the string table lacks it.</summary>
    public static string Say(string key, string english)
    {
        string? text = Localization.Get(key);
        return text is null || text == key ? english : text;
    }

    /// <summary>A white rounded square whose corners stay round when the image is sliced to any size (one per radius and run).</summary>
    public static Sprite Rounded(int radius)
    {
        if (s_rounded.Value.TryGetValue(radius, out Sprite? made))
        {
            return made;
        }
        int size = radius * 2 + 2;
        var pixels = new Colour32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float coverage = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Colour32(255, 255, 255, (byte)MathF.Round(coverage * 255));
            }
        }
        string name = "Rounded" + radius;
        var sprite = new Sprite(name, new UiTexture(name, size, size, pixels), border: new Vector4(radius, radius, radius, radius));
        s_rounded.Value[radius] = sprite;
        return sprite;
    }
}
