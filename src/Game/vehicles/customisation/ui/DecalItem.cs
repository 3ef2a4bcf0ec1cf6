/*
 * Fills one cell of a decal list from the element a grid populator passes in, and hides the cell
 * when the element carries no picture id. OnInitItem stores the id and fetches the picture from
 * DecalManager, while OnStart does the same for an id already set on the component. Index and
 * selection arrive as loosely typed values, which ToInt and ToBool convert.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;

/// <summary>One decal picture of a list; the element is a dictionary with "tex_id" and optionally "index" and "selected".</summary>
public class DecalItem : Component, IGridPopulatorItem
{
    public RawImage? m_image;
    public string? m_texId;
    private UIDataDictionary? m_dd;
    private int m_index = -1;

    public int GetIndex() => m_index;

    protected override void OnStart()
    {
        m_image ??= GetComponent<RawImage>();
        if (!string.IsNullOrEmpty(m_texId))
        {
            ShowPicture();
        }
        m_dd = GetComponent<UIDataDictionary>();
    }

    public void OnInitItem(object? element)
    {
        if (element is Dictionary<string, object?> data)
        {
            // A value that is not text counts as no id, so the cell is hidden below instead of
            // failing on a cast.
            m_texId = data.TryGetValue("tex_id", out object? id) && id is string text ? text : null;
            if (!string.IsNullOrEmpty(m_texId))
            {
                ShowPicture();
            }
            if (data.TryGetValue("index", out object? index))
            {
                m_index = ToInt(index);
            }
            m_dd ??= GetComponent<UIDataDictionary>();
            if (m_dd != null && data.TryGetValue("selected", out object? selected))
            {
                m_dd.SetVariable("selected", ToBool(selected), true);
            }
        }
        else
        {
            m_texId = null;
        }
        SceneObject.SetActive(!string.IsNullOrEmpty(m_texId));
    }

    // Boxed element values: reals to the nearest integer (halves to even), text parsed, anything else 0 or false.
    private static int ToInt(object? value) => value switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d when !double.IsNaN(d) => (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue),
        float f when !float.IsNaN(f) => (int)Math.Clamp(Math.Round(f, MidpointRounding.ToEven), int.MinValue, int.MaxValue),
        string text when int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int parsed) => parsed,
        bool b => b ? 1 : 0,
        _ => 0,
    };

    /// <summary>
    /// Text counts only when it spells true, so "1" gives false; numbers go through ToInt first, so
    /// 0.5 rounds to 0 and gives false while 1.5 rounds to 2 and gives true.
    /// </summary>
    private static bool ToBool(object? value) => value switch
    {
        bool b => b,
        string text => bool.TryParse(text, out bool parsed) && parsed,
        null => false,
        _ => ToInt(value) != 0,
    };

    private void ShowPicture()
    {
        m_image ??= GetComponent<RawImage>();
        if (m_image == null)
        {
            return;
        }
        // An id DecalManager cannot resolve clears the texture, so a reused cell does not keep its
        // earlier picture.
        m_image.Texture = DecalManager.Instance?.GetDecalSprite(m_texId) is { } picture ? UiTexture.Of(picture) : null;
    }
}
