using System.Numerics;
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Content.Screens;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Game.Tests.Screens;

/// <summary>
/// A screen manager with the real tutorial overlay (loaded on first use from its template) over a game screen
/// "Game" whose layer "GameLayer" holds two buttons, "Left" and "Right", each marked for the lessons under its
/// own name in lower case. The mouse is scripted; clicks on either button are counted.
/// </summary>
internal sealed class TutorialRig : IDisposable
{
    public const string GameLayer = "GameLayer";

    public readonly HeadlessHost Host;
    public readonly ScriptedUiInput Input = new();
    public readonly FEScreenManager Manager;
    public readonly FECanvasLayer Layer;
    public readonly Button Left;
    public readonly Button Right;
    public readonly List<string> Clicks = new();
    private readonly RegistrationGroup m_templates = new();
    private readonly bool m_ownsHost;

    public TutorialRig(HeadlessHost? host = null)
    {
        m_ownsHost = host is null;
        Host = host ?? new HeadlessHost();
        UiInput.Source = Input;
        TutorialOverlayScreen.Register(m_templates);
        var root = new SceneObject("ScreenManager");
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        Manager = root.AddComponent<FEScreenManager>();
        Manager.m_stacks.Add(new FEScreenManager.Stack("game"));
        Manager.m_defaultStack = "game";
        FEScreen game = ScreenKit.Screen("Game", root.Transform, GameLayer);
        Layer = ScreenKit.Layer(GameLayer, game.Transform);
        Left = Add("Left", new Vector2(-400f, -200f));
        Right = Add("Right", new Vector2(400f, -200f));
        TutorialOverlayScreen.AddPlaceholder(root.Transform);
        root.SetActive(true);
        Manager.PushScreen("Game", "");
        Settle();
    }

    private Button Add(string name, Vector2 position)
    {
        Button button = ScreenKit.ButtonAt(Layer.Transform, name, name, UiAnchor.Centre, position, new Vector2(300f, 120f));
        button.SceneObject.AddComponent<TutorialMaskTarget>().m_name = name.ToLowerInvariant();
        button.OnClick.AddListener(() => Clicks.Add(name));
        return button;
    }

    public TutorialScreen Overlay => TutorialScreen.Instance!;

    public bool OverlayStacked => Manager.IsScreenOnDirtyStack(TutorialScreen.k_screenName);

    /// <summary>Runs frames until no screen is transitioning (and a few more for the fades).</summary>
    public void Settle(int extra = 30)
    {
        for (int i = 0; i < 600 && Manager.IsTransitioning(); i++) Host.Step();
        Host.Step(extra);
    }

    /// <summary>The centre of a graphic in screen pixels.</summary>
    public static Vector2 Centre(Graphic graphic)
    {
        CanvasUpdates.PerformUpdate();
        return UiSpace.ScreenRect(graphic.RectTransform, null).Centre;
    }

    public static UiRect ScreenRect(RectTransform rect)
    {
        CanvasUpdates.PerformUpdate();
        return UiSpace.ScreenRect(rect, null);
    }

    public void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Host.Step();
        Input.Press();
        Host.Step();
        Input.Release();
        Host.Step();
    }

    public void Dispose()
    {
        UiInput.Reset();
        m_templates.Dispose();
        if (m_ownsHost) Host.Dispose();
    }
}
