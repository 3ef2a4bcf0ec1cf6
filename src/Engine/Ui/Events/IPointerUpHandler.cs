namespace Kerbside.Engine.Ui;

/// <summary>The button or finger that went down over the object came up (anywhere).</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerData eventData);
}
