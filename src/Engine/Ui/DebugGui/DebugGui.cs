using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// An immediate-mode GUI for debug panels: call it from a component's frame update and it draws
/// on top of everything that frame. Rectangles are window pixels from the top-left corner, y down.
/// Calls without a rectangle are placed one after another in the current area, group or scroll view.
/// </summary>
public static class DebugGui
{
    public const int FontSize = 14;
    const float k_padding = 4f, k_spacing = 2f, k_columnGap = 12f;

    static DebugGuiState State
    {
        get
        {
            var s = UiState.Current;
            s.DebugGui ??= new DebugGuiState();
            var d = s.DebugGui;
            if (d.Frame != Time.FrameCount)
            {
                d.Frame = Time.FrameCount;
                d.Commands.Clear();
                d.Groups.Clear();
                d.Groups.Add(new DebugGuiState.Group(new UiRect(0, 0, UiScreen.Width, UiScreen.Height), false, null));
            }
            return d;
        }
    }

    public static Colour TextColour { get; set; } = Colour.White;
    public static Colour BoxColour { get; set; } = new(0, 0, 0, 0.6f);
    public static Colour ButtonColour { get; set; } = new(0.25f, 0.25f, 0.3f, 0.9f);
    public static Colour ButtonHotColour { get; set; } = new(0.4f, 0.4f, 0.5f, 0.95f);

    // The line height of the text as drawn at the current scale, in GUI units.
    static float LineHeight => UiFonts.Default.Regular.LineHeight(ScaledFontSize(FontSize)) / s_scale;

    static int ScaledFontSize(int size) => Math.Max(1, (int)MathF.Round(size * s_scale));

    /// <summary>
    /// GUI units per window pixel: 2 draws everything twice as large (rectangles, text and the pointer's position are
    /// in GUI units). Set it for a pass and put it back afterwards; 1 unless set.
    /// </summary>
    public static float Scale
    {
        get => s_scale;
        set => s_scale = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The GUI scale is a positive number.");
    }

    private static float s_scale = 1f;

    /// <summary>Starts a fixed area; later calls lay out inside it until <see cref="EndArea"/>.</summary>
    public static void BeginArea(UiRect rect)
    {
        var s = State;
        s.Groups.Add(new DebugGuiState.Group(rect, false, Clip(s, rect)));
    }

    public static void EndArea() => Pop(State);

    /// <summary>How many areas, groups and scroll views are open; with <see cref="CloseTo"/>, a caller that runs code it does not trust restores its nesting.</summary>
    public static int Depth => State.Groups.Count;

    /// <summary>Closes what was opened since <see cref="Depth"/> was <paramref name="depth"/>, without laying it out further.</summary>
    public static void CloseTo(int depth)
    {
        var s = State;
        while (s.Groups.Count > Math.Max(1, depth)) s.Groups.RemoveAt(s.Groups.Count - 1);
    }

    public static void BeginVertical() => BeginGroup(false);
    public static void EndVertical() => EndGroup();
    public static void BeginHorizontal() => BeginGroup(true);
    public static void EndHorizontal() => EndGroup();

    static void BeginGroup(bool horizontal)
    {
        var s = State;
        var parent = s.Groups[^1];
        // A group in a row (or in a group sized by its contents) is as wide as what it holds: a column of a row does
        // not wrap its labels or stretch its buttons.
        bool fit = parent.Horizontal || parent.Fit;
        var r = new UiRect(parent.Cursor.X, parent.Cursor.Y, fit ? 0 : parent.Rect.XMax - parent.Cursor.X, 0);
        s.Groups.Add(new DebugGuiState.Group(r, horizontal, parent.Clip) { Fit = fit });
    }

    static void EndGroup()
    {
        var s = State;
        if (s.Groups.Count <= 1) throw new InvalidOperationException("DebugGui.EndVertical/EndHorizontal without a matching Begin call");
        var g = s.Groups[^1];
        s.Groups.RemoveAt(s.Groups.Count - 1);
        // Columns of a row stand a gutter apart, so their names do not run together.
        float gutter = g.Fit && !g.Horizontal ? k_columnGap : 0f;
        Advance(s.Groups[^1], new Vector2((g.Horizontal || g.Fit ? g.Extent.X : g.Rect.Width) + gutter, g.Extent.Y));
    }

