/*
 * Runs one visit to the garage as a small menu state machine. Enter records the car's look and
 * decal ids, SetState moves between menus and tells the widgets which bars to show, and Exit
 * either submits the result or restores the record. Menu handlers check m_state before they touch
 * the car editor, so the same button or gesture can mean different things in different menus. The
 * price is never tracked step by step: UpdateCost compares the editor's decals with the ids from
 * entry, so it has to run after an edit that changes that list. ChooseCamera sets m_currentCam,
 * which the decal menus read as they open, so the view is chosen first.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using KV.CameraManager;

/// <summary>
/// The garage screen on which the player paints the local player's car and places, edits, mirrors, clones and
/// deletes decals on it. Every edit goes through <see cref="CarEditor"/>; the screen keeps the menu state, pushes
/// its variables to the bound widgets, prices the decals added during the visit and, on the way out, saves
/// through "customiseVehicle" after the affordability flow or puts back what the car had on entry.
/// </summary>
public partial class VehicleCustomiseScreen : SingletonFEScreen<VehicleCustomiseScreen>, IDragHandler
{
    public const string k_screenName = "VehicleCustomiseScreen";
    public const string k_cameraPrefix = "customise_";
    public const float k_cameraBlendSeconds = 1f;
    public const int k_minColorPresets = 10;

    /// <summary>
    /// Together with m_decalDragDirection and m_invScreenSize this turns a drag delta into the
    /// amounts given to MoveDecal. This factor is a tuning value, while ChooseCamera overwrites the
    /// direction for each view.
    /// </summary>
    public Vector2 m_decalDragScale = Vector2.One;
    public float m_decalRotScale = 0.1f;
    public float m_decalSizeScale = 0.1f;
    public Vector2 m_decalDragDirection = Vector2.One;
    /// <summary>
    /// True for the front and rear views, where OnDrag swaps the two drag axes before it scales
    /// them.
    /// </summary>
    public bool m_decalDragFlipHV;
    private UIDataDictionary? m_dd;
    public CarCustomisationCamera.eAngle m_currentCam = CarCustomisationCamera.eAngle.Default;
    /// <summary>
    /// One row per decal in the editor's list, in the same order, so a row's index is also the
    /// index passed to DeleteDecal and EditDecal. SetState rebuilds the rows on each entry to
    /// EditDecals.
    /// </summary>
    public List<Dictionary<string, object?>> m_editDecalList = new();
    /// <summary>
    /// Index into the editor's decal list, or -1 when nothing is selected; the delete and edit
    /// handlers refuse negative values.
    /// </summary>
    public int m_selectedDecalIndex = -1;
    public List<string> m_categoryIds = new();
    public int m_currentCategory;
    public eState m_state = eState.MainMenu;
    /// <summary>
    /// One divided by the screen width and height, taken once in Enter, so drags are measured as
    /// fractions of the screen.
    /// </summary>
    public Vector2 m_invScreenSize = Vector2.One;
    public PinchZoomInput m_pinchZoomInput = new();
    public CarCustomisationCamera? m_activeCam;
    public VehicleDefinition? m_carDef;
    private static readonly RunLocal<Colour> g_lastColor = new(() => Colour.White);
    /// <summary>
    /// The customisation string as it was on entry; Exit writes it back to the car, and to the
    /// roster for an owned car, when the visit is reverted.
    /// </summary>
    public string m_oldCustomisation = string.Empty;
    /// <summary>
    /// Texture ids on the car at entry, duplicates included. UpdateCost works on a copy, because
    /// this list must stay whole for the entire visit.
    /// </summary>
    public List<string> m_oldDecalIDs = new();
    public ResourceCollection m_totalCost = new();
    /// <summary>
    /// Decals that are being charged for, rebuilt by each UpdateCost; Exit also logs them, joined
    /// with commas.
    /// </summary>
    public List<string> m_newDecals = new();
    public float m_startTime;
    /// <summary>
    /// The car being edited, null outside a visit. Exit clears it, and the exit methods then just
    /// leave the screen.
    /// </summary>
    private NetVehicle? m_car;

    /// <summary>The last colour picked; kept across visits of the screen.</summary>
    public Colour LastColor
    {
        get => g_lastColor.Value;
        set => g_lastColor.Value = value;
    }

    public UIDataDictionary? DataDictionary => m_dd;

    /// <summary>
    /// The part of the screen the screen's panels leave free for the car, as viewport fractions (xMin, yMin, xMax,
    /// yMax; y up): the customisation cameras frame the car inside it. The whole screen until the layout says.
    /// </summary>
    public Vector4 FreeView { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The screen when it is loaded; unlike <see cref="SingletonFEScreen{T}.Instance"/> it never loads it.</summary>
    public static VehicleCustomiseScreen? Loaded => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_dd = GetComponent<UIDataDictionary>();
    }

    // ---- entry and exit ----

    private void OnTransitionInStarted() => Enter();

    /// <summary>Starts a visit on the local player's car; without one the screen stays empty and says so in the log.</summary>
    public void Enter()
    {
        WorldNetController? world = WorldNetController.Instance;
        NetVehicle? car = world?.LocalPlayerVehicle;
        // Everything below relies on these three: a live car, its customisable body and the
        // editor. Clearing m_car on failure makes a later exit take the LeaveWithoutCar path
        // instead of saving or reverting.
        if (!car.IsAlive() || car!.CustomCar == null || CarEditor.Instance == null)
        {
            Debug.LogError("VehicleCustomiseScreen: no local car with a customisable body (or no car editor) to edit");
            m_car = null;
            return;
        }
        m_car = car;
        world!.LocalPlayer?.SetGameState(NetPlayer.eGameState.CUSTOMISING_VEHICLE);
        car.Vehicle?.GetControls()?.Park();
        WorldController.Instance?.DisableWorldUI();
        m_startTime = Time.RealTimeSinceStartup;
        SetState(eState.MainMenu);
        // The Max with 1 keeps a zero-sized screen from causing a division by zero.
        m_invScreenSize = new Vector2(1f / Math.Max(1f, UiScreen.Width), 1f / Math.Max(1f, UiScreen.Height));
        m_carDef = VehicleParams.Instance?.GetDefinition(car.DefId);
        // BeginEdit comes before the decal ids are read, because the baseline for pricing is taken
        // from the editor's own list and not from the car.
        CarEditor.Instance.BeginEdit(car.CustomCar, m_carDef);
        m_oldCustomisation = car.CustomCar.CustomisationData ?? string.Empty;
        m_oldDecalIDs = TextureIds(CarEditor.Instance.m_decals);
        PushColorPresets();
        m_categoryIds = DecalParams.Instance?.GetAllCategoryIDs() ?? new List<string>();
        m_currentCategory = 0;
        // The cycle steps before it tests, so the search begins at the entry after index 0 when
        // there are several categories. It also fills the decal list and price widgets for the
        // first time.
        OnGategoryCycle(1);
        UpdateCost();
        Push("is_car_owned", PlayerData.GetVehicleRoster()?.GetVehicle(car.VehicleId) != null);
        GameplayTracker.LogWithPlayerPos("car_customise_start", new Dictionary<string, object?> { ["car_id"] = car.DefId });
    }

    /// <summary>
    /// True from a successful Enter until Exit has finished with the car.
    /// </summary>
    public bool IsEditing => m_car != null;

    public void ExitAndSave()
    {
        if (m_car == null)
        {
            LeaveWithoutCar();
            return;
        }
        // Exit runs only when the flow reports a purchase. Otherwise m_car and the editing session
        // stay as they are, and the player can go on editing or revert.
        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.CUSTOMISE_CAR, m_totalCost, bought =>
        {
            if (bought)
            {
                Exit(true);
            }
        }, true);
    }

    public void ExitAndRevert()
    {
        if (m_car == null)
        {
            LeaveWithoutCar();
            return;
        }
        Exit(false);
    }

    /// <summary>Escape on the desktop: one menu back, and out (reverting) from the main menu.</summary>
    private void OnBackButton()
    {
        if (m_state == eState.MainMenu)
        {
            ExitAndRevert();
        }
        else
        {
            OnBack();
        }
    }

    private void LeaveWithoutCar() => FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);

    /// <summary>
    /// Ends the visit for both outcomes. The shared tail logs the visit, returns the player to the
    /// open world state and clears m_car before the flow event is sent, so IsEditing is already
    /// false when that event goes out.
    /// </summary>
    private void Exit(bool apply)
    {
        NetVehicle car = m_car!;
        CarEditor editor = CarEditor.Instance!;
        // Counted before EndEdit, while the editing session is still open.
        int decalCount = editor.m_decals.Count;
        editor.EndEdit();
        int cashCost;
        string customisationId;
        if (apply)
        {
            // The customisation data is read from the car after EndEdit. The cost goes in as a
            // separate collection, because UpdateCost clears and refills m_totalCost in place.
            new CustomiseVehicleLogic(car.VehicleId, car.CustomCar!.CustomisationData ?? string.Empty, Copy(m_totalCost)).Submit(null);
            cashCost = m_totalCost.GetResourceAmount(eResourceType.cash);
            customisationId = string.Join(",", m_newDecals);
        }
        else
        {
            car.CustomCar!.SetCustomisations(m_oldCustomisation);
            PlayerVehicleRoster? roster = PlayerData.GetVehicleRoster();
            // A car missing from the player's roster has no stored entry to restore, so only the
            // car in the world is put back.
            if (roster?.GetVehicle(car.VehicleId) != null)
            {
                roster._SetCustomisations(car.VehicleId, m_oldCustomisation);
            }
            cashCost = 0;
            customisationId = string.Empty;
        }
        GameplayTracker.LogWithPlayerPos("car_customise_complete", new Dictionary<string, object?>
        {
            ["decal_count"] = decalCount,
            ["cost_cash"] = cashCost,
            ["customization_id"] = customisationId,
            ["time_spent"] = (int)MathF.Round(Time.RealTimeSinceStartup - m_startTime),
        });
        WorldNetController.Instance?.LocalPlayer?.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
        WorldController.Instance?.EnableWorldUI();
        m_car = null;
        FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
    }

    public void DebugEnter() => FEFlowController.Instance?.SendFlowEvent("ON_CUSTOMISE_VEHICLE", string.Empty);

    // ---- menus ----

    public void SetState(eState state)
    {
        m_state = state;
        CarEditor? editor = CarEditor.Instance;
        switch (state)
        {
            case eState.MainMenu:
                ChooseCamera(CarCustomisationCamera.eAngle.Default);
                PushBars("Exit", "None", "None");
                break;
            case eState.ChooseCustOption:
                PushBars("ChooseCustOption", "SelectCarAngle", "None");
                break;
            case eState.ChooseDecals:
                editor?.OnSetupDecalView(m_currentCam);
                PushBars("ChooseDecals", "ApplyDecal", "ColorPicker");
                break;
            case eState.ChoosePaintColor:
                PushBars("None", "ApplyColor", "ColorPicker");
                break;
            case eState.EditDecals:
                editor?.OnSetupDecalView(m_currentCam);
                // The null leaves right_bar_state as it was, whereas "None" would be pushed as a
                // new value.
                PushBars("EditDecals", "Back", null);
                m_editDecalList.Clear();
                m_selectedDecalIndex = -1;
                List<DecalManager.Decal> decals = editor?.m_decals ?? new List<DecalManager.Decal>();
                for (int i = 0; i < decals.Count; i++)
                {
                    m_editDecalList.Add(new Dictionary<string, object?> { ["index"] = i, ["tex_id"] = decals[i].m_texId ?? string.Empty, ["selected"] = false });
                }
                // The pushed list is new but shares its row dictionaries with m_editDecalList, so
                // SelectAppliedDecal can change the flags in place and push again.
                Push("applied_decals", new List<Dictionary<string, object?>>(m_editDecalList));
                break;
        }
    }

    private void PushBars(string footer, string left, string? right)
    {
        Push("footer_state", footer);
        Push("left_bar_state", left);
        if (right != null)
        {
            Push("right_bar_state", right);
        }
    }

    public void OnSelectCamera(string name)
    {
        // Enum.TryParse also accepts numbers and comma-separated names. IsDefined rejects values
        // that are not a declared view, and the int test rejects numeric text even when it matches
        // one. So "left" passes, since case is ignored, but "1" does not.
        if (!Enum.TryParse(name, true, out CarCustomisationCamera.eAngle view) || !Enum.IsDefined(view) || int.TryParse(name, out _))
        {
            return;
        }
        // The camera is set first, since the decal menus opened from here hand m_currentCam to the
        // editor.
        ChooseCamera(view);
        SetState(eState.ChooseCustOption);
    }

    public void OnSelectNewDecal()
    {
        if (m_state == eState.ChooseCustOption) SetState(eState.ChooseDecals);
    }

    public void OnSelectChoosePaintColor()
    {
        if (m_state == eState.ChooseCustOption) SetState(eState.ChoosePaintColor);
    }

    public void OnSelectEditDecals()
    {
        if (m_state == eState.ChooseCustOption) SetState(eState.EditDecals);
    }

    public void OnChooseDecal(DecalItem item)
    {
        if (m_state == eState.ChooseDecals)
        {
            CarEditor.Instance?.SetDecal(item.m_texId);
            // The decal being placed shows on the car at once, so its price shows with it.
            UpdateCost();
        }
        else if (m_state == eState.EditDecals)
        {
            SelectAppliedDecal(item.GetIndex());
        }
    }

    /// <summary>
    /// Marks one row as selected and turns the camera to a side the decal lies on. An index outside
    /// the editor's list still updates the rows and the bar, but leaves the camera alone.
    /// </summary>
    private void SelectAppliedDecal(int index)
    {
        Push("left_bar_state", "EditDecal");
        m_selectedDecalIndex = index;
        for (int i = 0; i < m_editDecalList.Count; i++)
        {
            m_editDecalList[i]["selected"] = i == index;
        }
        Push("applied_decals", new List<Dictionary<string, object?>>(m_editDecalList));
        List<DecalManager.Decal>? decals = CarEditor.Instance?.m_decals;
        if (decals == null || index < 0 || index >= decals.Count)
        {
            return;
        }
        // The mask holds one bit per side, and the first match in g_sideOrder wins: a decal with
        // both the Top and Left bits set is shown from the left. With no matching bit the view
        // does not change.
        int mask = decals[index].m_maskId;
        foreach (CarCustomisationCamera.eAngle side in g_sideOrder)
        {
            if ((mask & (int)side) != 0)
            {
                ChooseCamera(side);
                return;
            }
        }
    }

    private static readonly CarCustomisationCamera.eAngle[] g_sideOrder =
    [
        CarCustomisationCamera.eAngle.Left, CarCustomisationCamera.eAngle.Top, CarCustomisationCamera.eAngle.Right,
        CarCustomisationCamera.eAngle.Front, CarCustomisationCamera.eAngle.Rear,
    ];

    public void OnUpdateColor(ColorPicker picker) => UpdateColor(picker.Color);

    public void OnUpdateColor(ColorItem item) => UpdateColor(item.Color);

    /// <summary>
    /// A colour counts only in the paint and decal menus; elsewhere it is dropped and LastColor
    /// keeps its value.
    /// </summary>
    public void UpdateColor(Colour colour)
    {
        CarEditor? editor = CarEditor.Instance;
        if (m_state == eState.ChoosePaintColor)
        {
            LastColor = colour;
            editor?.SetPaintColor(colour);
        }
        else if (m_state == eState.ChooseDecals)
        {
            LastColor = colour;
            editor?.SetDecalColor(colour);
        }
    }

    /// <summary>
    /// Commits first and then leaves through OnBack, which itself calls RevertPaintColor or
    /// CancelEditDecal. Swapping the order would run those on work not yet committed.
    /// </summary>
    public void OnApply()
    {
        CarEditor? editor = CarEditor.Instance;
        if (m_state == eState.ChoosePaintColor)
        {
            editor?.CommitPaintColor();
        }
        else if (m_state == eState.ChooseDecals)
        {
            editor?.BakeDecal();
            editor?.EndEditDecal();
        }
        // LastColor leads the presets, so pushing them here puts the colour just used in first
        // place.
        PushColorPresets();
        UpdateCost();
        OnBack();
    }

    /// <summary>
    /// Goes back one menu and drops uncommitted work. The main menu has no case, so nothing happens
    /// there.
    /// </summary>
    public void OnBack()
    {
        CarEditor? editor = CarEditor.Instance;
        switch (m_state)
        {
            case eState.ChooseCustOption:
                SetState(eState.MainMenu);
                break;
            case eState.ChoosePaintColor:
                editor?.RevertPaintColor();
                SetState(eState.ChooseCustOption);
                break;
            case eState.ChooseDecals:
            case eState.EditDecals:
                editor?.CancelEditDecal();
                SetState(eState.ChooseCustOption);
                // A decal being placed is already included in the price, so the total is worked
                // out again once it has been cancelled.
                UpdateCost();
                break;
        }
    }

    public void OnMirrorDecal()
    {
        if (m_state == eState.ChooseDecals) CarEditor.Instance?.ToggleDecalMirrored();
    }

    public void OnDeleteSelectedDecal()
    {
        if (m_state != eState.EditDecals || m_selectedDecalIndex < 0 || CarEditor.Instance is not { } editor)
        {
            return;
        }
        editor.DeleteDecal(m_selectedDecalIndex);
        // Entering the menu again renumbers the rows to match the shortened list and clears the
        // selection, so the old index cannot be used for a second delete.
        SetState(eState.EditDecals);
        UpdateCost();
    }

    public void OnEditSelectedDecal()
    {
        if (m_state != eState.EditDecals || m_selectedDecalIndex < 0 || CarEditor.Instance is not { } editor)
        {
            return;
        }
        int index = m_selectedDecalIndex;
        // The menu opens before EditDecal, so the decal view is set up for the current camera by
        // the time the editor picks up the decal. SelectAppliedDecal has normally already turned
        // that camera to the decal's side.
        SetState(eState.ChooseDecals);
        editor.EditDecal(index);
    }

    public void CloneToOppositeSide()
    {
        // The && binds tighter than the ||, so this returns for a view that is neither left nor
        // right, or when there is no editor.
        if (m_currentCam != CarCustomisationCamera.eAngle.Left && m_currentCam != CarCustomisationCamera.eAngle.Right || CarEditor.Instance is not { } editor)
        {
            return;
        }
        editor.CloneSideDecals(m_currentCam);
        editor.BakeDecal();
        UpdateCost();
        // The switch to the other side comes last, because CloneSideDecals needs the source side
        // that m_currentCam still holds. The player then sees the copies.
        ChooseCamera(m_currentCam == CarCustomisationCamera.eAngle.Left ? CarCustomisationCamera.eAngle.Right : CarCustomisationCamera.eAngle.Left);
    }

    public void OnResetCar()
    {
        // A negative default means the car has no preset to return to, so only the price is
        // refreshed. An index past the end of the presets passes null to ResetCar.
        if (m_carDef != null && m_carDef.m_defaultPresetCustomisation >= 0)
        {
            string[] presets = m_carDef.m_presetCustomisations ?? Array.Empty<string>();
            int index = m_carDef.m_defaultPresetCustomisation;
            CarEditor.Instance?.ResetCar(index < presets.Length ? presets[index] : null);
        }
        UpdateCost();
    }

    public void SetActiveCamera(CarCustomisationCamera camera)
    {
        m_activeCam = camera;
        // Sends the camera's own setting to the slider, so the widget starts where the camera is;
        // SetCameraSliderPos carries changes the other way.
        Push("cam_slider", camera.TweakSlider);
    }

    public void SetCameraSliderPos(Slider slider)
    {
        if (m_activeCam.IsAlive())
        {
            m_activeCam!.TweakSlider = slider.Value;
        }
    }

    // ---- decal categories ----

    public void OnGategoryCycle(int offset)
    {
        Assert.Test(offset != 0, "VehicleCustomiseScreen: a category cycle needs a non-zero offset");
        int count = m_categoryIds.Count;
        if (count == 0)
        {
            RefreshDecals();
            return;
        }
        for (int i = 0; i < count; i++)
        {
            m_currentCategory = MathUtils.Wrap(m_currentCategory + offset, 0, count - 1);
            if (RefreshDecals() > 0)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Shows the current category's decals and price and returns how many decals there are, which
    /// OnGategoryCycle uses to skip empty categories. Without a valid category the name is pushed
    /// as empty, and a missing price is shown as 0.
    /// </summary>
    public int RefreshDecals()
    {
        string? category = m_currentCategory >= 0 && m_currentCategory < m_categoryIds.Count ? m_categoryIds[m_currentCategory] : null;
        DecalParams? table = DecalParams.Instance;
        List<string> ids = table?.GetAllDecalIDs(category, m_carDef) ?? new List<string>();
        var rows = new List<Dictionary<string, object?>>(ids.Count);
        foreach (string id in ids)
        {
            rows.Add(new Dictionary<string, object?> { ["tex_id"] = id });
        }
        Push("all_decals", rows);
        Push("decal_cat", category ?? string.Empty);
        ResourceCollection? price = table?.GetCost(category);
        Push("decal_cost", price?.GetResourceAmount(eResourceType.cash) ?? 0);
        // The whole price, every resource in it: a category may cost gems, which the cash amount alone hides.
        Push("decal_price", Copy(price ?? new ResourceCollection()));
        return ids.Count;
    }

    // ---- views ----

    public void ChooseCamera(CarCustomisationCamera.eAngle view)
    {
        m_currentCam = view;
        m_decalDragFlipHV = view is CarCustomisationCamera.eAngle.Front or CarCustomisationCamera.eAngle.Rear;
        m_decalDragDirection = view switch
        {
            CarCustomisationCamera.eAngle.Right => new Vector2(-1f, -1f),
            CarCustomisationCamera.eAngle.Front => new Vector2(-1f, 1f),
            CarCustomisationCamera.eAngle.Rear => new Vector2(1f, -1f),
            _ => Vector2.One,
        };
        string id = k_cameraPrefix + view;
        CameraManager? cameras = CameraManager.Instance;
        // A world without the customisation rig keeps its camera rather than failing the lookup.
        if (cameras != null && cameras.m_cameras.ContainsKey(id))
        {
            cameras.TransitionToCamera(id, k_cameraBlendSeconds, CurveUtils.CurveType.kSineInOut);
        }
        Push("clone_available", view is CarCustomisationCamera.eAngle.Left or CarCustomisationCamera.eAngle.Right);
    }

    // ---- cost ----

    /// <summary>Prices the decals now on the car that were not on it on entry (a multiset difference, in list order).</summary>
    public void UpdateCost()
    {
        var before = new List<string>(m_oldDecalIDs);
        m_newDecals = TextureIds(CarEditor.Instance?.m_decals);
        // Each match uses up one entry of the copy, so duplicates are charged by number. With a, b
        // on entry and a, a, b, c now, the walk from the end keeps c, drops b, drops the second a
        // and keeps the first, leaving a, c to pay for. Going backwards lets RemoveAt work without
        // skipping items. Removing an old decal gives nothing back.
        for (int i = m_newDecals.Count - 1; i >= 0; i--)
        {
            if (before.Remove(m_newDecals[i]))
            {
                m_newDecals.RemoveAt(i);
            }
        }
        m_totalCost.Clear();
        DecalParams? table = DecalParams.Instance;
        foreach (string id in m_newDecals)
        {
            ResourceCollection? price = DecalPrice(table, id);
            if (price != null)
            {
                m_totalCost.AddResources(price);
            }
        }
        Push("total_cost", m_totalCost.GetResourceAmount(eResourceType.cash));
        Push("total_price", Copy(m_totalCost));
        // Without player resources to check against, the purchase is shown as not affordable.
        Push("can_afford", PlayerData.GetResources()?.CanAfford(m_totalCost) ?? false);
    }

    /// <summary>
    /// A decal's price: its category's. A committed decal the table has no definition (or category price) for
    /// costs nothing and is logged, so a table that lost an entry cannot stop the player from saving.
    /// </summary>
    public static ResourceCollection? DecalPrice(DecalParams? table, string id)
    {
        DecalDefinition? definition = table?.GetDefinition(id);
        // A missing table ends here too, since its lookup gives null; that is why the table can be
        // used without a check below.
        if (definition == null)
        {
            Debug.LogWarning("VehicleCustomiseScreen: the decal \"" + id + "\" has no definition in the decals table; it costs nothing");
            return null;
        }
        ResourceCollection? price = table!.GetCost(definition.m_category);
        if (price == null)
        {
            Debug.LogWarning("VehicleCustomiseScreen: the decal category \"" + definition.m_category + "\" has no price; the decal \"" + id + "\" costs nothing");
        }
        return price;
    }

    // ---- decal placing ----

    public void OnDrag(PointerData eventData)
    {
        if (m_state != eState.ChooseDecals || CarEditor.Instance is not { } editor)
        {
            return;
        }
        // A two-finger gesture takes precedence, and its drag delta is ignored so that the decal
        // does not slide while it is turned or resized.
        if (m_pinchZoomInput.Calculate())
        {
            // The turn angle is converted from degrees to radians. The pinch becomes twice its
            // share of the screen width: a delta of 50 on a width of 1000 scales by 0.1.
            editor.RotateDecal(m_pinchZoomInput.TurnAngleDelta * (MathF.PI / 180f));
            editor.ScaleDecal(m_invScreenSize.X * m_pinchZoomInput.PinchDistanceDelta * 2f);
            return;
        }
        Vector2 delta = eventData.Delta;
        if (delta == Vector2.Zero)
        {
            return;
        }
        if (m_decalDragFlipHV)
        {
            delta = new Vector2(delta.Y, delta.X);
        }
        // The scaling applies after any axis swap. In the front view on a 1000 by 500 screen, with
        // m_decalDragScale at one, a delta of (100, 50) becomes (50, 100), then (0.05, 0.2), and
        // the direction makes it (-0.05, 0.2).
        delta *= m_invScreenSize * m_decalDragScale * m_decalDragDirection;
        editor.MoveDecal(delta.X, delta.Y);
    }

    /// <summary>The mouse wheel over the car: turns the placed decal, or with Shift held resizes it (one notch a step).</summary>
    public void OnWheel(float notches, bool resize)
    {
        if (m_state != eState.ChooseDecals || notches == 0f || CarEditor.Instance is not { } editor)
        {
            return;
        }
        if (resize)
        {
            editor.ScaleDecal(notches * m_decalSizeScale);
        }
        else
        {
            // In the same unit as the pinch turn, so the default of 0.1 is about 5.7 degrees a
            // notch.
            editor.RotateDecal(notches * m_decalRotScale);
        }
    }

    protected override void OnFrame()
    {
        // The car is tested as well as the state, because Exit clears m_car but leaves m_state
        // unchanged.
        if (m_state != eState.ChooseDecals || m_car == null || CarEditor.Instance is not { } editor)
        {
            return;
        }
        IUiInputSource input = UiInput.Source;
        // Held keys act on each frame, one step at a time, using the same step sizes as the wheel.
        if (input.KeyHeld(UiKey.Left)) editor.RotateDecal(m_decalRotScale);
        if (input.KeyHeld(UiKey.Right)) editor.RotateDecal(-m_decalRotScale);
        if (input.KeyHeld(UiKey.Up)) editor.ScaleDecal(m_decalSizeScale);
        if (input.KeyHeld(UiKey.Down)) editor.ScaleDecal(-m_decalSizeScale);
    }

    // ---- helpers ----

    public void PushColorPresets()
    {
        var presets = new List<Colour> { LastColor };
        if (m_carDef?.m_presetColors != null)
        {
            presets.AddRange(m_carDef.m_presetColors);
        }
        while (presets.Count < k_minColorPresets)
        {
            presets.Add(new Colour(0f, 0f, 0f, 0f));
        }
        Push("color_presets", presets);
    }

    private static List<string> TextureIds(List<DecalManager.Decal>? decals)
    {
        var ids = new List<string>();
        if (decals != null)
        {
            foreach (DecalManager.Decal decal in decals)
            {
                // A decal without a texture id still yields an entry, so the result has one id per
                // decal in list order.
                ids.Add(decal.m_texId ?? string.Empty);
            }
        }
        return ids;
    }

    /// <summary>
    /// Gives the receiver a collection of its own, so that the next m_totalCost.Clear() does not
    /// empty what a widget or a submitted purchase holds.
    /// </summary>
    private static ResourceCollection Copy(ResourceCollection cost)
    {
        var copy = new ResourceCollection();
        copy.Copy(cost);
        return copy;
    }

    private void Push(string name, object? value)
    {
        // Looks the dictionary up on demand if OnCreated has not found it yet; without one the
        // value is silently dropped.
        m_dd ??= GetComponent<UIDataDictionary>();
        m_dd?.SetVariable(name, value, true);
    }
}
