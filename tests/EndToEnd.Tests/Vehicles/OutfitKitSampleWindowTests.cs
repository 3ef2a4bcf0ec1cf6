using System.Diagnostics;
using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// The outfit kit's sample scenes in a window, played by the pointer alone: choose male, open the hats, wear one,
/// save, and the game scene shows the saved character in it. Set KERBSIDE_SHOT_DIR to keep the pictures.
/// </summary>
public sealed class OutfitKitSampleWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-kit-window-" + Guid.NewGuid().ToString("N"));

    public OutfitKitSampleWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void Choosing_male_wearing_a_hat_and_saving_by_the_pointer_shows_him_in_the_hat_in_the_game_scene()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, DataFolder = Path.Combine(m_dir, "data") });
        host.FixedFrameTime = 1f / 30f;
        host.DrawEvery = WindowCheck.DrawEvery;
        ContentOnce.Register();

        SceneManager.LoadNow(CharacterCustomizationSceneManagementView.k_genderScene);
        Frames(host, 5);
        PngImage gender = Shoot(host, "kit-gender.png");
        // No character is saved yet: the stage left of the panel is empty, one colour.
        Assert.True(Colours(gender, 200, 150, 560, 600) <= 3, "a character stands on the gender scene's stage before one was chosen");

        Tap(host, Shown("Male"));
        Assert.True(Until(host, () => SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_maleScene)
            && SceneObject.FindFirst<OutfitSelectionView>() is { Tabs.Count: 7 }, 30), "tapping Male did not open the dressing scene with its seven tabs");
        Frames(host, 10);
        OutfitController controller = SceneObject.FindAll<CharacterBuilder>().Single().outfitController!;

        Tap(host, SceneObject.FindAll<OutfitCategoryView>().Single(t => t.m_name?.Text == "Hat").m_toggle!);
        Frames(host, 3);
        OutfitView hatCard = SceneObject.FindAll<OutfitView>()
            .First(v => v.SceneObject.ActiveInHierarchy && v.Outfit?.outfitCategory?.categoryName == "Hat" && v.m_changeButton!.SceneObject.ActiveInHierarchy);
        OutfitAsset hat = hatCard.Outfit!;
        Assert.False(controller.IsEquipped(hat));
        Assert.Equal("Wear", hatCard.m_changeCaption!.Text);
        Tap(host, hatCard.m_changeButton!);
        Assert.True(controller.IsEquipped(hat), "tapping Wear on " + hat.outfitName + " did not put it on");
        Frames(host, 5);
        // Worn, its button says a press takes it off.
        Assert.Equal("Take off", hatCard.m_changeCaption.Text);
        PngImage dressing = Shoot(host, "kit-dressing.png");
        Assert.True(Colours(dressing, 200, 100, 560, 620) > 12, "no dressed character on the dressing scene's stage");

        Tap(host, Shown("Save"));
        Tap(host, Shown("Done"));
        Assert.True(Until(host, () => SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_gameScene)
            && SceneObject.FindFirst<CharacterSpawning>() is { Dressed: true }, 30), "Done did not open the game scene with the saved character dressed");
        Frames(host, 10);
        CharacterBuilder spawned = SceneObject.FindAll<CharacterBuilder>().Single();
        Assert.True(spawned.outfitController!.IsEquipped(spawned.outfitController.outfitAssets[controller.GetOutfitModelIndex(hat)]), "the saved character came back without the hat");
        PngImage game = Shoot(host, "kit-game.png");
        Assert.True(Colours(game, 200, 100, 560, 620) > 12, "no character on the game scene's stage");
        Assert.True(File.Exists(Path.Combine(m_dir, "data", CharacterCustomizerSaveManager.k_fileName)));
    }

    private static Selectable Shown(string name) =>
        SceneObject.FindAll<Button>().Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    /// <summary>Moves the window's pointer to the control's middle, presses, and lets go a frame later.</summary>
    private static void Tap(WindowHost host, Selectable control)
    {
        CanvasUpdates.PerformUpdate();
        Vector2 at = UiScreen.ToWindow(UiSpace.ScreenRect(control.RectTransform, null).Centre);
        Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
        Frames(host, 2);
        host.Runtime.Input.PressMouse(0);
        Assert.True(host.Step());
        host.Runtime.Input.ReleaseMouse(0);
        Frames(host, 3);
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

    /// <summary>How many distinct colours (to 4 bits a channel) a grid of points of the rectangle shows (window y down).</summary>
    private static int Colours(PngImage image, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<uint>();
        for (int y = y0; y < y1; y += 4)
        {
            for (int x = x0; x < x1; x += 4) seen.Add(image.Pixel(x, y) & 0xf0f0f000u);
        }
        return seen.Count;
    }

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
