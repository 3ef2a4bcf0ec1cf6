using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>
/// A reward or a price on one line, through the resource widgets: a reward list bound to a variable of the screen's
/// dictionary fills a grid with a row per resource, each row the resource's icon and amount. An optional lead text
/// comes before the rows and a trail text after them ("Save [cash] 600", "[cash] 500 each"); the line keeps to its
/// side of its box and shrinks to fit it whole.
/// </summary>
public static class ResourceRewardLine
{
    public sealed record Parts(RectTransform Box, Label Lead, Label Trail, ResourceRewardList List, UIResourceGridPopulator Grid);

    public static Parts Build(Transform parent, string name, string variable, bool isCost, int size, UiAnchor anchor, Vector2 position, Vector2 extent,
        TextAnchor alignment, Colour colour, string lead = "", string trail = "", FontStyle style = FontStyle.Bold)
    {
        (RectTransform box, RectTransform line) = ShrinkToBox.Make(parent, name, anchor, position, extent, alignment);
        HorizontalLayoutGroup row = ScreenKit.Line(line.SceneObject, ResourceAmountView.Spacing(size));
        row.ChildAlignment = TextAnchor.MiddleLeft;
        Label leadLabel = ScreenKit.Text(line.Transform, "Lead", lead, size, UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, size), TextAnchor.MiddleLeft, style, colour);
        leadLabel.SceneObject.SetActive(lead.Length > 0);
        UIResourceGridPopulator grid = Grid(line.Transform, size, colour, style);
        Label trailLabel = ScreenKit.Text(line.Transform, "Trail", trail, size, UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, size), TextAnchor.MiddleLeft, style, colour);
        trailLabel.SceneObject.SetActive(trail.Length > 0);
        ResourceRewardList list = box.SceneObject.AddComponent<ResourceRewardList>();
        list.m_isCost = isCost;
        list.m_variableName = variable;
        return new Parts(box, leadLabel, trailLabel, list, grid);
    }

    /// <summary>The reward grid: a line of rows, each a resource's icon and amount, laid out by their own widths.</summary>
    public static UIResourceGridPopulator Grid(Transform parent, int size, Colour colour, FontStyle style = FontStyle.Bold)
    {
        RectTransform grid = UiObjects.Create("RewardGrid", parent);
        grid.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(size * 4f, size * 1.4f));
        ScreenKit.Line(grid.SceneObject, MathF.Round(size * 0.6f));
        ResourceAmountView amount = ResourceAmountView.Build(grid.Transform, "RewardRow", size, colour, style);
        SceneObject row = amount.SceneObject;
        UIDataDictionary rowValues = row.AddComponent<UIDataDictionary>();
        rowValues.m_variableNames.AddRange(["item_type", "type", "count", "is_item", "can_afford", "info", "general_type"]);
        row.AddComponent<ResourceListItem>();
        ResourceAmountLabel shown = row.AddComponent<ResourceAmountLabel>();
        (shown.Values, shown.View, shown.Colour) = (rowValues, amount, colour);
        row.SetActive(false);
        UIResourceGridPopulator populator = grid.SceneObject.AddComponent<UIResourceGridPopulator>();
        populator.m_animateInRewards = false;
        populator.m_itemTypes =
        [
            new UIResourceGridPopulator.GridItem { m_type = "resource", m_itemTemplate = row, m_numStartItems = 0 },
            new UIResourceGridPopulator.GridItem { m_type = "vip", m_itemTemplate = row, m_numStartItems = 0 },
        ];
        return populator;
    }
}