    /// <summary>A scrolled area of a fixed size; returns the (wheel-updated) scroll position to pass in next frame.</summary>
    public static Vector2 BeginScrollView(Vector2 scroll, float width, float height)
    {
        var s = State;
        var parent = s.Groups[^1];
        var view = new UiRect(parent.Cursor.X, parent.Cursor.Y, width, height);
        Advance(parent, new Vector2(width, height));
        var mouse = MouseGui();
        if (view.Contains(mouse)) scroll.Y = MathF.Max(0, scroll.Y - UiInput.Source.ScrollDelta.Y * LineHeight * 2);
        AddRect(s, view, BoxColour, Clip(s, view));
        var inner = new UiRect(view.X + k_padding, view.Y + k_padding - scroll.Y, width - 2 * k_padding, float.MaxValue / 4);
        s.Groups.Add(new DebugGuiState.Group(inner, false, Clip(s, view)));
        return scroll;
    }

    public static void EndScrollView() => Pop(State);

    /// <summary>A line of text (rich-text tags allowed).</summary>
    public static void Label(string text)
    {
        var s = State;
        var g = s.Groups[^1];
        var size = Measure(text, g);
        // Drawn at the width it was measured at, so its lines break where the measure broke them.
        bool wraps = Wraps(g);
        var r = new UiRect(g.Cursor.X, g.Cursor.Y, wraps ? MathF.Max(size.X, WrapWidth(g)) : size.X, size.Y);
        Advance(g, size);
        AddText(s, r, text, TextAnchor.UpperLeft, g.Clip, wrap: wraps ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow);
    }

    public static void Label(UiRect rect, string text)
    {
        var s = State;
        AddText(s, rect, text, TextAnchor.UpperLeft, s.Groups[^1].Clip);
    }

    /// <summary>A box with a caption.</summary>
    public static void Box(UiRect rect, string text = "") => Box(rect, text, null);

    /// <summary>A box in a style (its fill and text); the default box without one.</summary>
    public static void Box(UiRect rect, string text, DebugGuiStyle? style)
    {
        var s = State;
        Colour? fill = style is null ? BoxColour : style.Background;
        if (fill is { } f) AddRect(s, rect, f, s.Groups[^1].Clip);
        if (text.Length > 0) AddText(s, rect, text, TextAnchor.UpperCentre, s.Groups[^1].Clip, style);
    }

    /// <summary>A button; true in the frame it is clicked.</summary>
    public static bool Button(string text) => Button(text, null, true);

    /// <summary>A button in a style; <paramref name="stretch"/> false keeps it as wide as its text inside a vertical group.</summary>
    public static bool Button(string text, DebugGuiStyle? style, bool stretch = true)
    {
        var s = State;
        var g = s.Groups[^1];
        var size = Measure(text, g) + new Vector2(2 * k_padding, 2 * k_padding);
        if (Wraps(g) && stretch) size.X = MathF.Max(size.X, WrapWidth(g));
        var r = new UiRect(g.Cursor.X, g.Cursor.Y, size.X, size.Y);
        Advance(g, size);
        return Button(r, text, style);
    }

    public static bool Button(UiRect rect, string text) => Button(rect, text, null);

    /// <summary>A button in a style (its fills and text); the default button without one.</summary>
    public static bool Button(UiRect rect, string text, DebugGuiStyle? style)
    {
        var s = State;
        var clip = s.Groups[^1].Clip;
        var mouse = MouseGui();
        bool inside = rect.Contains(mouse) && (clip is null || clip.Value.Contains(mouse));
        Colour? fill = style is null ? (inside ? ButtonHotColour : ButtonColour) : (inside ? style.HoverBackground ?? style.Background : style.Background);
        if (fill is { } f) AddRect(s, rect, f, clip);
        AddText(s, rect, text, TextAnchor.MiddleCentre, clip, style);
        return inside && UiInput.Source.MouseButtonUp(0);
    }

