/*
 * Drives both garage screens in a rendered window and judges them by panel rectangles and sampled
 * pixels. World builds a profile, a blue car and a screen manager without a server; the test then
 * pushes one screen at a time, steps frames so layout and drawing settle, and measures. Most
 * checks add a line to a shared failure list that is asserted at the very end, so one run reports
 * every problem at that size. UI points have y growing upwards while image rows grow downwards,
 * and At is the one place that converts between them.
 */
using System.Numerics;
using Kerbside.Content;
using Kerbside.Content.Screens;
using Kerbside.Content.Screens.Garage;
using Kerbside.Content.Vehicles;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// The garage's two screens in a real (virtual) window over a painted car, at the smallest and a common window
/// size: every panel lies inside the window, none overlaps another, the panels are drawn in the screens' look and
/// the car shows between them.
/// </summary>
public sealed class GarageScreensWindowTests : IDisposable
{
    /// <summary>
    /// Ties the roster entry, the current vehicle and the network vehicle together; all three must
    /// carry the same id.
    /// </summary>
    private const int k_vehicleId = 5;
    /// <summary>
    /// The blue is what Paint later searches for, so changing this colour means changing that
    /// method's thresholds too.
    /// </summary>
    private const string k_look = """{"col":[0.1,0.25,0.85,1],"decals":[]}""";
    /// <summary>
    /// The random suffix gives each test instance a folder of its own, so the three window sizes do
    /// not share screenshots or data.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-garage-" + Guid.NewGuid().ToString("N"));

