using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// A text graphic. Its layout (lines, glyph positions, the size best fit chose) comes from
/// <see cref="TextGenerator"/> for the current rectangle, and the window draws exactly those glyphs.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    string m_text = "";
    Font? m_font;
    int m_fontSize = 14;
    FontStyle m_style;
    float m_lineSpacing = 1f;
    bool m_richText = true;
    TextAnchor m_alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode m_horizontal = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_vertical = VerticalWrapMode.Truncate;
    bool m_bestFit;
    int m_minSize = 10, m_maxSize = 40;

    // The layout is refilled in place when the text or the rectangle changes (a speed readout changes often). A copy
    // made by cloning takes its own (DetachSharedState): rows cloned from one template would otherwise all draw the
    // text of the row laid out last.
    TextLayout m_layoutBuffer = new();
    bool m_layoutValid;
    // The settings of the last layout and of each measurement, handed out again while nothing differs.
    TextSettings? m_layoutSettings, m_widthSettings, m_heightSettings, m_usedSizeSettings;
    float m_usedSizeWidth = -1;
    // Layout groups ask for preferred sizes several times a pass: keep the last answers.
    float m_preferredWidth = -1;
    float m_preferredHeight = -1, m_preferredHeightForWidth = float.NaN;
    Vector2 m_layoutExtents;
    Vector2 m_layoutPivot;
    Colour m_layoutColour;

    public string Text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (m_text == value) return;
            m_text = value;
            Changed();
        }
    }

    public Font Font
    {
        get => m_font ?? UiFonts.Default;
        set { if (m_font != value) { m_font = value; Changed(); } }
    }

    public int FontSize
    {
        get => m_fontSize;
        set { var v = Math.Max(1, value); if (m_fontSize != v) { m_fontSize = v; Changed(); } }
    }

    public FontStyle FontStyle
    {
        get => m_style;
        set { if (m_style != value) { m_style = value; Changed(); } }
    }

    public float LineSpacing
    {
        get => m_lineSpacing;
        set { if (m_lineSpacing != value) { m_lineSpacing = value; Changed(); } }
    }

    public bool SupportRichText
    {
        get => m_richText;
        set { if (m_richText != value) { m_richText = value; Changed(); } }
    }

    public TextAnchor Alignment
    {
        get => m_alignment;
        set { if (m_alignment != value) { m_alignment = value; Changed(); } }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_horizontal;
        set { if (m_horizontal != value) { m_horizontal = value; Changed(); } }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_vertical;
        set { if (m_vertical != value) { m_vertical = value; Changed(); } }
    }

    public bool ResizeTextForBestFit
    {
        get => m_bestFit;
        set { if (m_bestFit != value) { m_bestFit = value; Changed(); } }
    }

    public int ResizeTextMinSize
    {
        get => m_minSize;
        set { if (m_minSize != value) { m_minSize = value; Changed(); } }
    }

    public int ResizeTextMaxSize
    {
        get => m_maxSize;
        set { if (m_maxSize != value) { m_maxSize = value; Changed(); } }
    }

    void Changed()
    {
        m_layoutValid = false;
        m_preferredWidth = -1;
        m_preferredHeight = -1;
        m_usedSizeWidth = -1;
        SetAllDirty();
    }

    /// <summary>The settings the text is laid out with for a rectangle size (the last ones again when nothing differs).</summary>
    internal override void DetachSharedState()
    {
        base.DetachSharedState();
        m_layoutBuffer = new TextLayout();
        m_layoutValid = false;
    }

    public TextSettings GetGenerationSettings(Vector2 extents) => Settings(ref m_layoutSettings, extents, m_fontSize, m_bestFit);

    TextSettings Settings(ref TextSettings? slot, Vector2 extents, int fontSize, bool bestFit)
    {
        var s = slot;
        if (s != null && s.Font == Font && s.FontSize == fontSize && s.Style == m_style && s.LineSpacing == m_lineSpacing
            && s.RichText == m_richText && s.Alignment == m_alignment && s.HorizontalOverflow == m_horizontal
            && s.VerticalOverflow == m_vertical && s.ResizeForBestFit == bestFit && s.BestFitMinSize == m_minSize
            && s.BestFitMaxSize == m_maxSize && s.Extents == extents && s.Pivot == RectTransform.Pivot && s.Colour == (Vector4)Colour)
            return s;
        return slot = NewSettings(extents, fontSize, bestFit);
    }

    TextSettings NewSettings(Vector2 extents, int fontSize, bool bestFit) => new()
    {
        Font = Font,
        FontSize = fontSize,
        Style = m_style,
        LineSpacing = m_lineSpacing,
        RichText = m_richText,
        Alignment = m_alignment,
        HorizontalOverflow = m_horizontal,
        VerticalOverflow = m_vertical,
        ResizeForBestFit = bestFit,
        BestFitMinSize = m_minSize,
        BestFitMaxSize = m_maxSize,
        Extents = extents,
        Pivot = RectTransform.Pivot,
        Colour = Colour,
    };

    /// <summary>The layout for the current rectangle (recomputed only after a change).</summary>
    public TextLayout Layout
    {
        get
        {
            var rt = RectTransform;
            var size = rt.Rect.Size;
            if (!m_layoutValid || size != m_layoutExtents || rt.Pivot != m_layoutPivot || Colour != m_layoutColour)
            {
                m_layoutExtents = size;
                m_layoutPivot = rt.Pivot;
                m_layoutColour = Colour;
                TextGenerator.Layout(m_text, GetGenerationSettings(size), m_layoutBuffer);
                m_layoutValid = true;
            }
            return m_layoutBuffer;
        }
    }

    public IReadOnlyList<TextLine> Lines => Layout.Lines;
    public int LineCount => Layout.Lines.Count;
    /// <summary>The font size best fit chose (the font size when best fit is off).</summary>
    public int FontSizeUsedForBestFit => Layout.FontSizeUsed;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    /// <summary>Width of the text with no wrapping, at the font size (best fit ignored).</summary>
    public float PreferredWidth
    {
        get
        {
            if (m_preferredWidth < 0) m_preferredWidth = TextGenerator.PreferredWidth(m_text, Settings(ref m_widthSettings, Vector2.Zero, m_fontSize, m_bestFit));
            return m_preferredWidth;
        }
    }
    /// <summary>Width of the text with no wrapping at the size it is drawn at (the one best fit chose, else the font size).</summary>
    public float PreferredWidthAtUsedSize
    {
        get
        {
            if (!m_bestFit) return PreferredWidth;
            int size = Layout.FontSizeUsed;
            if (m_usedSizeWidth < 0 || m_usedSizeSettings?.FontSize != size)
                m_usedSizeWidth = TextGenerator.PreferredWidth(m_text, Settings(ref m_usedSizeSettings, Vector2.Zero, size, false));
            return m_usedSizeWidth;
        }
    }
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    /// <summary>Height of the text wrapped to the current width, at the font size (best fit ignored).</summary>
    public float PreferredHeight
    {
        get
        {
            float width = RectTransform.Rect.Width;
            if (m_preferredHeight < 0 || width != m_preferredHeightForWidth)
            {
                m_preferredHeightForWidth = width;
                m_preferredHeight = TextGenerator.PreferredHeight(m_text, Settings(ref m_heightSettings, new Vector2(width, 0), m_fontSize, m_bestFit));
            }
            return m_preferredHeight;
        }
    }
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override void OnRectChanged()
    {
        m_layoutValid = false;
        base.OnRectChanged();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var layout = Layout;
        var font = Font;
        float alpha = Colour.A;
        // By index: the glyphs are an interface, whose enumerator would be boxed at every rebuild (a moving label rebuilds each frame).
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint is ' ' or '\t' or '\n') continue;
            int gi = mesh.Glyphs.Count;
            mesh.Glyphs.Add(new UiGlyph(g.Codepoint, g.Face, g.Size, g.Italic && font.NeedsSyntheticItalic(g.Bold, g.Italic)));
            float asc = g.Face.AscentAt(g.Size), desc = g.Face.DescentAt(g.Size);
            var c = new Colour(g.Colour.X, g.Colour.Y, g.Colour.Z, g.Colour.W * (g.Colour == (Vector4)Colour ? 1 : alpha));
            mesh.AddQuad(new Vector2(g.Baseline.X, g.Baseline.Y - desc), new Vector2(g.Baseline.X + g.Advance, g.Baseline.Y + asc),
                c, Vector2.Zero, Vector2.One, gi);
        }
    }
}
