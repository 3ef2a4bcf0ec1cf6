using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// Shows a data dictionary's values on a screen built in code: texts, shown or hidden objects, colours and
/// whether buttons can be pressed, each worked out from the dictionary every frame it is visible.
/// </summary>
public sealed class DictionaryView : Component
{
    private readonly List<Action<UIDataDictionary>> m_bindings = new();

    public UIDataDictionary? Dictionary { get; set; }

    public DictionaryView Text(Label label, Func<UIDataDictionary, string> text)
    {
        m_bindings.Add(dd => label.Text = text(dd));
        return this;
    }

    /// <summary>A text made from a value, made again only when the value changes (the view is asked every frame).</summary>
    public DictionaryView Text<T>(Label label, Func<UIDataDictionary, T> value, Func<T, string> format)
    {
        bool shown = false;
        T last = default!;
        m_bindings.Add(dd =>
        {
            T now = value(dd);
            if (!shown || !EqualityComparer<T>.Default.Equals(now, last))
            {
                shown = true;
                last = now;
                label.Text = format(now);
            }
        });
        return this;
    }

    /// <summary>An amount of a resource (with an optional lead text) on a resource amount view.</summary>
    public DictionaryView Amount(ResourceAmountView view, Func<UIDataDictionary, (string Type, long Count)> amount, Func<UIDataDictionary, string>? lead = null)
    {
        m_bindings.Add(dd =>
        {
            (string type, long count) = amount(dd);
            view.Show(type, count, lead?.Invoke(dd));
        });
        return this;
    }

    public DictionaryView Show(SceneObject target, Func<UIDataDictionary, bool> shown)
    {
        m_bindings.Add(dd =>
        {
            bool show = shown(dd);
            if (target.ActiveSelf != show) target.SetActive(show);
        });
        return this;
    }

    public DictionaryView Tint(Graphic graphic, Func<UIDataDictionary, Colour> colour)
    {
        m_bindings.Add(dd => graphic.Colour = colour(dd));
        return this;
    }

    public DictionaryView Interactable(Selectable control, Func<UIDataDictionary, bool> enabled)
    {
        m_bindings.Add(dd => control.Interactable = enabled(dd));
        return this;
    }

    public DictionaryView Position(RectTransform rect, Func<UIDataDictionary, System.Numerics.Vector2> position)
    {
        m_bindings.Add(dd => rect.AnchoredPosition = position(dd));
        return this;
    }

    protected override void OnFrame() => Apply();

    /// <summary>Brings every bound element up to date at once (also used right after building, so the first frame is right).</summary>
    public void Apply()
    {
        UIDataDictionary? dd = Dictionary;
        if (!dd.IsAlive()) return;
        for (int i = 0; i < m_bindings.Count; i++) m_bindings[i](dd);
    }
}
