/*
 * Shows a tinted highlight, clipped to the outline of an image's sprite, between pointer down and
 * pointer up. The first press builds two nested objects, a mask carrying the image's sprite and
 * the highlight inside it. Later presses only switch the mask on again and reapply the colour, and
 * release switches it off.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Lights up an image's own shape while it is pressed: a mask of the image's sprite over a tinted highlight sprite.</summary>
public class CreateMaskHighlightOnPress : Component, IPointerDownHandler, IPointerUpHandler
{
    public Image? m_image;
    public Sprite? m_highlightSprite;
    public Colour m_pressColour = new(1, 1, 1, 0.35f);
    protected SceneObject? m_mask;
    protected Image? m_renderer;

    public void OnPointerDown(PointerData eventData)
    {
        if (m_image is null || !m_image.IsAlive()) return;
        // Building waits for the first press, and happens again if the mask object has since been
        // destroyed.
        if (!m_mask.IsAlive()) Build();
        m_mask!.SetActive(true);
        m_renderer!.Colour = m_pressColour;
    }

    public void OnPointerUp(PointerData eventData)
    {
        if (m_mask.IsAlive()) m_mask!.SetActive(false);
    }

    private void Build()
    {
        Vector2 size = m_image!.RectTransform.Rect.Size;
        RectTransform mask = UiObjects.Create("Mask", m_image.Transform);
        mask.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        mask.Transform.LocalPosition = Vector3.Zero;
        mask.Transform.LocalScale = Vector3.One;
        Image shape = mask.SceneObject.AddComponent<Image>();
        shape.Sprite = m_image.Sprite;
        // Neither overlay is a raycast target, so they do not take pointer hits from the image
        // beneath.
        shape.RaycastTarget = false;
        // The shape only clips its children; it is not drawn itself.
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        RectTransform highlight = UiObjects.Create("Highlight", mask.Transform);
        highlight.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        m_renderer = highlight.SceneObject.AddComponent<Image>();
        m_renderer.Sprite = m_highlightSprite;
        m_renderer.RaycastTarget = false;
        m_mask = mask.SceneObject;
    }
}
