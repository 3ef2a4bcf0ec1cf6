/*
 * Keeps a list of options and the index of the chosen one, shows that option in a caption, and
 * builds a pop-up list on demand. Value changes pass through Set, which clamps the index,
 * refreshes the caption and then reports a real change. Show checks its preconditions, creates a
 * blocker over the canvas, copies the template above it and fills it with one toggle per option. A
 * toggle leads to OnSelectItem, which sets Value and calls Hide; clicking the blocker calls Hide
 * directly. Hide destroys both objects, and m_list tells whether the list is open.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Shows the chosen option and, when clicked, a list of all options built from a template: an
/// inactive child holding an item (a toggle with a label) that is copied once per option. The
/// list draws above everything; clicking outside it closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Holds the options behind Options; see that property for how the list is made and copied.
    /// </summary>
    Owned<List<DropdownOption>> m_optionList;
    Owned<UiAction<int>> m_onValueChanged;
    int m_value;
    /// <summary>
    /// Both exist only while the list is open. They are created together in Show and destroyed
    /// together in Hide.
    /// </summary>
    SceneObject? m_list, m_blocker;

    /// <summary>The inactive list template; it must hold a child with a <see cref="Toggle"/> (the item).</summary>
    public RectTransform? Template { get; set; }
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>The label inside the template's item that shows an option's text.</summary>
    public Label? ItemText { get; set; }
    public Image? ItemImage { get; set; }

    /// <summary>
    /// The first lambda makes an empty list, the second a new list holding the same option objects.
    /// Code that edits this list directly must call RefreshShownValue afterwards, because the list
    /// itself does not update the caption.
    /// </summary>
    public List<DropdownOption> Options => m_optionList.Get(this, static () => [], static l => [.. l]);

    public UiAction<int> OnValueChanged => m_onValueChanged.Get(this, static () => new UiAction<int>());

    public int Value
    {
        get => m_value;
        set => Set(value, true);
    }

    /// <summary>
    /// Meant for syncing the control from code: the caption follows but OnValueChanged stays
    /// silent.
    /// </summary>
    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => m_list.IsAlive();

    void Set(int value, bool notify)
    {
        // Out-of-range values are clamped, not refused: with 3 options, 7 becomes 2 and -1 becomes
        // 0. An empty list gives 0, as Math.Clamp would throw with a maximum of -1.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index still refreshes the caption, since the option behind it may have been
        // replaced, but raises no event.
        if (v == m_value && IsAlive()) { RefreshShownValue(); return; }
        m_value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(m_value);
    }

    bool IsAlive() => !IsDestroyed;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without raising OnValueChanged; a caller that needs the event must raise
    /// it.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        m_value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the current option's text and picture in the caption.</summary>
    public void RefreshShownValue()
    {
        // The index can lie past the end after options were removed directly from the list; the
        // caption is then blank instead of throwing.
        var option = m_value < Options.Count ? Options[m_value] : null;
        if (CaptionText is not null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Template is not null && Template.SceneObject.ActiveSelf) Template.SceneObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        // Closes first, so no list or blocker outlives a disabled dropdown.
        Hide();
        base.OnDisabled();
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(UiEventData eventData) => Show();

    public virtual void OnCancel(UiEventData eventData) => Hide();

    /// <summary>Opens the list (nothing when it is open already or there is no valid template).</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        if (Template is null)
        {
            Log.Error($"Dropdown '{Name}' has no template to build its list from");
            return;
        }
        var templateItem = Template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        // The search may return a Toggle on the template's own root, which cannot serve as an item
        // because the items need a parent inside the list.
        if (templateItem is null || templateItem.SceneObject == Template.SceneObject)
        {
            Log.Error($"Dropdown '{Name}': the template '{Template.Name}' needs a child item with a Toggle");
            return;
        }
        var rootCanvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (rootCanvas is null)
        {
            Log.Error($"Dropdown '{Name}' is not under a canvas");
            return;
        }

        // Created only after the checks above have passed, so a failed Show leaves no blocker
        // swallowing clicks.
        m_blocker = CreateBlocker(rootCanvas);

        // The list is a copy of the template, drawn and hit on top of everything.
        var list = SceneObject.Clone(Template.SceneObject, Template.Transform.Parent);
        list.Name = "Dropdown List";
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // One above the blocker's 29999, so clicks on the list reach its items before the blocker.
        canvas.SortingOrder = 30000;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
        // The template is kept inactive, so its copy has to be switched on.
        list.SetActive(true);
        // Stored before the item lookup so that Hide can destroy the copy if the lookup fails.
        m_list = list;

        // Find the item's copy by its path from the template.
        var path = PathBelow(Template.Transform, templateItem.Transform);
        var itemTemplate = list.Transform.Find(path)?.SceneObject;
        if (itemTemplate is null)
        {
            Hide();
            return;
        }
        var itemParent = itemTemplate.Transform.Parent!;
        var itemRect = itemTemplate.GetComponent<RectTransform>()!;
        float itemHeight = itemRect.Rect.Height;
        // Stays null when the label lies outside the item; the copies then keep the template's
        // text.
        string? textPath = ItemText is not null && ItemText.Transform.IsChildOf(templateItem.Transform) ? PathBelow(templateItem.Transform, ItemText.Transform) : null;
        string? imagePath = ItemImage is not null && ItemImage.Transform.IsChildOf(templateItem.Transform) ? PathBelow(templateItem.Transform, ItemImage.Transform) : null;
        // The list's own item serves only as the pattern for the copies and stays hidden.
        itemTemplate.SetActive(false);

        for (int i = 0; i < Options.Count; i++)
        {
            var item = SceneObject.Clone(itemTemplate, itemParent);
            item.Name = $"Item {i}: {Options[i].Text}";
            item.SetActive(true);
            var rt = item.GetComponent<RectTransform>()!;
            // Items stack from the top of their parent, one item height apart.
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
            rt.Pivot = new Vector2(rt.Pivot.X, 1);
            // With an item height of 20, item 0 sits at 0, item 1 at -20 and item 2 at -40.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -i * itemHeight);
            if (textPath is not null && item.Transform.Find(textPath)?.SceneObject.GetComponent<Label>() is { } label) label.Text = Options[i].Text;
            if (imagePath is not null && item.Transform.Find(imagePath)?.SceneObject.GetComponent<Image>() is { } img)
            {
                img.Sprite = Options[i].Image;
                img.Enabled = Options[i].Image is not null;
            }
            var toggle = item.GetComponent<Toggle>()!;
            // Set silently and before the listener is added, so building the list cannot count as
            // a choice.
            toggle.SetIsOnWithoutNotify(i == m_value);
            // The lambda needs its own copy: a for loop shares one i, which equals Options.Count
            // by the time an item is clicked.
            int index = i;
            // The toggle's new state is ignored, so clicking the option already chosen also closes
            // the list.
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        // The item parent grows to hold every item.
        if (itemParent.SceneObject.GetComponent<RectTransform>() is { } content && content.SceneObject != list)
        {
            // Five options of height 20 give a height of 100; the width is kept.
            var size = content.SizeDelta;
            content.SizeDelta = new Vector2(size.X, itemHeight * Options.Count);
        }
    }

    /// <summary>
    /// Joins the object names from just below root down to t, such as "Viewport/Content/Item", so
    /// the matching object can be found in a copy.
    /// </summary>
    static string PathBelow(Transform root, Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != null && x != root; x = x.Parent) names.Insert(0, x.SceneObject.Name);
        return string.Join('/', names);
    }

    /// <summary>
    /// Covers the root canvas one sorting order below the list, so a click that misses the list
    /// lands on its button and calls Hide.
    /// </summary>
    SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var rt = UiObjects.Create("Blocker", rootCanvas.Transform);
        rt.Stretch();
        var o = rt.SceneObject;
        var canvas = o.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 29999;
        o.AddComponent<GraphicRaycaster>();
        o.AddComponent<RaycastArea>();
        o.AddComponent<Button>().OnClick.AddListener(Hide);
        return o;
    }

    void OnSelectItem(int index)
    {
        // Ignores toggles that report after the list has closed.
        if (!IsExpanded) return;
        // Set before Hide, so OnValueChanged listeners still see IsExpanded as true.
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_list.IsAlive()) SceneObject.Destroy(m_list);
        if (m_blocker.IsAlive()) SceneObject.Destroy(m_blocker);
        m_list = null;
        m_blocker = null;
        // Gives the selection back to the dropdown after an item or the blocker had it. This also
        // runs when no list was open.
        if (IsActiveAndEnabled) Select();
    }
}