    /// <summary>A button that draws nothing: true in the frame its rectangle is clicked.</summary>
    public static bool InvisibleButton(UiRect rect)
    {
        var clip = State.Groups[^1].Clip;
        var mouse = MouseGui();
        return rect.Contains(mouse) && (clip is null || clip.Value.Contains(mouse)) && UiInput.Source.MouseButtonUp(0);
    }

    /// <summary>Empty space of that many pixels along the current group.</summary>
    public static void Space(float pixels)
    {
        var g = State.Groups[^1];
        Advance(g, g.Horizontal ? new Vector2(pixels, 0) : new Vector2(0, pixels));
    }

    private static readonly int[] s_quadIndices = [0, 1, 2, 2, 3, 0];
    private static readonly List<UiDrawCommand> s_noCommands = [];

    /// <summary>A texture stretched over a rectangle.</summary>
    public static void DrawTexture(UiRect rect, UiTexture texture) => DrawTexture(rect, texture, new UiRect(0, 0, 1, 1));

    /// <summary>
    /// A texture over a rectangle, showing the texture-coordinate rectangle <paramref name="uv"/> of it (0..1 from the
    /// top-left corner; a negative width or height runs that axis backwards, so (0, 0, −1, −1) mirrors both axes).
    /// </summary>
    public static void DrawTexture(UiRect rect, UiTexture texture, UiRect uv)
    {
        var s = State;
        var verts = Quad(rect, Colour.White, uv);
        s.Commands.Add(new UiDrawCommand(UiDrawKind.Mesh, null, verts, s_quadIndices, texture, ArraySegment<UiGlyph>.Empty, ScreenClip(s.Groups[^1].Clip), 0));
    }

    /// <summary>This frame's drawing, for the window; empty when nothing was called this frame.</summary>
    public static List<UiDrawCommand> TakeCommands()
    {
        var d = UiState.Current.DebugGui;
        // A fresh empty list each frame would be the window's only garbage when no debug GUI runs.
        if (d is null || d.Frame != Time.FrameCount) return s_noCommands;
        var list = d.Commands.ToList();
        d.Commands.Clear();
        return list;
    }

    static Vector2 MouseGui() => UiScreen.ToWindow(UiInput.Source.MousePosition) / s_scale;

    /// <summary>Whether text in the group wraps at the group's width (a column as wide as the group), or runs on.</summary>
    static bool Wraps(DebugGuiState.Group g) => !g.Horizontal && !g.Fit;

    static float WrapWidth(DebugGuiState.Group g) => MathF.Max(1, g.Rect.XMax - g.Cursor.X);

    /// <summary>The text's size in GUI units, laid out at the font size it is drawn at.</summary>
    static Vector2 Measure(string text, DebugGuiState.Group g)
    {
        bool wraps = Wraps(g);
        var settings = Settings(new Vector2((wraps ? WrapWidth(g) : 10000) * s_scale, 10000 * s_scale), TextAnchor.UpperLeft, scale: s_scale);
        var layout = TextGenerator.Layout(text, settings with { HorizontalOverflow = wraps ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow });
        return new Vector2(MathF.Ceiling(layout.Width / s_scale), MathF.Max(LineHeight, layout.Height / s_scale));
    }

    static TextSettings Settings(Vector2 extents, TextAnchor anchor, DebugGuiStyle? style = null, float scale = 1f) => new()
    {
        Font = UiFonts.Default,
        FontSize = Math.Max(1, (int)MathF.Round((style?.FontSize ?? FontSize) * scale)),
        Extents = extents,
        Pivot = new Vector2(0, 1),
        Alignment = anchor,
        Colour = style?.TextColour ?? TextColour,
        VerticalOverflow = VerticalWrapMode.Overflow,
    };

    static void Advance(DebugGuiState.Group g, Vector2 size)
    {
        if (g.Horizontal)
        {
            g.Cursor = new Vector2(g.Cursor.X + size.X + k_spacing, g.Cursor.Y);
            g.Extent = new Vector2(g.Cursor.X - g.Rect.X, MathF.Max(g.Extent.Y, size.Y));
        }
        else
        {
            g.Cursor = new Vector2(g.Cursor.X, g.Cursor.Y + size.Y + k_spacing);
            g.Extent = new Vector2(MathF.Max(g.Extent.X, size.X), g.Cursor.Y - g.Rect.Y);
        }
    }

