using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>A vertical list filled by a populator from a dictionary variable: one row made from a template per element.</summary>
public static class HudLists
{
    /// <summary>The list's content rectangle and its row template (built inactive; fill the row, then call <see cref="Finish"/>).</summary>
    public static (RectTransform Content, Image Row) Begin(Transform parent, string name, UiAnchor anchor, Vector2 position, float width, Vector2 rowSize,
        float spacing = 8f)
    {
        RectTransform content = UiObjects.Create(name, parent);
        content.Place(anchor, position, new Vector2(width, 0f));
        content.SceneObject.SetActive(false);
        VerticalLayoutGroup layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.Spacing = spacing;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Image row = UiObjects.Create<Image>("Row", content.Transform);
        row.RectTransform.Place(UiAnchor.Top, Vector2.Zero, rowSize);
        row.Sprite = ScreenKit.Rounded(14);
        row.Type = ImageType.Sliced;
        row.Colour = new Colour(1f, 1f, 1f, 0.07f);
        row.RaycastTarget = false;
        row.SceneObject.AddComponent<UIDataDictionary>();
        return (content, row);
    }

    /// <summary>Turns the row into the template of a populator bound to the variable, and shows the list.</summary>
    public static UIGridPopulator Finish(RectTransform content, Image row, string variable, int maxRows)
    {
        // The template stays inactive, so its widgets never bind to its own dictionary and each copy binds to its own.
        row.SceneObject.SetActive(false);
        UIGridPopulator list = content.SceneObject.AddComponent<UIGridPopulator>();
        list.m_itemTemplate = row.SceneObject;
        list.m_maxItems = maxRows;
        DD_PopulateUIGridPopulator bind = content.SceneObject.AddComponent<DD_PopulateUIGridPopulator>();
        bind.m_variableName = variable;
        // The list's own rows bind to their own dictionaries; the populator binds to the screen's.
        bind.m_dataDictionary = FindDictionaryAbove(content.Transform.Parent);
        content.SceneObject.SetActive(true);
        return list;
    }

    private static UIDataDictionary? FindDictionaryAbove(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIDataDictionary>() is { } dd)
            {
                return dd;
            }
        }
        return null;
    }
}
