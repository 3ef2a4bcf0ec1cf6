using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// The part of the customise screen over the car: a drag moves the decal being placed, and on the desktop the
/// mouse wheel turns it (resizes it with Shift held). It hands everything to the customise screen, which acts
/// only while a decal is being placed.
/// </summary>
public class DecalDragArea : Component, IDragHandler, IScrollHandler
{
    public VehicleCustomiseScreen? m_screen;

    private VehicleCustomiseScreen? Screen => m_screen.IsAlive() ? m_screen : SceneObjectUtils.FindComponentInParents<VehicleCustomiseScreen>(Transform);

    public void OnDrag(PointerData eventData) => Screen?.OnDrag(eventData);

    public void OnScroll(PointerData eventData)
    {
        IUiInputSource input = UiInput.Source;
        Screen?.OnWheel(eventData.ScrollDelta.Y, input.KeyHeld(UiKey.LeftShift) || input.KeyHeld(UiKey.RightShift));
    }
}
