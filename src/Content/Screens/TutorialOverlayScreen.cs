using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>
/// The tutorial overlay ("TutorialOverlay"), loaded on first use: a darkening sheet with a hole cut around the
/// highlighted element, a pulsing accent ring in the hole's margin, and the guide message of each lesson step in
/// a panel at the centre, or in the half of the screen away from the highlight. The screen shares focus, so the
/// screens below keep their input for the touches the overlay passes on.
/// </summary>
public static class TutorialOverlayScreen
{
    public const string TemplatePath = "Frontend/Screens/" + TutorialScreen.k_screenName;

    /// <summary>How far the hole reaches beyond the highlighted element, in reference pixels.</summary>
    public const float Margin = 14f;

    public const float RingWidth = 6f;

    /// <summary>Above every layer the screen manager orders (their depths count up from 0).</summary>
    public const int SortingOrder = 1000;

    public static readonly Colour ShadeColour = new(0.01f, 0.015f, 0.03f, 0.72f);

    private static readonly RunLocal<Sprite?> s_ring = new(() => null);
    private static readonly RunLocal<Sprite?> s_corners = new(() => null);

    /// <summary>The message panels: ui state, title, body, whether a tap closes it.</summary>
    private static readonly (string State, string Title, string Body, bool TapToContinue)[] s_messages =
    [
        ("GoToSeasonRewards", "Season reward ready", "You have earned your first season reward. Open the season pass to claim it.", false),
        ("CollectSeasonReward", "Claim your reward", "Tap the reward to collect it.", false),
        ("GoToSeasonTasks", "Pick a task", "Open your tasks to choose what to do next.", false),
        ("SelectTask", "Choose a task", "Select this task to follow its route around the city.", false),
        ("SeasonRewardEpilogue", "Well done!", "Complete tasks to earn season tokens and unlock more rewards on the pass.", true),
        ("LadderRaceWon", "Race won!", "You climbed the drag ladder. Beat the next driver to climb higher.", true),
        ("LadderRaceLost", "So close", "Perfect your launch and gear changes, or upgrade your car, then try again.", true),
    ];

    public static void Register(RegistrationGroup? group = null)
    {
        Registration registration = Templates.Register(TemplatePath, Build);
        group?.Add(registration);
    }

    /// <summary>The placeholder under the screen manager that loads the overlay the first time it is looked up.</summary>
    public static FEScreenProxy AddPlaceholder(Transform managerRoot)
    {
        var o = new SceneObject(TutorialScreen.k_screenName);
        o.SetActive(false);
        o.Transform.SetParent(managerRoot, keepWorldPose: false);
        FEScreenProxy proxy = o.AddComponent<FEScreenProxy>();
        o.SetActive(true);
        return proxy;
    }

