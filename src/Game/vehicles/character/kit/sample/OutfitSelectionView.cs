/*
 * Builds the selection once the outfit controller reports ready: OnStart starts a routine that
 * polls every frame, then calls Build. Build makes the tabs and containers first, because the
 * outfit pass finds each view's parent by category, and sorts last. A later unlock or discovery
 * changes how a view looks but not its place, unless Sort is called again.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// The sample's outfit selection: one tab (a toggle in one group) and one container per category, the tabs of hidden
/// categories not shown; the first shown category's tab switched on; one outfit view per outfit in its category's
/// container, sorted shown before hidden, unlocked before locked, then by sorting order, highest first.
/// </summary>
public class OutfitSelectionView : Component
{
    public SceneObject? m_categoryTabTemplate;
    public SceneObject? m_containerTemplate;
    public SceneObject? m_outfitViewTemplate;
    public Transform? m_tabParent;
    public Transform? m_containerParent;
    public ToggleGroup? m_toggleGroup;

    public List<OutfitCategoryView> Tabs { get; } = new();

    public Dictionary<OutfitCategoryAsset, List<OutfitView>> Views { get; } = new();

    protected override void OnStart() => StartRoutine(BuildWhenReady());

    private System.Collections.IEnumerator BuildWhenReady()
    {
        OutfitController? controller;
        while ((controller = CharacterCustomizationFinderManager.GetOutfitController()) is not { IsReady: true })
        {
            yield return null;
        }
        Build(controller);
    }

    /// <summary>
    /// Meant to run once per selection: tabs and cloned objects are added to those already there,
    /// not replaced.
    /// </summary>
    public void Build(OutfitController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!m_categoryTabTemplate.IsAlive() || !m_containerTemplate.IsAlive() || !m_outfitViewTemplate.IsAlive())
        {
            Debug.LogError("OutfitSelectionView: the tab, container and outfit view templates must be set");
            return;
        }
        bool firstShown = true;
        var containers = new Dictionary<OutfitCategoryAsset, OutfitCategoryContainerView>();
        foreach (OutfitCategoryAsset category in controller.outfitCategoryAssets)
        {
            OutfitCategoryContainerView container = SceneObject.Clone(m_containerTemplate!, m_containerParent ?? Transform).GetComponent<OutfitCategoryContainerView>()!;
            containers[category] = container;
            SceneObject tabObject = SceneObject.Clone(m_categoryTabTemplate!, m_tabParent ?? Transform);
            OutfitCategoryView tab = tabObject.GetComponent<OutfitCategoryView>()!;
            Toggle? toggle = tabObject.GetComponent<Toggle>();
            if (toggle != null)
            {
                toggle.Group = m_toggleGroup;
                // For categories hidden, shown, shown this gives off, on, off. It must precede
                // Initialize, which reads IsOn to show or hide the container and only then starts
                // listening for changes.
                toggle.IsOn = !category.isInvisible && firstShown;
            }
            if (!category.isInvisible) firstShown = false;
            tabObject.SetActive(!category.isInvisible);
            tab.Initialize(category, container);
            Tabs.Add(tab);
            Views[category] = new List<OutfitView>();
        }
        foreach (OutfitAsset outfit in controller.outfitAssets)
        {
            // An outfit with no category, or one the controller does not list, gets no view; a
            // hidden category still has its container filled.
            if (outfit.outfitCategory == null || !containers.TryGetValue(outfit.outfitCategory, out OutfitCategoryContainerView? container))
            {
                continue;
            }
            OutfitView view = SceneObject.Clone(m_outfitViewTemplate!, container.Container).GetComponent<OutfitView>()!;
            view.SceneObject.SetActive(true);
            view.Initialize(outfit, controller);
            Views[outfit.outfitCategory].Add(view);
        }
        foreach (List<OutfitView> list in Views.Values)
        {
            // Sorting needs initialized views, since IsShown and IsLocked are both false until the
            // outfit and controller are set.
            Sort(list);
        }
    }

    /// <summary>Shown before hidden, unlocked before locked, then sorting order highest first; the sibling order follows.</summary>
    public static void Sort(List<OutfitView> views)
    {
        // A shown, unlocked outfit of order 1 comes before a shown, locked one of order 9. Ties
        // keep their previous order, as OrderBy is stable. ToList runs the query before the source
        // list is cleared below.
        List<OutfitView> sorted = views
            .OrderBy(v => v.IsShown ? 0 : 1)
            .ThenBy(v => v.IsLocked ? 1 : 0)
            .ThenByDescending(v => v.Outfit?.sortingOrder ?? 0)
            .ToList();
        views.Clear();
        views.AddRange(sorted);
        for (int i = 0; i < views.Count; i++)
        {
            views[i].Transform.SiblingIndex = i;
        }
    }
}
