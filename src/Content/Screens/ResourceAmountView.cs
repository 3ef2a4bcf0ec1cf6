using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// The one way a balance, price or reward is shown: an optional lead text, the resource's icon and the amount
/// ("Prize [cash icon] 1,500"), on one line. A resource without an icon (experience, season tokens) shows its name
/// before the amount instead. Placed in a box, the line keeps to the box's side and shrinks to fit it whole.
/// </summary>
public sealed class ResourceAmountView : Component
{
    public RectTransform? Line { get; set; }

    public Label? Lead { get; set; }

    public Image? Icon { get; set; }

    public Label? Amount { get; set; }

    public Label? Trail { get; set; }

    private string? m_type;
    private long m_count = long.MinValue;
    private string? m_lead;
    private string? m_trail;

    public string? ShownType => m_type;

    public long ShownCount => m_count;

    /// <summary>The amount's text as a player reads it, icon named ("Cash 1,500"), for tests and the screen reader.</summary>
    public string Reading => (string.IsNullOrEmpty(m_lead) ? "" : m_lead + " ") + CurrencyText.Amount(m_type ?? "", m_count)
        + (string.IsNullOrEmpty(m_trail) ? "" : " " + m_trail);

    public void Show(string type, long count, string? lead = null, string? trail = null)
    {
        if (type == m_type && count == m_count && lead == m_lead && trail == m_trail) return;
        m_type = type;
        m_count = count;
        m_lead = lead;
        m_trail = trail;
        Sprite? icon = CurrencyIcons.For(type);
        if (Icon.IsAlive())
        {
            Icon.Sprite = icon;
            if (Icon.SceneObject.ActiveSelf != (icon != null)) Icon.SceneObject.SetActive(icon != null);
        }
        if (Amount.IsAlive()) Amount.Text = icon != null ? CurrencyText.Number(count) : CurrencyText.Amount(type, count);
        Side(Lead, lead);
        Side(Trail, trail);
    }

    private static void Side(Label? label, string? text)
    {
        if (!label.IsAlive()) return;
        label.Text = text ?? string.Empty;
        if (label.SceneObject.ActiveSelf != !string.IsNullOrEmpty(text)) label.SceneObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>The colour of the line's texts (the icon keeps its own).</summary>
    public void Tint(Colour colour)
    {
        if (Amount.IsAlive() && Amount.Colour != colour) Amount.Colour = colour;
        if (Lead.IsAlive() && Lead.Colour != colour) Lead.Colour = colour;
        if (Trail.IsAlive() && Trail.Colour != colour) Trail.Colour = colour;
    }

    /// <summary>A line laid out by its parent's layout: as wide as its content, as tall as the parent gives it.</summary>
    public static ResourceAmountView Build(Transform parent, string name, int size, Colour colour, FontStyle style = FontStyle.Bold)
    {
        RectTransform line = UiObjects.Create(name, parent);
        line.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(size * 4f, size * 1.4f));
        return Parts(line, line, size, colour, style);
    }

    /// <summary>A line in a box of its own, kept to the alignment's side of it (left, centre or right) and shrunk to fit it.</summary>
    public static ResourceAmountView BuildIn(Transform parent, string name, int size, UiAnchor anchor, Vector2 position, Vector2 extent,
        TextAnchor alignment, Colour colour, FontStyle style = FontStyle.Bold)
    {
        (RectTransform box, RectTransform line) = ShrinkToBox.Make(parent, name, anchor, position, extent, alignment);
        // The view sits on the box, so showing or hiding the box shows or hides the amount.
        return Parts(box, line, size, colour, style);
    }

    /// <summary>The gap between a line's parts: three tenths of the text's size, and never under the least gap the screens keep between pieces.</summary>
    public static float Spacing(int size) => MathF.Max(ShrinkToBox.LeastGap, MathF.Round(size * 0.3f));

    private static ResourceAmountView Parts(RectTransform on, RectTransform line, int size, Colour colour, FontStyle style)
    {
        HorizontalLayoutGroup row = line.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Spacing(size);
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        Label lead = ScreenKit.Text(line.Transform, "Lead", "", size, UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, size), TextAnchor.MiddleLeft, style, colour);
        lead.SceneObject.SetActive(false);
        Image icon = UiObjects.Create<Image>("Icon", line.Transform);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        LayoutElement iconSize = icon.SceneObject.AddComponent<LayoutElement>();
        iconSize.MinWidth = iconSize.PreferredWidth = MathF.Round(size * 1.15f);
        Label amount = ScreenKit.Text(line.Transform, "Amount", "", size, UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, size), TextAnchor.MiddleLeft, style, colour);
        Label trail = ScreenKit.Text(line.Transform, "Trail", "", size, UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, size), TextAnchor.MiddleLeft, style, colour);
        trail.SceneObject.SetActive(false);
        ResourceAmountView view = on.SceneObject.AddComponent<ResourceAmountView>();
        (view.Line, view.Lead, view.Icon, view.Amount, view.Trail) = (line, lead, icon, amount, trail);
        return view;
    }
}