    public static SceneObject Build()
    {
        var root = new SceneObject(TutorialScreen.k_screenName);
        root.SetActive(false);
        FEScreen screen = root.AddComponent<FEScreen>();
        screen.m_activeLayers.Add(TutorialScreen.k_maskLayerName);
        screen.m_sharesFocus = true;
        UIDataDictionary dd = root.AddComponent<UIDataDictionary>();
        dd.m_variableNames.Add(TutorialScreen.k_messageStateVariable);
        TutorialScreen overlay = root.AddComponent<TutorialScreen>();

        var mask = new UiMaterial("TutorialMask") { StencilRole = UiStencilRole.CutOut };
        var maskNoZ = new UiMaterial("TutorialMaskNoZTest") { StencilRole = UiStencilRole.CutOut, IgnoreDepth = true };
        var masked = new UiMaterial("TutorialMasked") { StencilRole = UiStencilRole.OutsideCutOuts };
        var maskedNoZ = new UiMaterial("TutorialMaskedNoZTest") { StencilRole = UiStencilRole.OutsideCutOuts, IgnoreDepth = true };
        overlay.m_maskMaterial = mask;
        overlay.m_maskNoZTestMaterial = maskNoZ;
        overlay.m_maskedMaterial = masked;
        overlay.m_maskedNoZTestMaterial = maskedNoZ;

        FELayer layer = MaskLayer(root.Transform);
        ScreenKit.Fade(layer, 0.25f);

        // The hole: drawn first, so the sheet after it darkens everything else.
        RectTransform flip = UiObjects.Create("Flip", layer.Transform);
        flip.Stretch();
        overlay.m_flipTransform = flip.Transform;
        RectTransform highlight = UiObjects.Create("Highlight", flip.Transform);
        highlight.Place(UiAnchor.Centre, Vector2.Zero, Vector2.Zero);
        overlay.m_highlightRect.Add(highlight);
        RectTransform zoom = UiObjects.Create("Zoom", highlight.Transform);
        zoom.Stretch();
        TweenScale intro = zoom.SceneObject.AddComponent<TweenScale>();
        intro.from = new Vector3(3f, 3f, 1f);
        intro.to = Vector3.One;
        intro.duration = 0.4f;
        intro.method = UITweener.Method.EaseOut;
        intro.Enabled = false;
        overlay.m_introTween = intro;

        Image cut = UiObjects.Create<Image>("Cut", zoom.Transform);
        cut.RectTransform.Stretch(-Margin, -Margin, -Margin, -Margin);
        cut.Sprite = ScreenKit.Rounded(20);
        cut.Type = ImageType.Sliced;
        cut.Material = mask;
        cut.RaycastTarget = false;
        overlay.m_highlightGraphics.Add(cut);

        RectTransform glow = UiObjects.Create("Glow", zoom.Transform);
        glow.Stretch(-Margin, -Margin, -Margin, -Margin);
        SimpleStateMachine glowStates = glow.SceneObject.AddComponent<SimpleStateMachine>();
        Image ring = UiObjects.Create<Image>("Ring", glow.Transform);
        ring.RectTransform.Stretch();
        ring.Sprite = Ring();
        ring.Type = ImageType.Sliced;
        ring.FillCentre = false;
        ring.Colour = ScreenKit.Reward;
        ring.RaycastTarget = false;
        TweenAlpha pulse = ring.SceneObject.AddComponent<TweenAlpha>();
        pulse.m_target = TweenAlpha.eTarget.Graphic;
        pulse.m_graphic = ring;
        pulse.from = 1f;
        pulse.to = 0.6f;
        pulse.duration = 0.7f;
        pulse.style = UITweener.Style.PingPong;
        pulse.method = UITweener.Method.EaseInOut;
        // The hole is cut by the shape's triangles, so its corners are square: these darken them like the sheet.
        Image corners = UiObjects.Create<Image>("Corners", zoom.Transform);
        corners.RectTransform.Stretch(-Margin, -Margin, -Margin, -Margin);
        corners.Sprite = Corners();
        corners.Type = ImageType.Sliced;
        corners.FillCentre = false;
        corners.RaycastTarget = false;
        glowStates.m_state = "Ring";
        overlay.m_glowStateMachine = glowStates;
        overlay.m_defaultGlowState = "Ring";

        // The sheet takes every touch; the overlay decides what it does with it.
        Image shade = ScreenKit.Fill(layer.Transform, "Shade", ShadeColour);
        shade.Material = masked;
        TweenAlpha fade = shade.SceneObject.AddComponent<TweenAlpha>();
        fade.m_target = TweenAlpha.eTarget.Graphic;
        fade.m_graphic = shade;
        fade.from = ShadeColour.A;
        fade.to = 0f;
        fade.duration = 0.3f;
        fade.method = UITweener.Method.EaseInOut;
        fade.Enabled = false;
        overlay.m_fadeOutTweens.Add(fade);
        TweenAlpha cornersFade = corners.SceneObject.AddComponent<TweenAlpha>();
        cornersFade.m_target = TweenAlpha.eTarget.Graphic;
        cornersFade.m_graphic = corners;
        cornersFade.from = 1f;
        cornersFade.to = 0f;
        cornersFade.duration = fade.duration;
        cornersFade.method = fade.method;
        cornersFade.Enabled = false;
        overlay.m_fadeOutTweens.Add(cornersFade);

        Messages(layer.Transform, dd).Highlight = highlight;
        root.SetActive(true);
        return root;
    }

