using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// Shows that a scroller scrolls: at each end with more to see, the cards fade into the background under a chevron,
/// so a card cut by the edge reads as the edge of a list that goes on, not as a card cut in half. Gone at an end
/// the list has reached.
/// </summary>
public sealed class ScrollCues : Component
{
    public const float Width = 150f;

    public ScrollView? Scroll;
    public SceneObject? Start;
    public SceneObject? End;

    private static readonly RunLocal<Sprite?[]> s_ramps = new(() => new Sprite?[2]);

    /// <summary>Adds the cues at the ends of a sideways scroller's viewport, fading into the colour behind it.</summary>
    public static ScrollCues Add(ScrollView scroll, Colour background)
    {
        ScrollCues cues = scroll.SceneObject.AddComponent<ScrollCues>();
        cues.Scroll = scroll;
        cues.Start = Cue(scroll.Transform, "ScrollCueStart", background, atEnd: false);
        cues.End = Cue(scroll.Transform, "ScrollCueEnd", background, atEnd: true);
        return cues;
    }

    protected override void OnFrame()
    {
        if (Scroll == null || Scroll.Content == null) return;
        float overflow = Scroll.Content.Rect.Size.X - Scroll.ViewRect.Rect.Size.X;
        float at = Scroll.HorizontalNormalisedPosition;
        Set(Start, overflow > 1f && at > 0.01f);
        Set(End, overflow > 1f && at < 0.99f);
    }

    private static void Set(SceneObject? cue, bool shown)
    {
        if (cue != null && cue.ActiveSelf != shown) cue.SetActive(shown);
    }

    private static SceneObject Cue(Transform parent, string name, Colour background, bool atEnd)
    {
        Image fade = UiObjects.Create<Image>(name, parent);
        fade.RectTransform.Place(atEnd ? UiAnchor.StretchRight : UiAnchor.StretchLeft, Vector2.Zero, new Vector2(Width, 0f));
        fade.Sprite = Ramp(rising: atEnd);
        fade.Colour = background;
        fade.RaycastTarget = false;
        Label chevron = ScreenKit.Text(fade.Transform, "Chevron", atEnd ? "\u203A" : "\u2039", 72, atEnd ? UiAnchor.Right : UiAnchor.Left,
            new Vector2(atEnd ? -16f : 16f, 8f), new Vector2(50f, 100f), atEnd ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, FontStyle.Bold);
        chevron.RectTransform.Pivot = new Vector2(atEnd ? 1f : 0f, 0.5f);
        return fade.SceneObject;
    }

    /// <summary>A strip from clear to solid (left to right when rising), eased so the cards fade out softly.</summary>
    private static Sprite Ramp(bool rising)
    {
        int index = rising ? 1 : 0;
        if (s_ramps.Value[index] is { } made) return made;
        const int width = 64, height = 4;
        var pixels = new Colour32[width * height];
        for (int x = 0; x < width; x++)
        {
            float t = (x + 0.5f) / width;
            if (!rising) t = 1f - t;
            byte a = (byte)MathF.Round(255f * MathF.Min(1f, t * t * (3f - 2f * t) * 1.15f));
            for (int y = 0; y < height; y++) pixels[y * width + x] = new Colour32(255, 255, 255, a);
        }
        string name = rising ? "ScrollCueRampUp" : "ScrollCueRampDown";
        var sprite = new Sprite(name, new UiTexture(name, width, height, pixels));
        s_ramps.Value[index] = sprite;
        return sprite;
    }
}
