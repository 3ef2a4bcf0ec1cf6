using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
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
        using WindowHost host = OpenGenderScene();
        PngImage gender = WindowCheck.Shoot(host, m_dir, "kit-gender.png");
        // No character is saved yet: the stage left of the panel is empty, one colour.
        Assert.True(WindowCheck.Colours(gender, 200, 150, 560, 600) <= 3, "a character stands on the gender scene's stage before one was chosen");

        WindowCheck.Tap(host, Shown("Male"));
        Assert.True(WindowCheck.Until(host, () => SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_maleScene)
            && SceneObject.FindFirst<OutfitSelectionView>() is { Tabs.Count: 7 }, 30), "tapping Male did not open the dressing scene with its seven tabs");
        WindowCheck.Frames(host, 10);
        OutfitController controller = SceneObject.FindAll<CharacterBuilder>().Single().outfitController!;

        WindowCheck.Tap(host, SceneObject.FindAll<OutfitCategoryView>().Single(t => t.m_name?.Text == "Hat").m_toggle!, "the Hat tab");
        WindowCheck.Frames(host, 3);
        OutfitView hatCard = SceneObject.FindAll<OutfitView>()
            .First(v => v.SceneObject.ActiveInHierarchy && v.Outfit?.outfitCategory?.categoryName == "Hat" && v.m_changeButton!.SceneObject.ActiveInHierarchy);
        OutfitAsset hat = hatCard.Outfit!;
        Assert.False(controller.IsEquipped(hat));
        Assert.Equal("Wear", hatCard.m_changeCaption!.Text);
        WindowCheck.Tap(host, hatCard.m_changeButton!, "Wear on " + hat.outfitName);
        Assert.True(controller.IsEquipped(hat), "tapping Wear on " + hat.outfitName + " did not put it on: its button says " + hatCard.m_changeCaption.Text);
        WindowCheck.Frames(host, 5);
        // Worn, its button says a press takes it off.
        Assert.Equal("Take off", hatCard.m_changeCaption.Text);
        PngImage dressing = WindowCheck.Shoot(host, m_dir, "kit-dressing.png");
        Assert.True(WindowCheck.Colours(dressing, 200, 100, 560, 620) > 12, "no dressed character on the dressing scene's stage");

        WindowCheck.Tap(host, Shown("Save"));
        WindowCheck.Tap(host, Shown("Done"));
        Assert.True(WindowCheck.Until(host, () => SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_gameScene)
            && SceneObject.FindFirst<CharacterSpawning>() is { Dressed: true }, 30), "Done did not open the game scene with the saved character dressed");
        WindowCheck.Frames(host, 10);
        CharacterBuilder spawned = SceneObject.FindAll<CharacterBuilder>().Single();
        Assert.True(spawned.outfitController!.IsEquipped(spawned.outfitController.outfitAssets[controller.GetOutfitModelIndex(hat)]), "the saved character came back without the hat");
        PngImage game = WindowCheck.Shoot(host, m_dir, "kit-game.png");
        Assert.True(WindowCheck.Colours(game, 200, 100, 560, 620) > 12, "no character on the game scene's stage");
        Assert.True(File.Exists(Path.Combine(m_dir, "data", CharacterCustomizerSaveManager.k_fileName)));
    }

    /// <summary>
    /// The pointer moved to Female and then, before the window read that move (a busy display answers late), to Male:
    /// the tap lands on Male, where the pointer is, never back on Female.
    /// </summary>
    [Fact]
    public void A_tap_on_Male_lands_on_Male_though_the_window_reads_the_pointer_going_to_Female_first_late()
    {
        using WindowHost host = OpenGenderScene();
        CanvasUpdates.PerformUpdate();

        WindowCheck.MovePointer(UiScreen.ToWindow(UiSpace.ScreenRect(Shown("Female").RectTransform, null).Centre));
        WindowCheck.Tap(host, Shown("Male"));
        Assert.True(WindowCheck.Until(host, () => SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_maleScene)
            || SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_femaleScene), 30), "the tap on Male opened neither dressing scene");
        Assert.False(SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_femaleScene), "the tap on Male opened the female dressing scene: the press landed on Female");
    }

    /// <summary>A window on the kit's gender scene, a few frames in.</summary>
    private WindowHost OpenGenderScene()
    {
        WindowHost host = WindowCheck.Open(1280, 720, Path.Combine(m_dir, "data"), 1f / 30f);
        ContentOnce.Register();
        SceneManager.LoadNow(CharacterCustomizationSceneManagementView.k_genderScene);
        WindowCheck.Frames(host, 5);
        return host;
    }

    private static Selectable Shown(string name) =>
        SceneObject.FindAll<Button>().Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);
}
