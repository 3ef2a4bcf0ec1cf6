using System.Diagnostics;
using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.Content.Characters;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// The clothes shop in the booted game, in a window: the player gets out of the car, walks onto the shop's mat,
/// the wardrobe opens over the character, a hat and a skin tone are picked and saved, and back in the city the
/// character wears them; the profile keeps the outfit. Set KERBSIDE_SHOT_DIR to keep the pictures.
/// </summary>
public sealed class ClothesShopWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-shop-" + Guid.NewGuid().ToString("N"));

    public ClothesShopWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public async Task The_player_walks_into_the_shop_changes_hat_and_skin_saves_and_wears_them_in_the_city()
    {
        // A season past its tutorial: the new player is in the city at once, free to go shopping.
        await using var server = await LocalBackend.StartAsync(tables: [Seasons.PastTheTutorial]);
        ServerConfig previous = GameClient.UseServer(server.BaseUrl);
        try
        {
            using var host = WindowCheck.Open(1280, 720, Path.Combine(m_dir, "data"), 1f / 30f);
            ContentRegistryOnce();
            SceneManager.LoadNow(BootScene.Name);
            Assert.True(Until(host, () => WorldNetController.Instance?.LocalPlayerVehicle != null && FEScreenManager.Instance is { } s
                && s.IsScreenOnStack(GameFlows.WorldHud, true) && !s.IsScreenOnStack(GameManager.k_loadingScreen, true), 90), "never reached the world");
            InputState keys = host.Runtime.Input;
            var hands = new OpeningPlayer(keys, "Sally Shop") { MovePointer = p => WindowCheck.MovePointer(p) };
            var run = new OpeningRun(hands, () => Assert.True(host.Step()));
            // The name, the news and the lesson on choosing a task are answered first.
            Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);

            // Driven along the roads to the street in front of the shop, and stopped there.
            CityLayout.Building shop = WorldScene.Layout.ClothesShop;
            var door = new Vector3((shop.Min.X + shop.Max.X) / 2f, CityLayout.KerbHeight, shop.Min.Z);
            float kerb = door.Z - 1f;
            while (!WorldScene.Layout.IsOnRoad(door.X, kerb)) kerb -= 0.5f;
            // Along the shop's front, clear of any course's or race's start (stopping on one starts it); a trial whose
            // start is crossed on the way runs on its own screen while the car drives on, and ends off its course.
            Vector3[] starts = [.. SceneObject.FindAll<TimeTrialRoute>().Select(t => t.Transform.Position), .. SceneObject.FindAll<RaceRoute>().Select(r => r.Transform.Position)];
            float along = new[] { 0f, -6f, 6f, -12f, 12f, -18f, 18f }.FirstOrDefault(dx => starts.All(st => Vector2.Distance(new Vector2(st.X, st.Z), new Vector2(door.X + dx, kerb - 3f)) > 25f), float.NaN);
            Assert.False(float.IsNaN(along), "every place in front of the shop is a course's or race's start");
            hands.KeepScreens.Add(TimeTrialHud.ScreenName);
            hands.DriveGoal = new Vector3(door.X + along, 0f, kerb - 3f);
            NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
            Assert.True(run.PlayUntil(() => Vector3.Distance(car.Transform.Position, hands.DriveGoal!.Value) < 4f && car.m_rigidbody!.Velocity.Length() < 0.5f
                && TimeTrialManager.Instance is not { State: not TimeTrialManager.eState.INACTIVE }, 240),
                "the car never stopped in front of the shop: " + run.LastActions());
            // Held there until the HUD offers to get out (a car at a standstill).
            hands.DriveGoal = car.Transform.Position;
            Assert.True(run.PlayUntil(() => SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Any(b => b.Name == "Get Out" && b.SceneObject.ActiveInHierarchy), 10),
                "the HUD never offered to get out: " + run.LastActions());
            hands.DriveGoal = null;

            // E gets the player out of the car. The first time, the tutorial's lesson shows the way back in (its shade
            // holds the walking keys): the player taps GET IN as it asks, and once the car stands still again E gets
            // them out for good. Then the walking keys, as the camera looks, carry them to the door and onto the mat.
            NetPlayer player = WorldNetController.Instance!.LocalPlayer!;
            PlayerTutorial lessons = PlayerData.GetTutorial()!;
            bool onFoot = false;
            hands.Press(Key.E);
            Assert.True(run.PlayUntil(() =>
            {
                onFoot |= WorldNetController.Instance!.LocalPlayerVehicle == null;
                return onFoot && lessons.IsLessonDone(PlayerTutorial.eLesson.GetInCar) && WorldNetController.Instance.LocalPlayerVehicle == car && TutorialManager.Instance is not { IsActive: true };
            }, 20), $"the lesson on getting in never ran its course (out of the car {onFoot}): " + run.LastActions());
            hands.DriveGoal = car.Transform.Position;
            Assert.True(run.PlayUntil(() => SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Any(b => b.Name == "Get Out" && b.SceneObject.ActiveInHierarchy), 10),
                "the HUD never offered to get out again: " + run.LastActions());
            // (A press in the frame the lesson's shade goes is not taken: the player presses again, the car held
            // where it stands rather than driven off along the guidance.)
            int waited = 0;
            Assert.True(run.PlayUntil(() =>
            {
                if (WorldNetController.Instance!.LocalPlayerVehicle == null) return true;
                if (waited++ % 20 == 0) hands.Press(Key.E);
                return false;
            }, 10), "E never got the player out of the car again: " + run.LastActions());
            hands.DriveGoal = null;
            Frames(host, 10);
            var movement = player.m_thirdPersonController!;
            // Something in the way (a tree, a lamp post, a bench) is walked round: a player who stops getting
            // anywhere steps to the side for a moment, then heads on.
            Vector3 lastCheck = player.Transform.Position;
            int frames = 0, sidestep = 0;
            var path = new List<string>();
            Assert.True(Until(host, () =>
            {
                Vector3 at = player.Transform.Position;
                // To the pavement in front of the door first, clear of the shop front (a player hugging the wall snags
                // on what stands out of it), then straight onto the mat before the door.
                Vector3 to = Math.Abs(at.X - door.X) > 0.8f ? new Vector3(door.X, 0f, door.Z - 3f) : new Vector3(door.X, 0f, door.Z - 1.2f);
                Vector3 way = to - at;
                if (++frames % 30 == 0)
                {
                    if (Vector3.Distance(at, lastCheck) < 0.5f) sidestep = 20;
                    lastCheck = at;
                    path.Add($"({at.X:0.0}, {at.Z:0.0})");
                }
                if (sidestep > 0)
                {
                    sidestep--;
                    way = new Vector3(way.Z, 0f, -way.X) - way * 0.3f;
                }
                Walk(keys, way);
                return FEScreenManager.Instance!.IsScreenOnStack(CharacterCustomiseContent.ScreenName, true);
            }, 40), "walking onto the mat did not open the wardrobe; the player is at " + player.Transform.Position + ", the door at " + door + ", walked " + string.Join(" ", path)
                + $" tpc enabled {movement.Enabled} active {movement.SceneObject.ActiveInHierarchy} local {movement.IsLocal} cc {player.m_characterController?.IsActiveAndEnabled} speed {movement.Speed} vehicle {player.VehicleId}");
            Walk(keys, Vector3.Zero);
            Frames(host, 60);
            CharacterCustomiseScreen screen = SceneObject.FindFirst<CharacterCustomiseScreen>()!;
            PngImage wardrobe = Shoot(host, "wardrobe.png");
            // The character stands in the middle, between the body-part bar and the buttons: many colours there.
            Assert.True(Colours(wardrobe, 540, 120, 740, 620) > 40, "no dressed character in the middle of the wardrobe");
            Assert.True(Rgb(wardrobe.Pixel(60, 400)).B < 90, "the body-part bar is not the dark panel");

            CharacterCustomiseView view = screen.GetComponent<CharacterCustomiseView>()!;
            // Every button of the left bar can be tapped: none lies over another.
            var leftBar = SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.Transform.Parent?.SceneObject.Name == "LeftBar")
                .Select(b => (b.Name, Rect: Kerbside.Engine.Ui.UiSpace.ScreenRect(b.RectTransform, null))).ToList();
            Assert.True(leftBar.Count >= 11, "the left bar shows " + leftBar.Count + " buttons");
            foreach (var (name, rect) in leftBar)
            {
                Assert.DoesNotContain(leftBar, other => other.Name != name && other.Rect.Overlaps(rect));
            }

            // The other type, built on the spot in the profile's outfit, and back.
            TapAndWait(run, hands, SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Single(b => b.Name == "GenderNext" && b.SceneObject.ActiveInHierarchy), "the next type");
            Frames(host, 20);
            Assert.Equal(CharacterBuilder.CharacterType.FEMALE, player.CharacterType);
            PngImage female = Shoot(host, "wardrobe-female.png");
            Assert.True(Colours(female, 540, 120, 740, 620) > 40, "no dressed female character in the middle of the wardrobe");
            TapAndWait(run, hands, SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Single(b => b.Name == "GenderPrevious" && b.SceneObject.ActiveInHierarchy), "the previous type");
            Frames(host, 20);
            Assert.Equal(CharacterBuilder.CharacterType.MALE, player.CharacterType);
            TapAndWait(run, hands, view.PartButtons["Hat"], "Hat");
            Frames(host, 5);
            // A hat the random first outfit does not wear (picking the worn one would take it off).
            OutfitController kit = player.CharacterOutfit!.m_controller!;
            OutfitItem? hat = screen.GetComponentsInChildren<OutfitItem>(true)
                .FirstOrDefault(i => i.SceneObject.ActiveSelf && i.Outfit is { } o && !kit.IsEquipped(o));
            Assert.True(hat != null, "no hat entry to pick");
            int hatIndex = kit.GetOutfitModelIndex(hat.Outfit);
            TapAndWait(run, hands, hat.GetComponent<Kerbside.Engine.Ui.Button>()!, "the hat " + hat.Outfit!.outfitName);
            Assert.True(kit.IsEquipped(hat.Outfit), "the tapped hat is not worn");
            TapAndWait(run, hands, view.SkinButton!, "Skin");
            Frames(host, 5);
            UIDataDictionary? dark = screen.GetComponentsInChildren<UIDataDictionary>(true).FirstOrDefault(d => d.GetComponent<SimpleUIGridPopulatorItem>() != null && d.SceneObject.ActiveSelf && d.GetInt("skin_type", -1) == 2);
            Assert.True(dark != null, "no dark skin to pick after tapping Skin: " + run.LastActions(6));
            TapAndWait(run, hands, dark.GetComponent<Kerbside.Engine.Ui.Button>()!, "the dark skin");
            TapAndWait(run, hands, view.PartButtons["Hat"], "Hat");
            Frames(host, 45);
            Shoot(host, "wardrobe-hat.png");

            TapAndWait(run, hands, SceneObject.FindAll<Kerbside.Engine.Ui.Button>().Single(b => b.Name == "Save" && b.SceneObject.ActiveInHierarchy
                && b.Transform.Parent?.SceneObject.Name == CharacterCustomiseContent.LayerName), "Save");
            Assert.True(Until(host, () => !FEScreenManager.Instance!.IsScreenOnStack(CharacterCustomiseContent.ScreenName, true), 10));
            Frames(host, 60);
            OutfitString saved = OutfitString.Parse(PlayerData.GetAvatarData()!.Customisations);
            Assert.Equal(2, saved.Skin);
            Assert.Contains(hatIndex, saved.Parts);
            Assert.Equal(PlayerData.GetAvatarData()!.Customisations, PerPlayerPrefs.GetString(PlayerAvatarData.k_avatarDataKey, ""));
            Assert.True(player.CharacterOutfit!.m_controller!.IsEquipped(hat.Outfit));
            PngImage city = Shoot(host, "city.png");
            Assert.True(Colours(city, 500, 60, 780, 460) > 40, "no character in front of the camera in the city");

            // Walking off down the street, the outfit moves with the body.
            Vector3 before = player.Transform.Position;
            keys.Press(Key.D);
            Frames(host, 40);
            Shoot(host, "city-walking.png");
            keys.Release(Key.D);
            Assert.True(Vector3.Distance(before, player.Transform.Position) > 2f, "the player did not walk off");
            // Above the HUD's top row the city shows: its sky, or from the shop's mat its blue-grey fronts (the shop's
            // own door, warm, may fill the middle, depending on where the walk ended).
            var top = Enumerable.Range(0, 16).Select(i => Rgb(city.Pixel(city.Width * (2 * i + 1) / 32, 8))).ToList();
            Assert.True(top.Count(c => c.B > c.R) >= 4, "no sky or city above the HUD: " + string.Join(" ", top));
        }
        finally
        {
            ServerConfig.Current = previous;
        }
    }

    /// <summary>Taps the button where it is drawn and plays the frames until the tap is done.</summary>
    private static void TapAndWait(OpeningRun run, OpeningPlayer hands, Kerbside.Engine.Ui.Button button, string what)
    {
        hands.Tap(button, what);
        Assert.True(run.PlayUntil(() => !hands.Busy, 10), "the tap on " + what + " never ended: " + run.LastActions());
    }

    /// <summary>
    /// Holds the walking keys that point the nearest of their eight ways along the offset, as the camera looks (the
    /// keys move the player relative to the camera); nothing for a zero offset.
    /// </summary>
    private static void Walk(InputState keys, Vector3 offset)
    {
        float heading = (Camera.Main?.Transform.EulerAngles.Y ?? 0f) * Rotations.DegToRad;
        var forward = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        var right = new Vector2(forward.Y, -forward.X);
        var flat = new Vector2(offset.X, offset.Z);
        float f = 0f, r = 0f;
        if (flat.LengthSquared() > 1e-4f)
        {
            flat = Vector2.Normalize(flat);
            f = Vector2.Dot(flat, forward);
            r = Vector2.Dot(flat, right);
        }
        const float k_sin22 = 0.38f;
        Hold(keys, Key.W, f > k_sin22);
        Hold(keys, Key.S, f < -k_sin22);
        Hold(keys, Key.D, r > k_sin22);
        Hold(keys, Key.A, r < -k_sin22);
    }

    private static void Hold(InputState keys, Key key, bool down)
    {
        if (down) keys.Press(key);
        else keys.Release(key);
    }

    private static readonly object s_registered = new();
    private static bool s_contentRegistered;

    private static void ContentRegistryOnce()
    {
        lock (s_registered)
        {
            if (!s_contentRegistered)
            {
                ContentRegistry.RegisterAll();
                s_contentRegistered = true;
            }
        }
    }

    private static bool Until(WindowHost host, Func<bool> condition, double wallSeconds)
    {
        var clock = Stopwatch.StartNew();
        double limit = MachineLoad.Seconds(wallSeconds);
        while (clock.Elapsed.TotalSeconds < limit)
        {
            if (condition()) return true;
            Assert.True(host.Step());
        }
        return condition();
    }

    private static void Frames(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) Assert.True(host.Step());
    }

    private static int Colours(PngImage image, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<uint>();
        for (int y = y0; y < y1; y += 4)
        {
            for (int x = x0; x < x1; x += 4) seen.Add(image.Pixel(x, y) & 0xf0f0f000u);
        }
        return seen.Count;
    }

    private static (int R, int G, int B) Rgb(uint p) => ((int)(p >> 24), (int)((p >> 16) & 255), (int)((p >> 8) & 255));

    private PngImage Shoot(WindowHost host, string name) => WindowCheck.Shoot(host, m_dir, name);
}
