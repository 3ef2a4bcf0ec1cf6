using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// A grid of cells on its object, one per element of its list variable, placed by anchors (so they sit right in the
/// frame the list arrives, before any layout pass). Cells are made by the builder when first needed and reused;
/// each element goes to the cell's <see cref="IGridPopulatorItem"/> components.
/// </summary>
public sealed class DdButtonGrid : UIDataDictionaryListener
{
    public int Columns = 4;
    public Vector2 CellSize = new(90f, 90f);
    public float Spacing = 12f;
    public Func<Transform, int, SceneObject>? MakeCell;
    private readonly List<SceneObject> m_cells = new();

    public IReadOnlyList<SceneObject> Cells => m_cells;

    public int ShownCount { get; private set; }

    public override void OnVariableUpdated(object? value)
    {
        var elements = new List<object?>();
        if (value is IEnumerable list and not string)
        {
            foreach (object? element in list)
            {
                elements.Add(element);
            }
        }
        while (m_cells.Count < elements.Count && MakeCell != null)
        {
            m_cells.Add(MakeCell(Transform, m_cells.Count));
        }
        for (int i = 0; i < m_cells.Count; i++)
        {
            SceneObject cell = m_cells[i];
            bool shown = i < elements.Count;
            cell.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            if (cell.GetComponent<RectTransform>() is { } rect)
            {
                int column = i % Math.Max(1, Columns);
                int row = i / Math.Max(1, Columns);
                rect.Place(UiAnchor.TopLeft, new Vector2(column * (CellSize.X + Spacing), -row * (CellSize.Y + Spacing)), CellSize);
                rect.Pivot = new Vector2(0f, 1f);
            }
            foreach (IGridPopulatorItem item in cell.GetComponentsInChildren<IGridPopulatorItem>(true))
            {
                item.OnInitItem(elements[i]);
            }
            // The item hides itself for an element it cannot show (a decal without a picture).
            if (elements[i] is Dictionary<string, object?> && cell.GetComponentInChildren<DecalItem>(true) is { } decal && string.IsNullOrEmpty(decal.m_texId))
            {
                cell.SetActive(false);
            }
        }
        ShownCount = Math.Min(elements.Count, m_cells.Count);
    }
}
