using System.Numerics;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// Looks over what a screen's layers draw, as laid out for the window's size, for what a player would call broken:
/// a text whose lines or words do not fit its box, or smaller than body text; anything reaching past the window's
/// edges; a text spilling out of its panel; two panels or texts over each other; and, given the screenshot, each
/// text's own colour drawn where its letters are (a text hidden under something drawn later shows none), standing
/// at least 4.5:1 against what shows behind its letters.
/// </summary>
internal static class ScreenAudit
{
    /// <summary>No text is smaller than body text, in reference units (the layers scale from 1920×1080).</summary>
    public const int MinimumTextSize = 24;

    /// <summary>The least contrast of a text's colour against what shows behind its letters.</summary>
    public const float MinimumContrast = 4.5f;

    /// <summary>The least room between two pieces side by side, in reference units.</summary>
    public const float MinimumGap = 8f;

    /// <summary>A visible graphic: its place on screen (pixels, y up) and, for a text, where its letters are.</summary>
    private sealed record Piece(Graphic Graphic, string Path, UiRect Rect, UiRect Ink, UiRect? Clip)
    {
        /// <summary>The place of its layer among the roots, back to front.</summary>
        public int Layer { get; init; }

        /// <summary>It takes the pointer: the target graphic of a button, toggle or field a player can use.</summary>
        public bool Interactive => Graphic.RaycastTarget && Graphic.SceneObject.GetComponent<Selectable>() is { } s && s.IsInteractable() && s.TargetGraphic == Graphic;
    }

