namespace Kerbside.Engine.Ui;

/// <summary>Sets sizes and positions: of the children (a group) or of its own rectangle (a self controller).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
