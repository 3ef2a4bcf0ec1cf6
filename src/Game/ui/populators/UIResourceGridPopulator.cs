/*
 * Fills a row with typed items over several frames and slides it as it grows. Populate either
 * starts the Reveal routine or, while the component can't run, keeps the data for OnEnabled to
 * replay. Reveal takes an inactive instance of each element's type, activates it, sends it its
 * data and sets a padding, a target position and a speed. OnFrame moves the row towards those
 * values through UpdateScrollingAnimation, so the two share m_layout, m_targetX and m_scrollSpeed.
 * Clearing m_isAnimationEnabled is the signal that makes Reveal stop waiting between items.
 */
using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// A row of reward items revealed one after another: after an initial delay each item appears in turn
/// while the row slides so the newest stays in view; a touch (or a click) shows the rest at once.
/// Starting a populate stops a reveal still running, so two reveals never interleave in one row.
/// </summary>
public partial class UIResourceGridPopulator : Component
{
    public const int MAX_VISIBLE_ITEMS = 4;

    public bool m_animateInRewards = true;
    /// <summary>
    /// Set from m_animateInRewards as each reveal begins, and cleared by a touch, a click or
    /// TurnOffAnimation.
    /// </summary>
    protected bool m_isAnimationEnabled;
    public Timings m_animationTimings = new();
    public string m_typeVariableName = "item_type";
    public GridItem[] m_itemTypes = [];
    public int m_defaultItemTypeIndex = -1;
    public UiAction m_onPopulated = new();
    /// <summary>
    /// Data from a Populate call made while inactive or disabled; null when nothing is pending. A
    /// later such call replaces it.
    /// </summary>
    protected IEnumerable? m_datasOnEnable;
    protected GetTemplateIdDelegate? m_getTemplateIdOnEnable;
    protected readonly List<SceneObject> m_children = new(32);
    /// <summary>
    /// Local x the row is sliding to; 0 means no slide is pending.
    /// </summary>
    protected float m_targetX;
    protected float m_scrollSpeed = 1;
    protected GridLayoutGroup? m_layout;

    private RoutineHandle? m_reveal;

    public bool IsAnimationEnabled => m_isAnimationEnabled;

    /// <summary>True while a reveal routine runs.</summary>
    public bool IsRevealing => m_reveal is { IsDone: false };

    public float TargetX => m_targetX;

    protected override void OnCreated()
    {
        // Own copies are needed before the loop below adds clones, so that they go into this
        // populator's lists only.
        m_itemTypes = m_itemTypes.Select(t => t.OwnCopy(Transform)).ToArray();
        foreach (GridItem type in m_itemTypes)
        {
            if (!type.m_itemTemplate.IsAlive()) continue;
            type.m_itemTemplate!.SetActive(false);
            while (type.m_items.Count < type.m_numStartItems) type.m_items.Add(MakeInstance(type));
        }
    }

    protected override void OnEnabled()
    {
        if (m_datasOnEnable is null) return;
        IEnumerable datas = m_datasOnEnable;
        GetTemplateIdDelegate? getTemplateId = m_getTemplateIdOnEnable;
        // Cleared before the call, because Populate stores the data again if the component still
        // can't run.
        m_datasOnEnable = null;
        m_getTemplateIdOnEnable = null;
        Populate(datas, getTemplateId);
    }

    private SceneObject MakeInstance(GridItem type)
    {
        SceneObject item = SceneObject.Clone(type.m_itemTemplate!, Transform);
        // The count is read before the caller adds the item, so the first instance is named "0".
        item.Name = type.m_items.Count.ToString(CultureInfo.InvariantCulture);
        item.SetActive(false);
        return item;
    }

    public void Populate(IEnumerable datas) => Populate(datas, GetDictionaryTemplateId);

