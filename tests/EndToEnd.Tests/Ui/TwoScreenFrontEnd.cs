/*
 * Builds the object tree for two screens under one manager: a home screen with a button, and a
 * details screen whose layer fades. Build assembles everything under an inactive root, wires the
 * buttons to push and remove the screen called "Details" on the stack "game", then activates the
 * root and returns the instance with its public fields filled. Screens refer to their layers, and
 * buttons to their screens, by plain strings, so a name given in one call has to match the one in
 * another. Build itself pushes no screen.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>
/// A screen manager with one stack "game" and two screens on canvas layers: "Home" with a button
/// that opens "Details", and "Details", which fades in over it and goes back with its Back button
/// or the back key. Built the same way headless and in the window.
/// </summary>
internal sealed class TwoScreenFrontEnd
{
    public static readonly Colour32 HomeBackground = new(22, 34, 58), DetailsBackdrop = new(58, 30, 64),
        Panel = new(12, 14, 22), Accent = new(0, 168, 204), White = new(255, 255, 255);

    public const float FadeSeconds = 0.8f;

    public FEScreenManager Manager = null!;
    public FECanvasLayer HomeLayer = null!, DetailsLayer = null!;
    public Button Open = null!, Back = null!;
    public TweenAlpha Fade = null!;
    public CanvasGroup DetailsGroup = null!;

    public static TwoScreenFrontEnd Build()
    {
        var f = new TwoScreenFrontEnd();
        var root = new SceneObject("ScreenManager");
        // Kept inactive while the stacks, screens, layers and listeners are put together, so
        // nothing under the root is active half built. The matching SetActive(true) has to stay
        // after all of them.
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        f.Manager = root.AddComponent<FEScreenManager>();
        f.Manager.m_stacks.Add(new FEScreenManager.Stack("game"));
        // Has to name a stack in m_stacks; the pushes and removes below pass the same "game".
        f.Manager.m_defaultStack = "game";

        FEScreen home = Screen("Home", root.Transform, "HomeLayer");
        f.HomeLayer = Layer("HomeLayer", home.Transform);
        Backdrop(f.HomeLayer.Transform, HomeBackground);
        // In 1920 x 1080 reference units the panel covers x 160 to 920 and y 300 to 780. Offsets
        // inside it run up from its lower-left corner, so the title ends at 360 + 90 = 450, 30
        // below the panel's top at 480.
        Transform homePanel = PanelAt(f.HomeLayer.Transform, new Vector2(160, 300), new Vector2(760, 480));
        Text(homePanel, "Title", "Garage", 52, new Vector2(40, 360), new Vector2(680, 90));
        Text(homePanel, "Body", "Your cars wait inside. Open the details to see the one parked out front.", 30, new Vector2(40, 180), new Vector2(680, 170));
        f.Open = ButtonAt(homePanel, "Open", "Details", new Vector2(40, 40), new Vector2(320, 110));
        // Instance is looked up when the click comes, so a click with no manager does nothing
        // instead of throwing.
        f.Open.OnClick.AddListener(() => FEScreenManager.Instance?.PushScreen("Details", "game"));

        FEScreen details = Screen("Details", root.Transform, "DetailsLayer");
        details.SceneObject.AddComponent<GoBackOnBackButton>();
        f.DetailsLayer = Layer("DetailsLayer", details.Transform);
        // Sits on the layer's own object, as does the TweenAlpha below that targets it, so one
        // alpha fades backdrop, panel and button together.
        f.DetailsGroup = f.DetailsLayer.SceneObject.AddComponent<CanvasGroup>();
        Backdrop(f.DetailsLayer.Transform, DetailsBackdrop);
        Transform detailsPanel = PanelAt(f.DetailsLayer.Transform, new Vector2(560, 260), new Vector2(800, 560));
        Text(detailsPanel, "Title", "Hatchback D", 52, new Vector2(40, 440), new Vector2(720, 90));
        Text(detailsPanel, "Body", "Top speed 112 mph\nUpgrades 2 of 6\nPaint Ocean blue", 32, new Vector2(40, 180), new Vector2(720, 250));
        f.Back = ButtonAt(detailsPanel, "Back", "Back", new Vector2(40, 40), new Vector2(280, 110));
        f.Back.OnClick.AddListener(() => FEScreenManager.Instance?.RemoveScreen("Details", "game"));

        // The details fade in over the home screen and back out again.
        f.Fade = f.DetailsLayer.SceneObject.AddComponent<TweenAlpha>();
        f.Fade.m_target = TweenAlpha.eTarget.CanvasGroup;
        f.Fade.from = 0f;
        f.Fade.to = 1f;
        f.Fade.duration = FadeSeconds;
        f.Fade.method = UITweener.Method.EaseInOut;
        // Left disabled so that the tween does not start on its own; it is handed to the layer's
        // FETweenTransition as a reversible tween, one for both directions.
        f.Fade.Enabled = false;
        f.DetailsLayer.SceneObject.AddComponent<FETweenTransition>().m_reversibleTweens.Add(f.Fade);

        root.SetActive(true);
        return f;
    }

    private static FEScreen Screen(string name, Transform parent, string layer)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        FEScreen screen = o.AddComponent<FEScreen>();
        screen.m_activeLayers.Add(layer);
        return screen;
    }

    private static FECanvasLayer Layer(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.AddComponent<RectTransform>();
        FECanvasLayer layer = o.AddComponent<FECanvasLayer>();
        CanvasScaler scaler = o.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        // Weighs width and height equally. A 1280 x 720 window gives 1280 / 1920 = 720 / 1080 =
        // 0.667, so the weight matters only when the aspect ratio is not 16:9.
        scaler.MatchWidthOrHeight = 0.5f;
        o.AddComponent<GraphicRaycaster>();
        return layer;
    }

    private static void Backdrop(Transform layer, Colour32 colour)
    {
        Image bg = UiObjects.Create<Image>("Backdrop", layer);
        bg.RectTransform.Stretch();
        bg.Colour = colour;
    }

    private static Transform PanelAt(Transform parent, Vector2 position, Vector2 size)
    {
        Image panel = UiObjects.Create<Image>("Panel", parent);
        panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        panel.Sprite = Rounded("Panel", 24);
        panel.Type = ImageType.Sliced;
        panel.Colour = ((Colour)Panel).WithAlpha(0.85f);
        // Keeps the panel out of pointer hits, as the labels and captions are, so a press lands on
        // the button's face.
        panel.RaycastTarget = false;
        return panel.Transform;
    }

    private static Label Text(Transform parent, string name, string text, int size, Vector2 position, Vector2 extent)
    {
        Label label = UiObjects.Create<Label>(name, parent);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, extent);
        label.FontSize = size;
        label.Colour = White;
        label.Text = text;
        label.Alignment = TextAnchor.UpperLeft;
        label.RaycastTarget = false;
        return label;
    }

    private static Button ButtonAt(Transform parent, string name, string caption, Vector2 position, Vector2 size)
    {
        Button button = UiObjects.Create<Button>(name, parent);
        button.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        Image face = button.SceneObject.AddComponent<Image>();
        face.Sprite = Rounded("Button", 20);
        face.Type = ImageType.Sliced;
        face.Colour = Accent;
        button.TargetGraphic = face;
        Label text = UiObjects.Create<Label>("Caption", button.Transform);
        text.RectTransform.Stretch();
        text.FontSize = 36;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCentre;
        text.Colour = White;
        text.Text = caption;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A white rounded square whose corners stay round when the image is sliced to any size.</summary>
    private static Sprite Rounded(string name, int radius)
    {
        // Two corner bands of radius pixels plus a 2-pixel middle for slicing to stretch: radius
        // 24 gives 50 pixels a side, radius 20 gives 42.
        int size = radius * 2 + 2;
        var pixels = new Colour32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // How far the pixel's centre lies inside a corner band, zero in the middle. With
                // radius 24, x = 0 gives 23.5, x = 23 gives 0.5, x = 24 and 25 give 0, and x = 26
                // gives 0.5 again.
                float dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                // Softens the arc over one pixel. With radius 24 the corner pixel is 33.2 away and
                // gets 0; a pixel midway along a side is 23.5 away and gets 24.5 - 23.5 = 1, so
                // straight sides stay solid.
                float coverage = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Colour32(255, 255, 255, (byte)MathF.Round(coverage * 255));
            }
        }
        return new Sprite(name, new UiTexture(name, size, size, pixels), border: new Vector4(radius, radius, radius, radius));
    }

    /// <summary>The back key on the details screen goes back, as its Back button does.</summary>
    private sealed class GoBackOnBackButton : Component
    {
        /// <summary>
        /// Passes Name where the Back button passes a literal, so this component belongs on the
        /// screen's own object, the one named "Details".
        /// </summary>
        private void OnBackButton() => FEScreenManager.Instance?.RemoveScreen(Name, "game");
    }
}