    /// <summary>
    /// Looks over what a player can use at once: the layers that take the pointer, back to front. Fails a text whose
    /// lines or words do not fit its box, that is smaller than body text, reaches past the window, spills out of its
    /// panel or is hidden under something drawn over it; a text below 4.5:1 against what shows behind it; two
    /// controls over each other; and anything a later layer draws over a control of an earlier one that still takes
    /// clicks (a screen over another's buttons). Decoration inside one layer may overlap.
    /// </summary>
    public static List<string> CheckPlayable(IReadOnlyList<Transform> layers, PngImage shot, params string[] ignore)
    {
        var pieces = new List<Piece>();
        var covers = new List<UiRect>();
        for (int i = 0; i < layers.Count; i++)
        {
            int before = pieces.Count;
            Collect(layers[i], layers[i], null, ignore, pieces, covers);
            for (int k = before; k < pieces.Count; k++) pieces[k] = pieces[k] with { Layer = i };
        }
        var problems = new List<string>();
        float width = Screen.Width, height = Screen.Height;
        float gap = MinimumGap * 0.5f * height / 1080f;
        foreach (Piece p in pieces)
        {
            if (p.Graphic is not Label label) continue;
            TextProblems(p, label, problems);
            UiRect shown = p.Clip is { } clip ? p.Ink.Intersect(clip) : p.Ink;
            if (shown.XMin < -0.5f || shown.YMin < -0.5f || shown.XMax > width + 0.5f || shown.YMax > height + 0.5f)
                problems.Add($"{p.Path}: {shown} reaches past the {width}x{height} window");
            if (Panel(p.Graphic.Transform.Parent) is { } panel && !Inside(p.Ink, UiSpace.ScreenRect(panel.RectTransform, null), 1f))
                problems.Add($"{p.Path}: {p.Ink} spills out of its panel {Name(panel.Transform)} {UiSpace.ScreenRect(panel.RectTransform, null)}");
        }
        foreach (Piece a in pieces.Where(p => p.Interactive))
        {
            UiRect shownA = a.Clip is { } ca ? a.Rect.Intersect(ca) : a.Rect;
            if (shownA.Width <= 1f || shownA.Height <= 1f) continue;
            if (shownA.XMin < -0.5f || shownA.YMin < -0.5f || shownA.XMax > width + 0.5f || shownA.YMax > height + 0.5f)
                problems.Add($"{a.Path}: {shownA} reaches past the {width}x{height} window");
            foreach (Piece b in pieces)
            {
                if (ReferenceEquals(a, b) || a.Graphic.Transform.IsChildOf(b.Graphic.Transform) || b.Graphic.Transform.IsChildOf(a.Graphic.Transform)) continue;
                // Two controls (each pair once), or anything a later layer draws over this control.
                bool pair = b.Interactive && string.CompareOrdinal(a.Path, b.Path) < 0;
                bool over = !b.Interactive && b.Layer > a.Layer;
                if (!pair && !over) continue;
                UiRect overlap = Grow(shownA, pair ? gap : 0f).Intersect(Grow(b.Clip is { } cb ? b.Ink.Intersect(cb) : b.Ink, pair ? gap : 0f));
                if (overlap.Width > 1f && overlap.Height > 1f)
                    problems.Add(pair ? $"the controls {a.Path} {a.Rect} and {b.Path} {b.Rect} overlap" : $"{b.Path} {b.Ink} is drawn over {a.Path} {a.Rect}, which still takes clicks");
            }
        }
        // Under a sheet over the whole window (the tutorial's shade), the layers below are meant to be dimmed.
        int dimmed = -1;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].SceneObject.GetComponentsInChildren<Image>().Any(g => g.SceneObject.ActiveInHierarchy && g.Enabled && g.Colour.A >= 0.3f && UiSpace.ScreenRect(g.RectTransform, null) is { } r && r.Width >= width - 1 && r.Height >= height - 1)) dimmed = i;
        }
        LetterProblems(pieces.Where(p => p.Layer >= dimmed).ToList(), covers, shot, problems);
        return problems;
    }

    /// <summary>
    /// The layers drawn now that take the pointer (their raycaster on), back to front, down to the first that catches
    /// the pointer over the whole window (a modal's cover, the drag area that turns the camera) or hides the window under
    /// a sheet (the tutorial's shade): none under it gets a click, or is meant to be read.
    /// </summary>
    public static List<Transform> PointerLayers()
    {
        // Every layer with a canvas of its own (the tutorial's mask layer keeps its own sorting order above the rest).
        var layers = SceneObject.FindAll<KV.FELayer>()
            .Select(l => (Layer: l, Canvas: l.SceneObject.GetComponent<Canvas>()))
            .Where(l => l.Layer.SceneObject.ActiveInHierarchy && l.Canvas is { Enabled: true })
            .OrderByDescending(l => l.Canvas!.SortingOrder)
            .ToList();
        var shown = new List<Transform>();
        foreach ((KV.FELayer layer, Canvas? _) in layers)
        {
            List<Graphic> whole = layer.SceneObject.GetComponentsInChildren<Graphic>()
                .Where(g => g.SceneObject.ActiveInHierarchy && g.Enabled && UiSpace.ScreenRect(g.RectTransform, null) is { } r && r.Width >= Screen.Width - 1 && r.Height >= Screen.Height - 1)
                .ToList();
            bool sheet = whole.Any(g => g is Image && Alpha(g) >= 0.3f);
            bool takesPointer = layer.SceneObject.GetComponent<GraphicRaycaster>() is { Enabled: true };
            if (takesPointer || sheet) shown.Insert(0, layer.Transform);
            if ((takesPointer && whole.Any(g => g.RaycastTarget)) || sheet) break;
        }
        return shown;
    }

    /// <summary>How opaque a graphic is drawn: its colour's alpha under the canvas groups it sits in.</summary>
    private static float Alpha(Graphic g)
    {
        float alpha = g.Colour.A;
        for (Transform? t = g.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        }
        return alpha;
    }

    private static void TextProblems(Piece p, Label label, List<string> problems)
    {
        Vector2 size = label.RectTransform.Rect.Size;
        // At the size best fit chose, when it is on.
        TextSettings settings = label.GetGenerationSettings(size) with { FontSize = label.FontSizeUsedForBestFit };
        float needed = TextGenerator.PreferredHeight(label.Text, settings);
        if (label.VerticalOverflow == VerticalWrapMode.Truncate && needed > size.Y + 0.5f)
            problems.Add($"{p.Path}: \"{label.Text}\" needs {needed:0} units of height, its box has {size.Y:0}: lines are cut off");
        if (label.FontSizeUsedForBestFit < MinimumTextSize)
            problems.Add($"{p.Path}: \"{label.Text}\" is {label.FontSizeUsedForBestFit} units tall, below the smallest text the game uses ({MinimumTextSize})");
        // A word too long for its box may be cut where an ellipsis says so.
        if (label.Layout.BrokeInsideWord && !label.Layout.Ellipsised)
            problems.Add($"{p.Path}: \"{label.Text}\" breaks inside a word in a box {size.X:0} units wide");
        if (label.HorizontalOverflow == HorizontalWrapMode.Overflow && label.Layout.Width > size.X + 0.5f)
            problems.Add($"{p.Path}: \"{label.Text}\" is {label.Layout.Width:0} units wide, its box {size.X:0}");
    }

    private static void LetterProblems(List<Piece> pieces, List<UiRect> covers, PngImage shot, List<string> problems)
    {
        foreach (Piece p in pieces)
        {
            if (p.Graphic is not Label label || label.Colour.A < 0.9f) continue;
            UiRect ink = p.Clip is { } clip ? p.Ink.Intersect(clip) : p.Ink;
            if (ink.Width < 2f || ink.Height < 2f) continue;
            // Under a fade or a highlight left out of the check, the letters are meant to be covered.
            if (covers.Any(c => c.Intersect(ink) is { Width: > 0f, Height: > 0f })) continue;
            // Small text is mostly edge: ask for a pixel of the text's own colour for every two letters.
            int letters = label.Layout.Glyphs.Count(g => g.Codepoint is not (' ' or '\t'));
            int drawn = Count(shot, ink, label.Colour);
            if (drawn < Math.Max(3, letters / 2))
                problems.Add($"{p.Path}: \"{label.Text}\" shows {drawn} pixels of its colour in {ink}: hidden or not drawn");
            else if (Contrast(shot, ink, label.Colour) is { } contrast && contrast < MinimumContrast)
                problems.Add($"{p.Path}: \"{label.Text}\" stands {contrast:0.0}:1 against what is behind it, below {MinimumContrast}:1");
        }
    }

    /// <param name="roots">the layers (or parts of them) drawn together</param>
    /// <param name="ignore">names of graphics (and what is under them) that may lie over others: highlights, pictures</param>
    public static List<string> Check(IEnumerable<Transform> roots, PngImage? shot, params string[] ignore)
    {
        var pieces = new List<Piece>();
        var covers = new List<UiRect>();
        foreach (Transform root in roots) Collect(root, root, null, ignore, pieces, covers);
        var problems = new List<string>();
        float width = Screen.Width, height = Screen.Height;
        float gap = MinimumGap * 0.5f * height / 1080f;
        foreach (Piece p in pieces)
        {
            if (p.Graphic is Label label) TextProblems(p, label, problems);
            UiRect shown = p.Clip is { } clip ? p.Ink.Intersect(clip) : p.Ink;
            if (shown.XMin < -0.5f || shown.YMin < -0.5f || shown.XMax > width + 0.5f || shown.YMax > height + 0.5f)
                problems.Add($"{p.Path}: {shown} reaches past the {width}x{height} window");
            if (Panel(p.Graphic.Transform.Parent) is { } panel && !Inside(p.Ink, UiSpace.ScreenRect(panel.RectTransform, null), 1f))
                problems.Add($"{p.Path}: {p.Ink} spills out of its panel {Name(panel.Transform)} {UiSpace.ScreenRect(panel.RectTransform, null)}");
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            for (int j = i + 1; j < pieces.Count; j++)
            {
                Piece a = pieces[i], b = pieces[j];
                if (a.Graphic.Transform.IsChildOf(b.Graphic.Transform) || b.Graphic.Transform.IsChildOf(a.Graphic.Transform)) continue;
                // Closer than the gap counts as over each other: a text touching a button reads as one.
                UiRect overlap = Grow(a.Ink, gap).Intersect(Grow(b.Ink, gap));
                if (a.Clip is { } ca) overlap = overlap.Intersect(ca);
                if (b.Clip is { } cb) overlap = overlap.Intersect(cb);
                if (overlap.Width > 1f && overlap.Height > 1f)
                    problems.Add($"{a.Path} {a.Ink} and {b.Path} {b.Ink} overlap");
            }
        }
        if (shot != null) LetterProblems(pieces, covers, shot, problems);
        return problems;
    }

    private static void Collect(Transform root, Transform at, UiRect? clip, string[] ignore, List<Piece> pieces, List<UiRect> covers)
    {
        SceneObject o = at.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (ignore.Contains(o.Name))
        {
            // A cover as large as the window (a dimmer with a hole) covers nothing in particular.
            if (o.GetComponent<Graphic>() is { Enabled: true } cover && cover.Colour.A > 0.05f
                && UiSpace.ScreenRect(cover.RectTransform, null) is { } r && (r.Width < Screen.Width - 1 || r.Height < Screen.Height - 1)) covers.Add(r);
            return;
        }
        if (o.GetComponent<CanvasGroup>() is { Alpha: < 0.05f }) return;
        if ((o.GetComponent<RectMask>() is { Enabled: true } || o.GetComponent<Mask>() is { Enabled: true }) && o.GetComponent<RectTransform>() is { } maskRect)
        {
            UiRect r = UiSpace.ScreenRect(maskRect, null);
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        if (o.GetComponent<Graphic>() is { Enabled: true } g && Visible(g))
        {
            UiRect rect = UiSpace.ScreenRect(g.RectTransform, null);
            if (g is Image { Type: ImageType.Filled, FillMethod: FillMethod.Radial360 } arc)
            {
                // A ring turned about its centre draws inside its circle, not in the corners of its turned square.
                float side = arc.RectTransform.Rect.Size.X * new Vector3(arc.Transform.LocalToWorld.M11, arc.Transform.LocalToWorld.M12, arc.Transform.LocalToWorld.M13).Length();
                rect = new UiRect(rect.Centre.X - side / 2f, rect.Centre.Y - side / 2f, side, side);
            }
            bool fill = rect.Width >= Screen.Width - 1 && rect.Height >= Screen.Height - 1;
            bool scrolledAway = clip is { } c && (c.Intersect(rect).Width <= 0 || c.Intersect(rect).Height <= 0);
            if (!fill && !scrolledAway)
            {
                UiRect ink = g is Label label ? Ink(label) : rect;
                if (ink.Width > 0 && ink.Height > 0) pieces.Add(new Piece(g, Name(at, root), rect, ink, clip));
            }
        }
        foreach (Transform child in at.Children) Collect(root, child, clip, ignore, pieces, covers);
    }

    /// <summary>Drawn at all: a text with letters, a picture not see-through (an invisible hit area is not).</summary>
    private static bool Visible(Graphic g) => g.Colour.A > 0.05f && g switch
    {
        Label l => !string.IsNullOrWhiteSpace(l.Text),
        Image or RawImage => true,
        _ => false,
    };

    /// <summary>The nearest image above with a rounded shape: the panel or button a piece belongs in.</summary>
    private static Image? Panel(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Image>() is { Sprite: not null, Enabled: true } image && image.Colour.A > 0.05f) return image;
        }
        return null;
    }

    /// <summary>Where a text's letters are, on screen: from its first pen position to the end of its widest line.</summary>
    private static UiRect Ink(Label label)
    {
        TextLayout layout = label.Layout;
        if (layout.Glyphs.Count == 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (PlacedGlyph glyph in layout.Glyphs)
        {
            if (glyph.Codepoint is ' ' or '\t') continue;
            float ascent = glyph.Face.AscentAt(glyph.Size);
            min = Vector2.Min(min, new Vector2(glyph.Baseline.X, glyph.Baseline.Y - glyph.Size * 0.25f));
            max = Vector2.Max(max, new Vector2(glyph.Baseline.X + glyph.Advance, glyph.Baseline.Y + ascent * 0.8f));
        }
        Matrix4x4 m = label.Transform.LocalToWorld;
        Vector3 a = Vector3.Transform(new Vector3(min, 0f), m), b = Vector3.Transform(new Vector3(max, 0f), m);
        return UiRect.FromMinMax(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
    }

    private static UiRect Grow(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static bool Inside(UiRect inner, UiRect outer, float slack) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// The contrast ratio of a text colour against the median of the pixels around its letters that are clearly not
    /// the text (what shows through between them), or null when too few such pixels are inside the box.
    /// </summary>
    private static float? Contrast(PngImage image, UiRect r, Colour colour)
    {
        int cr = (int)(colour.R * 255), cg = (int)(colour.G * 255), cb = (int)(colour.B * 255);
        var behind = new List<float>();
        for (int y = Math.Max(0, (int)r.YMin); y < Math.Min(image.Height, (int)MathF.Ceiling(r.YMax)); y++)
        {
            for (int x = Math.Max(0, (int)r.XMin); x < Math.Min(image.Width, (int)MathF.Ceiling(r.XMax)); x++)
            {
                uint p = image.Pixel(x, image.Height - 1 - y);
                int pr = (int)(p >> 24), pg = (int)((p >> 16) & 0xff), pb = (int)((p >> 8) & 0xff);
                if (Math.Abs(pr - cr) + Math.Abs(pg - cg) + Math.Abs(pb - cb) > 200) behind.Add(Luminance(pr / 255f, pg / 255f, pb / 255f));
            }
        }
        if (behind.Count < 8) return null;
        behind.Sort();
        float back = behind[behind.Count / 2], text = Luminance(colour.R, colour.G, colour.B);
        return (MathF.Max(back, text) + 0.05f) / (MathF.Min(back, text) + 0.05f);
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    private static float Luminance(float r, float g, float b)
    {
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(r) + 0.7152f * Linear(g) + 0.0722f * Linear(b);
    }

    private static int Count(PngImage image, UiRect r, Colour colour)
    {
        int drawn = 0;
        int cr = (int)(colour.R * 255), cg = (int)(colour.G * 255), cb = (int)(colour.B * 255);
        for (int y = Math.Max(0, (int)r.YMin); y < Math.Min(image.Height, (int)MathF.Ceiling(r.YMax)); y++)
        {
            for (int x = Math.Max(0, (int)r.XMin); x < Math.Min(image.Width, (int)MathF.Ceiling(r.XMax)); x++)
            {
                uint p = image.Pixel(x, image.Height - 1 - y);
                if (Math.Abs((int)(p >> 24) - cr) <= 48 && Math.Abs((int)((p >> 16) & 0xff) - cg) <= 48 && Math.Abs((int)((p >> 8) & 0xff) - cb) <= 48) drawn++;
            }
        }
        return drawn;
    }

    private static string Name(Transform t, Transform? root = null)
    {
        var names = new List<string>();
        for (Transform? at = t; at != null && at != root?.Parent; at = at.Parent) names.Add(at.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
