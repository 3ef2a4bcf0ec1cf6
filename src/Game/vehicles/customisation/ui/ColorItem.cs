using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>One swatch of the preset colours; transparent filler swatches ignore clicks.</summary>
public class ColorItem : Component, IPointerClickHandler, IGridPopulatorItem
{
    public UiAction m_target = new();

    public Colour Color { get; set; }

    /// <summary>The populator's element: a colour.</summary>
    public void OnInitItem(object? element)
    {
        Color = ConversionUtils.ConvertToColor(element);
        if (GetComponent<Graphic>() is { } graphic)
        {
            graphic.Colour = Color;
        }
    }

    public void OnPointerClick(PointerData eventData) => Click();

    public void Click()
    {
        if (Color.A > 0f)
        {
            m_target.Invoke();
        }
    }
}
