using System.Diagnostics;
using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Content.Characters;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.TestSupport;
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
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        await using var server = await LocalBackend.StartAsync();
        ServerConfig previous = GameClient.UseServer(server.BaseUrl);
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
            host.FixedFrameTime = 1f / 30f;
            host.DrawEvery = WindowCheck.DrawEvery;
            ContentRegistryOnce();
            SceneManager.LoadNow(BootScene.Name);
            Assert.True(Until(host, () => WorldNetController.Instance?.LocalPlayerVehicle != null && FEScreenManager.Instance is { } s
                && s.IsScreenOnStack(GameFlows.WorldHud, true) && !s.IsScreenOnStack(GameManager.k_loadingScreen, true), 90), "never reached the world");
            Frames(host, 30);

            // Out of the car, then onto the mat in front of the shop's door.
            SceneObject.FindFirst<DrivingControlsLayer>()!.ExitCar();
            Assert.Null(WorldNetController.Instance!.LocalPlayerVehicle);
            Frames(host, 2);
            // The test walks the player itself, in place of the HUD's on-foot controls and their keys.
            SceneObject.FindFirst<ButtonCharacterControls>()!.SceneObject.SetActive(false);
            NetPlayer player = WorldNetController.Instance!.LocalPlayer!;
            Frames(host, 10);
            CityLayout.Building shop = WorldScene.Layout.ClothesShop;
            var door = new Vector3((shop.Min.X + shop.Max.X) / 2f, CityLayout.KerbHeight, shop.Min.Z);
            player.Transform.SetPositionAndRotation(door - new Vector3(0f, 0f, 3f), Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitY));
            Frames(host, 5);
            var movement = player.m_thirdPersonController!;
            Assert.True(Until(host, () =>
            {
                // Walk toward the door, north into the shop: the stick is relative to the camera, so it points north
                // as the camera looks.
                float heading = (Camera.Main?.Transform.EulerAngles.Y ?? 0f) * Rotations.DegToRad;
                movement.TargetMovement = new Vector2(-MathF.Sin(heading), MathF.Cos(heading));
                return FEScreenManager.Instance!.IsScreenOnStack(CharacterCustomiseContent.ScreenName, true);
            }, 20), "walking onto the mat did not open the wardrobe; the player is at " + player.Transform.Position + ", the door at " + door
                + $" tpc enabled {movement.Enabled} active {movement.SceneObject.ActiveInHierarchy} local {movement.IsLocal} cc {player.m_characterController?.IsActiveAndEnabled} speed {movement.Speed} same {ReferenceEquals(movement.SceneObject, player.SceneObject)} vehicle {player.VehicleId}");
            movement.TargetMovement = Vector2.Zero;
            Frames(host, 60);
            CharacterCustomiseScreen screen = SceneObject.FindFirst<CharacterCustomiseScreen>()!;
            PngImage wardrobe = Shoot(host, "wardrobe.png");
            // The character stands in the middle, between the body-part bar and the buttons: many colours there.
            Assert.True(Colours(wardrobe, 540, 120, 740, 620) > 40, "no dressed character in the middle of the wardrobe");
            Assert.True(Rgb(wardrobe.Pixel(60, 400)).B < 90, "the body-part bar is not the dark panel");

            CharacterCustomiseView view = screen.GetComponent<CharacterCustomiseView>()!;

            // The other type, built on the spot in the profile's outfit, and back.
            screen.OnGenderCycle(1);
            Frames(host, 20);
            Assert.Equal(CharacterBuilder.CharacterType.FEMALE, player.CharacterType);
            PngImage female = Shoot(host, "wardrobe-female.png");
            Assert.True(Colours(female, 540, 120, 740, 620) > 40, "no dressed female character in the middle of the wardrobe");
            screen.OnGenderCycle(-1);
            Frames(host, 20);
            Assert.Equal(CharacterBuilder.CharacterType.MALE, player.CharacterType);
            view.PartButtons["Hat"].OnClick.Invoke();
            Frames(host, 5);
            // A hat the random first outfit does not wear (picking the worn one would take it off).
            OutfitController kit = player.CharacterOutfit!.m_controller!;
            OutfitItem? hat = screen.GetComponentsInChildren<OutfitItem>(true)
                .FirstOrDefault(i => i.SceneObject.ActiveSelf && i.Outfit is { } o && !kit.IsEquipped(o));
            Assert.True(hat != null, "no hat entry to pick");
            int hatIndex = kit.GetOutfitModelIndex(hat.Outfit);
            screen.OnSelectOutfit(hat);
            view.SkinButton!.OnClick.Invoke();
            Frames(host, 5);
            UIDataDictionary dark = screen.GetComponentsInChildren<UIDataDictionary>(true).First(d => d.GetComponent<SimpleUIGridPopulatorItem>() != null && d.SceneObject.ActiveSelf && d.GetInt("skin_type", -1) == 2);
            screen.OnSelectSkinType(dark);
            view.PartButtons["Hat"].OnClick.Invoke();
            Frames(host, 45);
            Shoot(host, "wardrobe-hat.png");

            screen.ExitAndSave();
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
            for (int i = 0; i < 40; i++)
            {
                movement.TargetMovement = new Vector2(1f, 0f);
                Assert.True(host.Step());
            }
            Shoot(host, "city-walking.png");
            movement.TargetMovement = Vector2.Zero;
            Assert.True(Vector3.Distance(before, player.Transform.Position) > 2f, "the player did not walk off");
            (int r, int g, int b) = Rgb(city.Pixel(city.Width / 2, 8));
            Assert.True(b > r, $"top middle ({r}, {g}, {b}) is not sky");
        }
        finally
        {
            ServerConfig.Current = previous;
        }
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

    private PngImage Shoot(WindowHost host, string name)
    {
        string shot = Path.Combine(m_dir, name);
        Screenshot.Capture(shot);
        Assert.True(host.Step());
        string? keep = Environment.GetEnvironmentVariable("KERBSIDE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        return PngImage.Read(shot);
    }
}
