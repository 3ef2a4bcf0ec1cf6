namespace Kerbside.Engine.Ui;

/// <summary>
/// Reports the sizes a layout should give an object. Values below 0 mean "no opinion"; among
/// several elements on one object the highest <see cref="LayoutPriority"/> with an opinion wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes (children have already computed theirs).</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Computes the vertical sizes (after the widths were set).</summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
