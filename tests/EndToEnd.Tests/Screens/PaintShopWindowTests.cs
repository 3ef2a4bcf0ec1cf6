/*
 * Plays one visit to the paint shop with mouse clicks on a real client and a local server, then
 * checks the screen, the server's records and the car. Clicks and label readings go by object
 * name: the helpers find a shown UI object, bring the layout up to date and return its centre or
 * text. Picture checks count sampled pixels that differ between two screenshots. Findings that
 * need not stop the run collect in a list asserted at the very end, while conditions later steps
 * rely on are asserted at once.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Screens;

/// <summary>
/// The paint shop in the booted game, in a window, played with the mouse: a decal picked for the car's left side
/// shows on the car where it was placed, the price shown is the price of what the car shows, Save takes exactly
/// that from the balance on the server, and the car goes back to the city wearing the decal. Every view frames the
/// car clear of the panels.
/// </summary>
public sealed partial class PaintShopWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-paintshop-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Must be set before the first Shoot, which steps the game through it. The test's own using
    /// disposes the client, not Dispose.
    /// </summary>
    private WindowGameClient? m_game;

    public PaintShopWindowTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// Runs after the test method has disposed its client, whose data folder lies in here beside
    /// the screenshots.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public async Task A_placed_decal_shows_on_the_car_and_Save_charges_the_price_shown()
    {
        await using var server = await LocalBackend.StartAsync();
        // Declared after the server, so it is disposed first and the client closes while its
        // server still runs.
        using var game = new WindowGameClient(server.BaseUrl, Path.Combine(m_dir, "data"));
        m_game = game;
        Assert.True(game.Pump(() => GameClient.InWorld), "the game never reached the world");
        game.Step(30);
        // This prompt may or may not be up, and Centre throws for a name that is not shown, so
        // Find asks first.
        if (Find("Later") != null) game.Click(Centre("Later"));
        int playerId = ServerController.Instance!.GetPlayerId();
        long cashBefore = server.Admin.Resources(playerId)["cash"];

        // The garage's bay sends this when the car stops on it.
        Assert.True(FEFlowController.Instance!.SendFlowEvent(GameFlows.CustomiseVehicleEvent, ""));
        Assert.True(game.Pump(() => VehicleCustomiseScreen.Instance is { IsEditing: true } && GameClient.ScreenShown(VehicleCustomiseScreen.k_screenName)));
        game.Step(40);
        var failures = new List<string>();
        game.Click(Centre("Customise"));
        game.Click(Centre("ViewLeft"));
        game.Step(45);
        CheckFramed(failures, "left");
        game.Click(Centre("AddDecal"));
        game.Step(10);
        // Measured once and used for both comparisons, so they sample the same pixels. The bare
        // shot waits until the decal list is open, leaving the decal as the change between it and
        // the next shot.
        UiRect free = Free();
        PngImage bare = Shoot("left-bare");
        game.Click(Centre("Decal5"));
        game.Step(10);
        PngImage placed = Shoot("left-placed");
        int changed = Changed(bare, placed, free);
        // Changed looks at every second pixel both ways, so 300 samples stand for about 1,200
        // pixels of the screen.
        if (changed < 300) failures.Add($"placing the decal changed {changed} sampled pixels of the car");

        // The price shown while placing, at Apply, and on the Save button, is the decal's category price.
        string id = CarEditor.Instance!.PlacedDecal.m_texId!;
        // Worked out from the decal tables rather than read off the screen, so the labels are
        // tested against an independent figure.
        int price = DecalParams.Instance!.GetCost(DecalParams.Instance.GetDefinition(id)!.m_category)!.GetResourceAmount(eResourceType.cash);
        // With a price of zero the balance checks below would pass even if Save charged nothing.
        Assert.True(price > 0, $"{id} has no cash price");
        if (Amount("TotalCost") != price) failures.Add($"while placing, the header shows \"{Text("TotalCost")}\" for a decal of {price}");
        game.Click(Centre("Apply"));
        game.Step(5);
        if (Amount("TotalCost") != price) failures.Add($"after placing, the header shows \"{Text("TotalCost")}\" for a decal of {price}");
        // ViewLeft comes last so that the shot after the loop shows the same side as the bare one.
        foreach (string view in new[] { "ViewDefault", "ViewTop", "ViewRight", "ViewFront", "ViewRear", "ViewLeft" })
        {
            game.Click(Centre(view));
            game.Step(45);
            Shoot(view);
            CheckFramed(failures, view);
        }
        PngImage again = Shoot("left-again");
        if (Changed(bare, again, free) < 300) failures.Add("the placed decal is not on the car's left side after going round the views");
        game.Click(Centre("Back"));
        game.Step(5);
        if (Amount("Save") != price) failures.Add($"the Save button says \"{Text("Save")}\" for a decal of {price}");
        Shoot("before-save");
        game.Click(Centre("Save"));
        // Waiting until no transaction is busy keeps the balances from being read before the
        // charge is settled. The result is asserted only after the next shot, so a failed return
        // still leaves a picture.
        bool back = game.Pump(() => FEFlowController.Instance!.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud)
            && !ServerTransactionController.Instance!.IsBusy(true), 30);
        Shoot("after-save");
        Assert.True(back, $"Save did not return to the city: editing {VehicleCustomiseScreen.Loaded?.IsEditing}, flow at world {FEFlowController.Instance!.IsAtState(GameFlows.World, "")}, in world {FEFlowController.Instance!.IsAtState(GameFlows.InWorld, "")}, busy {ServerTransactionController.Instance!.IsBusy(true)}");
        game.Step(10);
        Shoot("city");

        Assert.Equal(cashBefore - price, server.Admin.Resources(playerId)["cash"]);
        Assert.Equal(cashBefore - price, PlayerData.GetResources()!.GetResource(eResourceType.cash));
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        string stored = server.Admin.Vehicles(playerId)[0]!["cust_data"]!.GetValue<string>();
        // The quotes make the whole id match: an id ending in 1 is not found inside one ending in
        // 12.
        Assert.Contains($"\"{id}\"", stored);
        Assert.Equal(stored, car.CustomCar!.CustomisationData);
        Assert.True(car.CustomCar.HasDecalTexture, "the car in the city has no decal texture");
        // Compares by reference: each paint material must hold the car's own decal texture object,
        // not a lookalike.
        Assert.All(car.CustomCar.m_carPaintMats, paint => Assert.Same(car.CustomCar.DecalTexture, paint.m_mat.GetTexture("_Decals")));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The car's drawn box, as the main camera shows it, lies inside the part of the screen the panels leave free.</summary>
    private static void CheckFramed(List<string> failures, string view)
    {
        Camera camera = Camera.Main!;
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        (Vector3 min, Vector3 max) = CarCustomisationCamera.LocalBox(car.Vehicle!.Transform);
        UiRect free = Free();
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max per axis: i = 5 (binary 101) gives max X,
            // min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 p = camera.WorldToScreenPoint(car.Vehicle.Transform.TransformPoint(corner));
            // Turns the point's vertical axis round to match the free rectangle's before the two
            // are compared.
            p.Y = Screen.Height - p.Y;
            if (p.X < free.XMin - 2f || p.X > free.XMax + 2f || p.Y < free.YMin - 2f || p.Y > free.YMax + 2f)
            {
                failures.Add($"{view}: a corner of the car shows at ({p.X:0}, {p.Y:0}), outside the free part of the screen {free}");
                // One corner outside is enough, so a view adds at most one failure.
                return;
            }
        }
    }

    private static UiRect Free()
    {
        // FreeView holds fractions of the screen, X and Y for the minimum corner, Z and W for the
        // maximum. At 1280x720, (0.25, 0.1, 1, 0.9) becomes (320, 72) to (1280, 648).
        Vector4 f = VehicleCustomiseScreen.Loaded!.FreeView;
        return UiRect.FromMinMax(new Vector2(f.X * Screen.Width, f.Y * Screen.Height), new Vector2(f.Z * Screen.Width, f.W * Screen.Height));
    }

    /// <summary>Sampled pixels inside the rectangle that differ clearly between two shots.</summary>
    private static int Changed(PngImage a, PngImage b, UiRect r)
    {
        int count = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y += 2)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x += 2)
            {
                uint p = a.Pixel(x, a.Height - 1 - y), q = b.Pixel(x, b.Height - 1 - y);
                // Adds up the red, green and blue differences, leaving out the lowest byte. The
                // casts to int come before subtracting, as unsigned values would wrap. A grey
                // going from 100 to 130 scores exactly 90 and is not counted; 131 scores 93 and
                // is.
                int d = Math.Abs((int)(p >> 24) - (int)(q >> 24)) + Math.Abs((int)((p >> 16) & 255) - (int)((q >> 16) & 255)) + Math.Abs((int)((p >> 8) & 255) - (int)((q >> 8) & 255));
                if (d > 90) count++;
            }
        }
        return count;
    }

    [GeneratedRegex("[0-9][0-9,]*")]
    private static partial Regex Digits();

    /// <summary>The amount a label shows (its digits), or -1.</summary>
    private static int Amount(string name)
    {
        // Takes the first number in the text: "Save 1,250" gives 1250. The -1 for no digits can
        // never equal a price, which the test requires to be positive.
        Match m = Digits().Match(Text(name));
        return m.Success ? int.Parse(m.Value.Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture) : -1;
    }

    private static string Text(string name)
    {
        CanvasUpdates.PerformUpdate();
        Transform t = Find(name)!.Transform;
        // Joins the active labels under the object, so an amount kept in a label apart from the
        // button's word is read too. The named object must be shown.
        return string.Join(" ", t.SceneObject.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text));
    }

    private static SceneObject? Find(string name) =>
        SceneObject.FindAll<RectTransform>().Select(r => r.SceneObject).FirstOrDefault(s => s.Name == name && s.ActiveInHierarchy);

    private static Vector2 Centre(string name)
    {
        // Applies pending layout first, so the click lands where the object now is.
        CanvasUpdates.PerformUpdate();
        SceneObject o = Find(name) ?? throw new InvalidOperationException($"nothing named {name} is shown");
        return UiSpace.ScreenRect(o.GetComponent<RectTransform>()!, null).Centre;
    }

    private PngImage Shoot(string name)
    {
        string shot = Path.Combine(m_dir, name + ".png");
        Screenshot.Capture(shot);
        // The capture needs this frame to run before the file can be copied or read, so each shot
        // also moves the game on by one step.
        m_game!.Host.Step();
        // Keeps a copy outside the folder Dispose deletes. The target folder must already exist,
        // and an empty variable counts as unset.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "paint-" + name + ".png"), overwrite: true);
        return PngImage.Read(shot);
    }
}
