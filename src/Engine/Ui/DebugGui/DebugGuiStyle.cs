namespace Kerbside.Engine.Ui;

/// <summary>How one kind of debug GUI element looks: its fill (none draws no fill), its fill under the pointer, and its text.</summary>
public sealed class DebugGuiStyle
{
    public Colour? Background { get; set; }

    public Colour? HoverBackground { get; set; }

    public Colour TextColour { get; set; } = Colour.White;

    /// <summary>Text size in GUI units (scaled with the GUI).</summary>
    public int FontSize { get; set; } = DebugGui.FontSize;
}

/// <summary>A set of debug GUI styles; its custom styles are addressed by index by whoever draws with it.</summary>
public sealed class DebugGuiSkin
{
    public DebugGuiStyle[] CustomStyles { get; set; } = [];
}
