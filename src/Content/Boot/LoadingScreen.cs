using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// "LoadingScreen" on the stack "loading": the logo over a dark backdrop, and at the bottom a progress bar that
/// follows the boot steps and then the world load, with a status line saying what the game is doing.
/// </summary>
public static class LoadingScreen
{
    public const string Name = "LoadingScreen";
    public const string LayerName = "LoadingLayer";

    public static FEScreen Build(Transform manager)
    {
        FEScreen screen = ScreenKit.Screen(Name, manager, LayerName);
        FECanvasLayer layer = ScreenKit.Layer(LayerName, screen.Transform);
        Transform root = layer.Transform;

        RawImage backdrop = UiObjects.Create<RawImage>("Backdrop", root);
        backdrop.RectTransform.Stretch();
        backdrop.Texture = Gradient();

        RawImage emblem = UiObjects.Create<RawImage>("Logo", root);
        emblem.RectTransform.Place(UiAnchor.Centre, new Vector2(0f, 0f), new Vector2(KerbsideLogo.Width, KerbsideLogo.Height));
        emblem.Texture = KerbsideLogo.Texture;
        emblem.RaycastTarget = false;
        ScreenKit.Text(root, "Wordmark", "KERBSIDE", 150, UiAnchor.Centre, new Vector2(0f, 70f), new Vector2(1400f, 190f),
            style: FontStyle.BoldAndItalic);
        ScreenKit.Text(root, "Tagline", ScreenKit.Say("TEXT_Boot_Tagline", "One city. Every driver."), 34, UiAnchor.Centre, new Vector2(0f, -205f),
            new Vector2(1200f, 60f), colour: ScreenKit.Muted);

        Image panel = ScreenKit.PanelAt(root, "ProgressPanel", UiAnchor.Bottom, new Vector2(0f, 70f), new Vector2(1100f, 170f));
        Label status = ScreenKit.Text(panel.Transform, "Status", "", 30, UiAnchor.Top, new Vector2(0f, -22f), new Vector2(1000f, 50f),
            TextAnchor.MiddleLeft);
        Label percent = ScreenKit.Text(panel.Transform, "Percent", "0%", 30, UiAnchor.Top, new Vector2(0f, -22f), new Vector2(1000f, 50f),
            TextAnchor.MiddleRight, FontStyle.Bold);

        Image track = UiObjects.Create<Image>("Track", panel.Transform);
        track.RectTransform.Place(UiAnchor.Bottom, new Vector2(0f, 34f), new Vector2(1000f, 34f));
        track.Sprite = ScreenKit.Rounded(16);
        track.Type = ImageType.Sliced;
        track.Colour = new Colour(1f, 1f, 1f, 0.12f);
        track.RaycastTarget = false;
        // The bar is a rounded strip that grows from the left edge of the track.
        Image bar = UiObjects.Create<Image>("Bar", track.Transform);
        bar.RectTransform.Place(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        bar.Sprite = ScreenKit.Rounded(16);
        bar.Type = ImageType.Sliced;
        bar.Colour = ScreenKit.Accent;
        bar.RaycastTarget = false;

        var progress = layer.SceneObject.AddComponent<LoadingProgress>();
        progress.Bar = bar;
        progress.Status = status;
        progress.Percent = percent;
        return screen;
    }

    // A vertical wash from deep navy at the bottom to a dark teal at the top.
    private static UiTexture Gradient()
    {
        const int k_height = 256;
        var pixels = new Colour32[k_height];
        var bottom = new Vector3(10, 13, 24);
        var top = new Vector3(18, 48, 64);
        for (int y = 0; y < k_height; y++)
        {
            float t = y / (float)(k_height - 1);
            Vector3 c = Vector3.Lerp(bottom, top, t * t);
            pixels[y] = new Colour32((byte)c.X, (byte)c.Y, (byte)c.Z, 255);
        }
        return new UiTexture("LoadingGradient", 1, k_height, pixels);
    }
}