    static void Pop(DebugGuiState s)
    {
        if (s.Groups.Count <= 1) throw new InvalidOperationException("DebugGui.EndArea/EndScrollView without a matching Begin call");
        s.Groups.RemoveAt(s.Groups.Count - 1);
    }

    static UiRect? Clip(DebugGuiState s, UiRect r) => s.Groups[^1].Clip is { } c ? c.Intersect(r) : r;

    /// <summary>A GUI rectangle (GUI units, y down) as a UI screen rectangle (pixels, y up).</summary>
    static UiRect ToScreen(UiRect r)
    {
        float k = s_scale;
        return new(r.X * k, UiScreen.Height - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
    }

    static UiRect? ScreenClip(UiRect? guiClip) => guiClip is { } c ? ToScreen(c) : null;

    static UiScreenVertex[] Quad(UiRect guiRect, Colour c) => Quad(guiRect, c, new UiRect(0, 0, 1, 1));

    static UiScreenVertex[] Quad(UiRect guiRect, Colour c, UiRect uv)
    {
        var r = ToScreen(guiRect);
        // uv runs from the texture's top-left corner; the vertices' coordinates from its bottom-left. A negative extent
        // runs backwards from its start, read as the wrapped coordinate (so 0 .. −1 is 1 .. 0).
        float left = uv.X, right = uv.X + uv.Width;
        if (MathF.Min(left, right) < 0f) { left += 1f; right += 1f; }
        float top = 1f - uv.Y, bottom = 1f - (uv.Y + uv.Height);
        if (MathF.Max(top, bottom) > 1f) { top -= 1f; bottom -= 1f; }
        return
        [
            new(r.Min, c, new Vector2(left, bottom), -1),
            new(new Vector2(r.XMin, r.YMax), c, new Vector2(left, top), -1),
            new(r.Max, c, new Vector2(right, top), -1),
            new(new Vector2(r.XMax, r.YMin), c, new Vector2(right, bottom), -1),
        ];
    }

    static void AddRect(DebugGuiState s, UiRect guiRect, Colour c, UiRect? clip) =>
        s.Commands.Add(new UiDrawCommand(UiDrawKind.Mesh, null, Quad(guiRect, c), s_quadIndices, UiTexture.White, ArraySegment<UiGlyph>.Empty, ScreenClip(clip), 0));

    static void AddText(DebugGuiState s, UiRect guiRect, string text, TextAnchor anchor, UiRect? clip, DebugGuiStyle? style = null, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
    {
        var screen = ToScreen(guiRect);
        var layout = TextGenerator.Layout(text, Settings(screen.Size, anchor, style, s_scale) with { HorizontalOverflow = wrap });
        var verts = new List<UiScreenVertex>();
        var indices = new List<int>();
        var glyphs = new List<UiGlyph>();
        var origin = new Vector2(screen.XMin, screen.YMax);
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint is ' ' or '\t') continue;
            int gi = glyphs.Count;
            glyphs.Add(new UiGlyph(g.Codepoint, g.Face, g.Size, false));
            float asc = g.Face.AscentAt(g.Size), desc = g.Face.DescentAt(g.Size);
            var min = origin + new Vector2(g.Baseline.X, g.Baseline.Y - desc);
            var max = origin + new Vector2(g.Baseline.X + g.Advance, g.Baseline.Y + asc);
            Colour col = g.Colour;
            int b = verts.Count;
            verts.Add(new(min, col, Vector2.Zero, gi));
            verts.Add(new(new Vector2(min.X, max.Y), col, Vector2.Zero, gi));
            verts.Add(new(max, col, Vector2.Zero, gi));
            verts.Add(new(new Vector2(max.X, min.Y), col, Vector2.Zero, gi));
            indices.AddRange([b, b + 1, b + 2, b + 2, b + 3, b]);
        }
        if (verts.Count > 0)
            s.Commands.Add(new UiDrawCommand(UiDrawKind.Mesh, null, verts.ToArray(), indices.ToArray(), UiTexture.White, glyphs.ToArray(), ScreenClip(clip), 0));
    }
}