    public void Populate(IEnumerable datas, GetTemplateIdDelegate? getTemplateId)
    {
        ArgumentNullException.ThrowIfNull(datas);
        if (!SceneObject.ActiveInHierarchy || !Enabled)
        {
            m_datasOnEnable = datas;
            m_getTemplateIdOnEnable = getTemplateId;
            return;
        }
        // A reveal still running would go on adding its items between the new reveal's.
        StopRoutine(m_reveal);
        m_reveal = StartRoutine(Reveal(datas, getTemplateId ?? GetDictionaryTemplateId));
    }

    public string? GetDictionaryTemplateId(object? data)
    {
        if (data is not IDictionary<string, object?> dictionary) return null;
        return dictionary.TryGetValue(m_typeVariableName, out object? value) ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
    }

    private GridItem? GetItemDef(object? data, GetTemplateIdDelegate getTemplateId)
    {
        string? id = getTemplateId(data);
        if (string.IsNullOrEmpty(id))
            return m_defaultItemTypeIndex >= 0 && m_defaultItemTypeIndex < m_itemTypes.Length ? m_itemTypes[m_defaultItemTypeIndex] : null;
        foreach (GridItem type in m_itemTypes)
            if (type.m_type == id) return type;
        return null;
    }

    /// <summary>
    /// True only for a count that converts to 0, such as 0, "0" or 0.4, which rounds down. A
    /// missing, null or unreadable count gives false, so the element is still shown.
    /// </summary>
    private static bool HasZeroCount(object? data)
    {
        if (data is not IDictionary<string, object?> dictionary || !dictionary.TryGetValue("count", out object? count)) return false;
        try
        {
            return count is not null && Convert.ToInt64(count, CultureInfo.InvariantCulture) == 0;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private IEnumerator Reveal(IEnumerable datas, GetTemplateIdDelegate getTemplateId)
    {
        Clear();
        m_isAnimationEnabled = m_animateInRewards;
        float visible = MAX_VISIBLE_ITEMS;
        m_layout = GetComponentInParent<GridLayoutGroup>();
        // The flag is read again after this wait, so turning it off meanwhile makes the items
        // appear together once the wait ends.
        if (m_isAnimationEnabled) yield return Wait.Seconds(m_animationTimings.m_initialDelay);
        int index = 0;
        foreach (object? data in datas)
        {
            // Skipped elements cost no delay and leave no gap in the sibling order. An element
            // without a type, by contrast, still reaches the wait at the end of the loop.
            if (HasZeroCount(data)) continue;
            GridItem? type = GetItemDef(data, getTemplateId);
            if (type is not null)
            {
                SceneObject? item = null;
                // Being inactive is what marks an instance as free; activating it below keeps the
                // next element from taking it too.
                foreach (SceneObject candidate in type.m_items)
                {
                    if (candidate.IsAlive() && !candidate.ActiveSelf)
                    {
                        item = candidate;
                        break;
                    }
                }
                if (item is null && type.m_itemTemplate.IsAlive())
                {
                    item = MakeInstance(type);
                    type.m_items.Add(item);
                }
                if (item is not null)
                {
                    item.Transform.SiblingIndex = index;
                    item.SetActive(true);
                    item.SendMessage("OnInitItem", data);
                    // Done before the width is read below, so that the measurement follows a
                    // layout that includes the new item.
                    if (m_layout is not null) UiUtils.ForceRebuildLayoutImmediate(m_layout.RectTransform);
                    m_children.Add(item);
                    index++;
                    float w = (item.GetComponent<RectTransform>()?.Rect.Width) ?? 0;
                    if (m_children.Count >= 2)
                    {
                        m_scrollSpeed = w / m_animationTimings.m_scrollTimePerItem;
                        // A negative right padding of one item width cancels the room the new item
                        // adds; UpdateScrollingAnimation then eases it back to 0.
                        if (m_layout is not null) m_layout.Padding = m_layout.Padding with { Right = -(int)w };
                        // Each item beyond the visible count shifts the row by half a width. With
                        // w 100 and visible 4, the fifth item gives -50 and the sixth -100.
                        m_targetX = w * (MathF.Max(m_children.Count - visible, 0) * -0.5f);
                        if (!m_isAnimationEnabled) UpdateScrollingAnimation(100);
                    }
                    else
                    {
                        RectMask? mask = GetComponentInParent<RectMask>();
                        // The first item measures how many fit, and fractions count: a mask 450
                        // wide and items 100 wide give 4.5. Without a mask the preset maximum
                        // stays.
                        if (mask is not null && w > 0) visible = mask.RectTransform.Rect.Width / w;
                    }
                }
            }
            if (m_isAnimationEnabled && m_animationTimings.m_commonItemDelay > 0)
            {
                float waited = 0;
                // Waits frame by frame instead of in one timed wait, so that clearing the flag
                // ends the delay on the next frame.
                while (waited < m_animationTimings.m_commonItemDelay && m_isAnimationEnabled)
                {
                    yield return Wait.NextFrame;
                    waited += Time.DeltaTime;
                }
            }
        }
        // Reached once per completed reveal, even if no item was shown; a reveal stopped midway
        // never gets here.
        SendMessage("OnGridPopulated");
        m_onPopulated.Invoke();
    }

    protected override void OnFrame()
    {
        if (m_isAnimationEnabled && (UiTouches.Count > 0 || UiInput.Source.MouseButtonDown(0)))
        {
            m_isAnimationEnabled = false;
            // A step of 100 seconds stands for "finish now": with items 100 wide and 0.5 seconds
            // per item the speed is 200, so it covers 20000 units.
            UpdateScrollingAnimation(100);
            UpdateScrollingAnimation(100);
        }
        else
        {
            UpdateScrollingAnimation(Time.DeltaTime);
        }
    }

    public void TurnOffAnimation()
    {
        m_isAnimationEnabled = false;
        UpdateScrollingAnimation(100);
    }

    /// <summary>
    /// Moves the right padding towards 0 and the row towards m_targetX, both at m_scrollSpeed units
    /// per second over dt seconds.
    /// </summary>
    public void UpdateScrollingAnimation(float dt)
    {
        if (m_layout is not null)
        {
            Padding p = m_layout.Padding;
            float right = MoveTowards(p.Right, 0, m_scrollSpeed * dt);
            // The cast drops the fraction towards zero, so even a small step advances a whole
            // unit: -100 with a step of 0.2 becomes -99.
            if ((int)right != p.Right) m_layout.Padding = p with { Right = (int)right };
        }
        if (m_targetX != 0)
        {
            var pos = Transform.LocalPosition;
            pos.X = MoveTowards(pos.X, m_targetX, m_scrollSpeed * dt);
            Transform.LocalPosition = pos;
            // The exact comparison works because MoveTowards returns the target itself once it is
            // within reach.
            if (pos.X == m_targetX) m_targetX = 0;
        }
    }

    /// <summary>
    /// Steps without overshooting: from 0 to -50 with a step of 20 it gives -20, -40, then -50.
    /// </summary>
    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Hides the instances but keeps them in their types' lists for reuse. It doesn't stop a
    /// running reveal.
    /// </summary>
    public void Clear()
    {
        m_children.Clear();
        foreach (GridItem type in m_itemTypes)
            foreach (SceneObject item in type.m_items)
                if (item.IsAlive()) item.SetActive(false);
    }

    /// <summary>
    /// Returns the live list, which changes as a reveal goes on and empties on Clear.
    /// </summary>
    public List<SceneObject> GetItems() => m_children;

    public SceneObject? GetItem(int index) => index >= 0 && index < m_children.Count ? m_children[index] : null;

    public int GetIndexOfSceneObject(SceneObject o) => m_children.IndexOf(o);

    public void SendMessageToAll(string message, object? value, MessageOptions options)
    {
        // Loops over a copy, since a receiver may change m_children, for instance by calling
        // Clear.
        foreach (SceneObject item in m_children.ToArray())
            if (item.IsAlive()) item.SendMessage(message, value, options);
    }

    public void SendRefreshMessage() => SendMessageToAll("OnRefresh", null, MessageOptions.DontRequireReceiver);
}