    public GarageScreensWindowTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// Runs after the test method has returned, and so after the window host declared there has
    /// been disposed and no longer uses its data folder inside this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1600, 1200)]
    public void Both_screens_lay_out_inside_the_window_without_overlaps(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        using var host = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, TargetFrameRate = 0, DataFolder = Path.Combine(m_dir, "data") });
        using var templates = new RegistrationGroup();
        using var cars = VehicleTemplates.Register();
        VehicleCustomiseScreenTemplate.Register(templates);
        UpgradeScreenTemplate.Register(templates);
        FEScreenManager manager = World(out var camera, out var car);
        void Step(int n)
        {
            // Each frame is asserted, so a window that stops running fails at that frame and not
            // later on stale measurements.
            for (int i = 0; i < n; i++) Assert.True(host.Step());
        }
        Step(10);
        var failures = new List<string>();

        manager.PushScreen(VehicleCustomiseScreen.k_screenName, "");
        Step(30);
        VehicleCustomiseScreen customise = VehicleCustomiseScreen.Instance!;
        Assert.True(customise.IsEditing);
        // The list names only panels that this state shows, because a hidden panel counts as a
        // failure. The side bars are therefore missing here and appear in the list once a decal is
        // being placed.
        CheckLayout(failures, "main menu", width, height, "Header", "Footer", "ZoomPanel");
        Shoot(host, $"customise-{width}x{height}.png");

        customise.OnSelectCamera("Right");
        customise.OnSelectNewDecal();
        var star = new SceneObject("Star").AddComponent<DecalItem>();
        star.m_texId = "star";
        customise.OnChooseDecal(star);
        customise.UpdateColor(new Colour(1f, 0.85f, 0f, 1f));
        customise.OnWheel(3f, resize: true);
        Aim(camera, car, CarCustomisationCamera.eAngle.Right);
        // Active emitters could draw over the car and the bars, and the checks below depend on the
        // colour of single pixels.
        foreach (ParticleEmitter smoke in SceneObject.FindAll<ParticleEmitter>()) smoke.SceneObject.SetActive(false);
        Step(10);
        CheckLayout(failures, "placing a decal", width, height, "Header", "LeftBar", "RightBar", "Footer", "ZoomPanel");
        PngImage placing = Shoot(host, $"customise-decal-{width}x{height}.png");
        ExpectPanel(failures, placing, "LeftBar", "the left bar");
        ExpectPanel(failures, placing, "RightBar", "the palette bar");
        var decalCells = Rect("AllDecals");
        if (decalCells.Height < 100f) failures.Add($"the decal grid is {decalCells}");
        // The decal being placed shows on the car's side, in the picked colour, between the bars.
        UiRect left = Rect("LeftBar"), right = Rect("RightBar");
        (int decal, float decalX) = Yellow(placing, left.XMax + 4, right.XMin - 4, height);
        // Yellow looks at every second pixel both ways, so 40 samples stand for roughly 160 pixels
        // of visible decal.
        if (decal < 40) failures.Add($"{decal} yellow decal samples on the car");
        // The mouse: a drag over the car moves the decal, the wheel turns it, Shift and the wheel resize it, a
        // press on the palette colours it, and the apply button commits it.
        IUiInputSource previous = UiInput.Source;
        var mouse = new ScriptedUiInput();
        UiInput.Source = mouse;
        try
        {
            // The decal object is kept while its position, rotation and scale are copied out, so
            // each later comparison sets the live value against the one from before the input.
            DecalManager.Decal placed = CarEditor.Instance!.PlacedDecal;
            Vector2 pos = placed.m_pos;
            float rot = placed.m_rot, scale = placed.m_scale;
            // The pointer is moved and a frame stepped before the button goes down, so the press
            // lands at the new position and the move is not taken as part of the drag.
            mouse.MousePosition = new Vector2(width * 0.5f, height * 0.45f);
            Step(1);
            mouse.Press();
            Step(1);
            // Six moves of 12 units, one per frame, carry the pointer 72 units to the right as a
            // continuous drag instead of a single jump.
            for (int i = 1; i <= 6; i++)
            {
                mouse.MousePosition = new Vector2(width * 0.5f + i * 12f, height * 0.45f);
                Step(1);
            }
            mouse.Release();
            Step(1);
            if (placed.m_pos == pos) failures.Add($"a drag over the car left the decal at {pos}");
            Step(2);
            (int _, float draggedX) = Yellow(Shoot(host, $"customise-dragged-{width}x{height}.png"), left.XMax + 4, right.XMin - 4, height);
            // The changed field alone would not show the direction, so the picture is measured
            // too. The margin of 2 equals the sampling step, which keeps grid noise from passing
            // as movement. If no yellow is left the mean is 0 and this fails as well.
            if (draggedX <= decalX + 2f) failures.Add($"a drag to the right moved the decal from x {decalX} to {draggedX}");
            mouse.Scroll(new Vector2(0f, 2f));
            Step(2);
            if (placed.m_rot == rot) failures.Add("the wheel did not turn the decal");
            // Shift stays down while the scroll is processed and is let go before the next input,
            // so the palette press below is a plain one.
            mouse.PressKey(UiKey.LeftShift);
            mouse.Scroll(new Vector2(0f, -2f));
            Step(2);
            mouse.ReleaseKey(UiKey.LeftShift);
            if (placed.m_scale == scale) failures.Add("Shift and the wheel did not resize the decal");
            Colour before = placed.m_col;
            UiRect palette = Rect("Palette");
            // A point a tenth of the way across and two fifths of the way up the palette, taken
            // from its measured rectangle so that it holds at every window size.
            mouse.MousePosition = new Vector2(palette.XMin + palette.Width * 0.1f, palette.YMin + palette.Height * 0.4f);
            Step(1);
            mouse.Press();
            Step(2);
            mouse.Release();
            Step(1);
            if (placed.m_col == before) failures.Add("a press on the palette did not colour the decal");
            mouse.MousePosition = Rect("Apply").Centre;
            Step(1);
            mouse.Press();
            Step(1);
            mouse.Release();
            Step(2);
        }
        finally
        {
            // The input source is static and shared, so it is put back even when a step above
            // throws.
            UiInput.Source = previous;
        }
        // Returning to the option menu shows that the scripted click reached the apply button; no
        // handler was called directly for it.
        Assert.Equal(VehicleCustomiseScreen.eState.ChooseCustOption, customise.m_state);
        Assert.Equal(400, customise.DataDictionary!.GetInt("total_cost", -1));
        customise.OnSelectEditDecals();
        Step(2);
        // Picks the active row with index 0, the one decal just applied. When the applied list has
        // no visible width the row is null.
        DecalItem row = Rect("Applied") is { Width: > 0 } ? SceneObject.FindAll<DecalItem>().First(d => d.GetIndex() == 0 && d.SceneObject.ActiveInHierarchy) : null!;
        customise.OnChooseDecal(row);
        Step(10);
        CheckLayout(failures, "editing decals", width, height, "Header", "LeftBar", "Footer", "ZoomPanel");
        Shoot(host, $"customise-edit-{width}x{height}.png");
        customise.OnBack();
        customise.OnSelectChoosePaintColor();
        Step(10);
        Shoot(host, $"customise-paint-{width}x{height}.png");
        CheckLayout(failures, "painting", width, height, "Header", "LeftBar", "RightBar", "ZoomPanel");
        customise.ExitAndRevert();
        // The old screen is removed before the next is pushed. Both have a panel called Header,
        // and Rect takes the first active match, so two live screens could be measured as one.
        manager.RemoveScreen(VehicleCustomiseScreen.k_screenName, "");
        Step(20);

        manager.PushScreen(UpgradeScreen.k_screenName, "");
        Step(30);
        // The tuning view as the rig's camera places it, framed in what the panels leave free.
        camera.FieldOfView = CustomisationCameras.FieldOfView;
        (camera.Transform.Position, camera.Transform.Rotation) = TuningViewCamera.Pose(car.Transform, TuningViewCamera.DefaultDirection,
            CarCustomisationCamera.LocalBox(car.Transform), UpgradeScreen.Loaded!.FreeView, camera.FieldOfView, (float)width / height);
        Step(3);
        CheckLayout(failures, "upgrades", width, height, "Header", "Parts", "Details");
        PngImage upgrade = Shoot(host, $"upgrade-{width}x{height}.png");
        ExpectPanel(failures, upgrade, "Details", "the upgrade details");
        // The whole car shows right of the panels: its paint is there, and touches no edge of the window.
        UiRect panels = Rect("Details");
        (int paint, int atEdge) = Paint(upgrade, panels.XMax, width, height);
        // The car may be partly lost behind the panels without touching a window edge, so a
        // minimum amount of paint is required as well: 200 samples is roughly 800 pixels.
        if (paint < 200) failures.Add($"{paint} painted samples of the car right of the panels");
        if (atEdge > 0) failures.Add($"the car is cut by the window's edge ({atEdge} painted samples on it)");
        // Every stat bar of the starting car shows a clear part filled, the power bar no more than a third.
        foreach (string stat in new[] { "power", "handling", "traction", "boost" })
        {
            RectTransform track = SceneObject.FindAll<RectTransform>().First(r => r.SceneObject.Name == stat + "Track");
            // Dividing the bar's width by its track's on screen gives a share that does not depend
            // on the window size: a 30 wide bar in a 120 wide track is 0.25.
            float fill = UiSpace.ScreenRect(track.Transform.Find("Bar")!.SceneObject.GetComponent<RectTransform>()!, null).Width / UiSpace.ScreenRect(track, null).Width;
            if (fill < 0.12f || (stat == "power" && fill > 0.34f)) failures.Add($"the {stat} bar of the starting car fills {fill:0.00}");
        }
        // The longest caption of the buy button, the price with "not enough", sits on one line inside the button.
        PlayerData.GetResources()!._SetResource(eResourceType.cash, 10, false);
        SceneObject.FindFirst<UpgradeScreen>()!.Refresh();
        Step(3);
        Shoot(host, $"upgrade-poor-{width}x{height}.png");
        // The parent is matched as well as the name, so that a view called Price elsewhere is not
        // measured by mistake.
        ResourceAmountView buyPrice = SceneObject.FindAll<ResourceAmountView>().First(v => v.Name == "Price" && v.Transform.Parent!.SceneObject.Name == "Buy");
        UiRect buyRect = Rect("Buy");
        if (!buyPrice.Reading.Contains("not enough", StringComparison.Ordinal) || buyPrice.ShownType != "cash") failures.Add($"the buy price reads \"{buyPrice.Reading}\"");
        UiRect priceRect = UiSpace.ScreenRect(buyPrice.Line!, null);
        if (priceRect.XMin < buyRect.XMin - 0.5f || priceRect.XMax > buyRect.XMax + 0.5f) failures.Add($"the buy price \"{buyPrice.Reading}\" spans {priceRect} in the button {buyRect}");
        foreach (Label part in buyPrice.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy))
        {
            // A wrapped caption could still fit the button's width, so the line count is checked
            // apart from the horizontal span.
            if (part.Layout.Lines.Count > 1) failures.Add($"the buy price's \"{part.Text}\" takes {part.Layout.Lines.Count} lines");
        }
        // With the cash restored, the same screen must leave the poor state again, which shows
        // that the refresh works in both directions.
        PlayerData.GetResources()!._SetResource(eResourceType.cash, 50_000, false);
        SceneObject.FindFirst<UpgradeScreen>()!.Refresh();
        Assert.Equal(UpgradeScreen.k_canAfford, SceneObject.FindFirst<UpgradeScreen>()!.DataDictionary!.GetString("state", null));
        // The collected failures are reported together, one per line, after both screens have been
        // walked through.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Builds in dependency order: the profile and vehicle tables first, then the car from its
    /// definition, then the look and the editor, and the screen manager last. The caller must
    /// already have registered the layers, vehicle templates and screen templates.
    /// </summary>
    private static FEScreenManager World(out Camera camera, out RaceCar car)
    {
        new SceneObject("Management").AddComponent<ServerTransactionController>();
        PlayerData profile = new SceneObject("PlayerData").AddComponent<PlayerData>();
        profile.m_resources._SetResource(eResourceType.cash, 50_000, false);
        // The look is itself JSON but travels as a string, so it is serialised once more to escape
        // its quotes. Pasting it in directly would make it a nested object.
        profile.m_vehicleRoster.OnSetPlayerVehicles(
            $$"""{"vehicles": [{"vehicle_id": {{k_vehicleId}}, "def_id": "hatch_d", "cust_data": {{MiniJSON.Json.Serialize(k_look)}}}]}""", null);
        profile.m_vehicleRoster.SetCurrentVehicle(k_vehicleId);
        var tables = new SceneObject("Tables").AddComponent<VehicleParams>();
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        var file = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(File.ReadAllText(Path.Combine(dir!.FullName, "server", "LocalServer", "Data", "Tables", "vehicles.json")))!;
        tables.ReadGameData((Dictionary<string, object?>)((List<object?>)file["segments"]!)[0]!);

        var scene = DriveTestScene.Build();
        VehicleDefinition definition = tables.GetDefinition("hatch_d")!;
        car = DriveTestScene.SpawnCar(definition.m_template, scene.Spawn);
        // Six zeros are the levels of a car without upgrades, and the network vehicle below is
        // given the same, so handling and network state agree.
        car.InitHandling(definition, new int[6]);
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        NetVehicle net = car.SceneObject.AddComponent<NetVehicle>();
        world.SetLocalPlayerVehicle(net);
        world.LocalPlayer = new SceneObject("LocalPlayer").AddComponent<NetPlayer>();
        CarAppearanceManagers.Add();
        CarAppearanceManagers.Dress(car, k_look);
        net.Init(1, k_vehicleId, "hatch_d", new int[6], k_look);
        new SceneObject("Editor").AddComponent<CarEditor>();
        camera = scene.Camera;
        Aim(camera, car, CarCustomisationCamera.eAngle.Default);

        var root = new SceneObject("ScreenManager");
        // The root stays inactive until the stack, the default stack name and both placeholders
        // are in place, so the manager does not become active half configured.
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        FEScreenManager manager = root.AddComponent<FEScreenManager>();
        manager.m_stacks.Add(new FEScreenManager.Stack("game"));
        manager.m_defaultStack = "game";
        VehicleCustomiseScreenTemplate.AddPlaceholder(root.Transform);
        UpgradeScreenTemplate.AddPlaceholder(root.Transform);
        root.SetActive(true);
        return manager;
    }

    /// <summary>Where the paint shop's camera for that view stands (the window scene has no camera rig).</summary>
    private static void Aim(Camera camera, RaceCar car, CarCustomisationCamera.eAngle view)
    {
        Transform t = car.Transform;
        camera.Transform.Position = t.TransformPoint(CarCustomisationCamera.LocalPoint(view, 0.5f));
        // Aims half a unit above the car's origin, so the view centres on the body and not on the
        // ground under it.
        camera.Transform.LookAt(t.Position + Vector3.UnitY * 0.5f, Vector3.UnitY);
    }

    /// <summary>The named panels are inside the window and apart from each other (a little touching allowed).</summary>
    private static void CheckLayout(List<string> failures, string when, int width, int height, params string[] panels)
    {
        // Brings pending layout up to date first; otherwise the rectangles could be those from
        // before the latest change.
        CanvasUpdates.PerformUpdate();
        var rects = panels.Select(name => (name, Rect(name))).ToList();
        foreach (var (name, rect) in rects)
        {
            // Rect returns an empty rectangle for a panel that is missing or inactive, so this
            // line catches those as well as collapsed ones.
            if (rect.Width <= 0f || rect.Height <= 0f) failures.Add($"{when}: {name} is not shown ({rect})");
            // Half a unit of slack on each side absorbs rounding from the canvas scale.
            if (rect.XMin < -0.5f || rect.YMin < -0.5f || rect.XMax > width + 0.5f || rect.YMax > height + 0.5f)
            {
                failures.Add($"{when}: {name} {rect} leaves the {width}x{height} window");
            }
        }
        for (int i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a panel with itself.
            for (int j = i + 1; j < rects.Count; j++)
            {
                UiRect a = rects[i].Item2, b = rects[j].Item2;
                // The overlap must exceed one unit on both axes. If one panel ends at x 300, a
                // neighbour starting at 299 is accepted and one starting at 298 is reported,
                // provided they also share height.
                bool overlap = a.XMin < b.XMax - 1f && b.XMin < a.XMax - 1f && a.YMin < b.YMax - 1f && b.YMin < a.YMax - 1f;
                if (overlap) failures.Add($"{when}: {rects[i].name} {a} overlaps {rects[j].name} {b}");
            }
        }
    }

    /// <summary>
    /// Searches by object name among active objects and takes the first, so a name should be unique
    /// among what is shown. With no match the result is an empty rectangle, not an exception.
    /// </summary>
    private static UiRect Rect(string name)
    {
        SceneObject? o = SceneObject.FindAll<RectTransform>().Select(r => r.SceneObject).FirstOrDefault(s => s.Name == name && s.ActiveInHierarchy);
        return o?.GetComponent<RectTransform>() is { } rect ? UiSpace.ScreenRect(rect, null) : default;
    }

    private static void ExpectPanel(List<string> failures, PngImage image, string name, string what)
    {
        UiRect rect = Rect(name);
        // One pixel decides: 6 units in from the left edge, past the border, at half height. The
        // panel needs to be free of content there.
        Colour32 drawn = At(image, new Vector2(rect.XMin + 6f, rect.Centre.Y));
        // A dark translucent panel: dark, a little blue.
        if (drawn.R > 70 || drawn.G > 80 || drawn.B > 100) failures.Add($"{what} at {rect}: drawn {drawn}, expected a dark panel");
    }

    /// <summary>How many sampled pixels between two x positions are the decal's yellow, and their mean x.</summary>
    private static (int Count, float MeanX) Yellow(PngImage image, float xMin, float xMax, int height)
    {
        int count = 0;
        float sum = 0f;
        for (int y = 0; y < height; y += 2)
        {
            for (int x = (int)xMin; x < (int)xMax; x += 2)
            {
                Colour32 c = At(image, new Vector2(x, y));
                // The picked colour is about 255, 217, 0 when unshaded. The lower limits leave
                // room for shading, while the car's blue of about 26, 64, 217 fails on all three
                // channels.
                if (c.R > 150 && c.G > 110 && c.B < 80)
                {
                    count++;
                    sum += x;
                }
            }
        }
        // Without any match the mean is reported as 0 instead of dividing by zero.
        return (count, count > 0 ? sum / count : 0f);
    }

    /// <summary>How many sampled pixels right of x are the car's blue paint, and how many of those are on the window's edge.</summary>
    private static (int Count, int AtEdge) Paint(PngImage image, float xMin, int width, int height)
    {
        int count = 0, atEdge = 0;
        for (int y = 0; y < height; y += 2)
        {
            for (int x = (int)xMin; x < width; x += 2)
            {
                Colour32 c = At(image, new Vector2(x, y));
                // Blue must be bright and also clearly ahead of the other channels, so white or
                // grey areas do not count. The unshaded paint, about 26, 64, 217, leads by 191 and
                // 153 where 80 and 60 are needed.
                if (c.B > 150 && c.B > c.R + 80 && c.B > c.G + 60)
                {
                    count++;
                    // Sampling in steps of 2 can miss the very last column or row, so the edge is
                    // a band 3 wide: at width 1280 a start on an even x ends at 1278, which still
                    // counts. The left side is not tested, since the scan begins at the panels.
                    if (x >= width - 3 || y <= 1 || y >= height - 3) atEdge++;
                }
            }
        }
        return (count, atEdge);
    }

    private PngImage Shoot(WindowHost host, string name) => WindowCheck.Shoot(host, m_dir, name);

    private static Colour32 At(PngImage image, Vector2 uiPoint)
    {
        int x = Math.Clamp((int)MathF.Floor(uiPoint.X), 0, image.Width - 1);
        // Flips y, since the picture's first row is the top: a UI y of 0 reads the bottom row.
        // Clamping makes points on or beyond the border read the nearest pixel.
        int y = Math.Clamp(image.Height - 1 - (int)MathF.Floor(uiPoint.Y), 0, image.Height - 1);
        uint p = image.Pixel(x, y);
        // The pixel is packed with red in the highest byte and alpha in the lowest, so 0x1A40D9FF
        // becomes 26, 64, 217, 255.
        return new Colour32((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
    }
}
