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

/// <summary>Sets sizes and positions: of the children (a group) or of its own rectangle (a self controller).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that arranges its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle (fitters).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object a parent's layout group skips.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