    private static MessageClearOfHighlight Messages(Transform layer, UIDataDictionary dd)
    {
        RectTransform messages = UiObjects.Create("Messages", layer);
        messages.Stretch();
        MessageClearOfHighlight placement = messages.SceneObject.AddComponent<MessageClearOfHighlight>();
        foreach ((string state, string title, string body, bool tap) in s_messages)
        {
            RectTransform holder = UiObjects.Create(state, messages.Transform);
            holder.Stretch();
            float height = tap ? 290f : 236f;
            Image panel = ScreenKit.PanelAt(holder.Transform, "Panel", UiAnchor.Centre, new Vector2(0f, -60f), new Vector2(980f, height));
            Image stripe = UiObjects.Create<Image>("Stripe", panel.Transform);
            stripe.RectTransform.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(-48f, 8f));
            stripe.Sprite = ScreenKit.Rounded(4);
            stripe.Type = ImageType.Sliced;
            stripe.Colour = ScreenKit.Accent;
            stripe.RaycastTarget = false;
            ScreenKit.Text(panel.Transform, "Title", ScreenKit.Say("TEXT_Tutorial_" + state + "_Title", title), 48, UiAnchor.Top,
                new Vector2(0f, -36f), new Vector2(920f, 70f), style: FontStyle.Bold);
            Label text = ScreenKit.Text(panel.Transform, "Body", ScreenKit.Say("TEXT_Tutorial_" + state + "_Body", body), 32, UiAnchor.Top,
                new Vector2(0f, -112f), new Vector2(900f, 100f));
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            if (tap)
            {
                ScreenKit.Text(panel.Transform, "Continue", ScreenKit.Say("TEXT_Tutorial_TapToContinue", "Tap to continue"), 28, UiAnchor.Bottom,
                    new Vector2(0f, 22f), new Vector2(900f, 44f), colour: ScreenKit.Muted);
            }
        }
        messages.SceneObject.AddComponent<SimpleStateMachine>();
        DD_SetSimpleStateMachine binding = messages.SceneObject.AddComponent<DD_SetSimpleStateMachine>();
        binding.m_variableName = TutorialScreen.k_messageStateVariable;
        binding.m_dataDictionary = dd;
        return placement;
    }

    /// <summary>
    /// The overlay's layer: a plain layer with a canvas of its own at a fixed sorting order above every layer the
    /// screen manager orders, so a screen a lesson opens over it (the season pass) still draws below it, and
    /// always able to take touches while it shows.
    /// </summary>
    private static FELayer MaskLayer(Transform screen)
    {
        var o = new SceneObject(TutorialScreen.k_maskLayerName);
        o.Transform.SetParent(screen, keepWorldPose: false);
        o.AddComponent<RectTransform>();
        Canvas canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        CanvasScaler scaler = o.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 1f;
        o.AddComponent<GraphicRaycaster>();
        return o.AddComponent<FELayer>();
    }


    /// <summary>The ring as a sliced sprite.</summary>
    public static Sprite Ring() => s_ring.Value ??= RoundedSprite("TutorialRing", false);

    /// <summary>What lies outside the ring's rounded corners, in the sheet's colour.</summary>
    public static Sprite Corners() => s_corners.Value ??= RoundedSprite("TutorialCorners", true);

    /// <summary>A rounded outline (its centre empty), or the area outside its rounded corners, sliceable to any size.</summary>
    private static Sprite RoundedSprite(string name, bool outside)
    {
        const int radius = 22;
        const int size = radius * 2 + 2;
        var pixels = new Colour32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float distance = MathF.Sqrt(dx * dx + dy * dy);
                // Inside the rounded square and within the ring's width of its edge.
                float outer = Math.Clamp(radius + 0.5f - distance, 0f, 1f);
                float inner = Math.Clamp(distance - (radius - RingWidth) + 0.5f, 0f, 1f);
                pixels[y * size + x] = outside
                    ? new Colour32(ToByte(ShadeColour.R), ToByte(ShadeColour.G), ToByte(ShadeColour.B), ToByte((1f - outer) * ShadeColour.A))
                    : new Colour32(255, 255, 255, ToByte(outer * inner));
            }
        }
        return new Sprite(name, new UiTexture(name, size, size, pixels), border: new Vector4(radius, radius, radius, radius));
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255);
}
