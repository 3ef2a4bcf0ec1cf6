namespace KV;

/// <summary>A horizontal stack laid out from the last child to the first: the last child sits at the left.</summary>
public class ReverseHorizontalLayoutGroup : ReverseDirectionLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, 0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, 0);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, 0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, 0);
}
