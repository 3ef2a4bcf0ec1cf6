/*
 * Runs the outfit kit's sample scenes on a headless host and checks which scene opens, who stands
 * in it and what is saved. Each test gets its own host and data folder from the constructor, so a
 * save written by one cannot be read by another. The scene tests load a scene, step the host so
 * its objects can come up, then press buttons through the simulated pointer and read the resulting
 * state. The others drive the save manager, the view sorting or the icon tool directly. Since most
 * state is reached through static lookups such as SceneObject and SceneManager, the host has to
 * exist before anything else is touched.
 */
using Brelwyn.CharacterCustomization;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>The outfit kit's own sample scenes on the headless host: the gender choice, the dressing with save and load, and the saved character.</summary>
public sealed class OutfitKitSampleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test a folder of its own
    /// and a save never carries over.
    /// </summary>
    private readonly string m_data = Path.Combine(Path.GetTempPath(), "kerbside-kit-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_host;

    public OutfitKitSampleTests()
    {
        // The folder is made before the host that is pointed at it, and the content is registered
        // once the host is up.
        Directory.CreateDirectory(m_data);
        m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_data });
        ContentOnce.Register();
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted.
        m_host.Dispose();
        Directory.Delete(m_data, recursive: true);
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a lookup also proves the name
    /// is unique among the buttons found.
    /// </summary>
    private static Button ButtonNamed(string name) => SceneObject.FindAll<Button>().Single(b => b.SceneObject.Name == name);

    /// <summary>A tap on the button where it is drawn, by the host's pointer, played until it is done.</summary>
    private void Press(Button button)
    {
        // A new player for each press starts with its own log, so the check at the end cannot be
        // met by an earlier tap.
        var hands = new Kerbside.TestSupport.Game.Opening.OpeningPlayer(m_host.Input, "");
        hands.Tap(button, button.SceneObject.Name);
        // Act feeds the pointer before Step lets the scene read it. The 120 frame limit turns a
        // tap that never finishes into a failure instead of a hang.
        for (int frame = 0; frame < 120 && hands.Busy; frame++)
        {
            hands.Act();
            m_host.Step();
        }
        Assert.False(hands.Busy, "the tap on " + button.SceneObject.Name + " never ended: " + string.Join(" | ", hands.Log));
        // Being no longer busy does not prove that the button was tapped, so the log must also
        // hold a line for the tap on it.
        Assert.Contains(hands.Log, line => line.StartsWith("tap " + button.SceneObject.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_male_saves_the_gender_and_dresses_him_and_a_saved_outfit_comes_back_in_the_game_scene()
    {
        SceneManager.LoadNow(CharacterCustomizationSceneManagementView.k_genderScene);
        m_host.Step(2);
        Assert.Empty(SceneObject.FindAll<CharacterBuilder>());
        Press(ButtonNamed("Male"));
        m_host.Step(3);
        Assert.True(SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_maleScene));
        // Read back through the save manager before Save is pressed, which shows that the choice
        // of gender alone writes a save.
        CharacterCustomizerSaveData saved = CharacterCustomizationFinderManager.GetSaveManager().LoadFile()!;
        Assert.Equal(CharacterCustomizerSaveData.Gender.MALE, saved.gender);

        CharacterBuilder him = SceneObject.FindAll<CharacterBuilder>().Single();
        Assert.Equal(CharacterBuilder.CharacterType.MALE, him.characterType);
        OutfitSelectionView selection = SceneObject.FindFirst<OutfitSelectionView>()!;
        m_host.Step(3);
        Assert.Equal(7, selection.Tabs.Count);
        Assert.True(selection.Tabs[0].m_toggle!.IsOn);
        OutfitController controller = him.outfitController!;
        // The views are grouped by tab; their counts add up to the number of outfit models only if
        // no model is left out or listed twice.
        Assert.Equal(controller.numOutfitModels, selection.Views.Values.Sum(v => v.Count));

        // Put on a hat, save, take it off again, then load: the hat is back.
        OutfitAsset hat = controller.outfitAssets.First(o => o.outfitCategory?.categoryName == "Hat");
        controller.EquipOutfit(hat);
        Press(ButtonNamed("Save"));
        controller.RemoveOutfit(hat);
        Assert.False(controller.IsEquipped(hat));
        Press(ButtonNamed("Load"));
        Assert.True(controller.IsEquipped(hat));

        // The game scene spawns the saved character, wearing the hat.
        Press(ButtonNamed("Done"));
        m_host.Step(3);
        Assert.True(SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_gameScene));
        CharacterBuilder spawned = SceneObject.FindAll<CharacterBuilder>().Single();
        CharacterSpawning spawner = SceneObject.FindFirst<CharacterSpawning>()!;
        m_host.Step(3);
        Assert.True(spawner.Dressed);
        // The hat was picked from the dressing scene's controller, so it is found here by its
        // index in the spawned character's own list. This relies on both controllers listing their
        // outfits in the same order.
        Assert.True(spawned.outfitController!.IsEquipped(spawned.outfitController.outfitAssets[controller.GetOutfitModelIndex(hat)]));
        Assert.True(File.Exists(Path.Combine(m_data, CharacterCustomizerSaveManager.k_fileName)));
    }

    [Fact]
    public void Without_a_save_the_game_scene_spawns_nobody_and_customising_asks_for_the_gender()
    {
        SceneManager.LoadNow(CharacterCustomizationSceneManagementView.k_gameScene);
        m_host.Step(2);
        Assert.Empty(SceneObject.FindAll<CharacterBuilder>());
        Press(ButtonNamed("Customise"));
        m_host.Step(2);
        Assert.True(SceneManager.IsLoaded(CharacterCustomizationSceneManagementView.k_genderScene));
    }

    [Fact]
    public void A_damaged_save_reads_as_none_with_its_log_and_a_save_without_gender_is_not_applied()
    {
        var saves = new SceneObject("Saves").AddComponent<CharacterCustomizerSaveManager>();
        // Broken in two ways: gender is an array, and the outer object is never closed.
        File.WriteAllText(CharacterCustomizerSaveManager.FilePath, "{\"gender\": [1, 2]");
        using (ExpectLog.Error("Could not cast data"))
        {
            Assert.Null(saves.LoadFile());
        }
        // Well-formed JSON this time, but its root is an array where an object is wanted; it must
        // end in the same error and the same null.
        File.WriteAllText(CharacterCustomizerSaveManager.FilePath, "[1, 2, 3]");
        using (ExpectLog.Error("Could not cast data"))
        {
            Assert.Null(saves.LoadFile());
        }
        // Fresh save data has no gender chosen, and the expected error names that state as
        // NOT_SET.
        using (ExpectLog.Error("ApplyLoadedData targetGender NOT_SET"))
        {
            saves.ApplyLoadedData(new CharacterCustomizerSaveData());
        }
        // With the damaged file gone, a missing save gives null as well, this time with no error
        // expected.
        saves.DeleteSave();
        Assert.False(saves.HasSave());
        Assert.Null(saves.LoadFile());
    }

    [Fact]
    public void Outfit_views_sort_shown_before_hidden_unlocked_before_locked_then_by_sorting_order()
    {
        SceneManager.LoadNow(CharacterCustomizationSceneManagementView.k_genderScene);
        m_host.Step(1);
        // The gender is saved before the female scene is loaded, as it would be after a choice
        // made in the gender scene.
        CharacterCustomizationFinderManager.GetSaveManager().SaveGender(CharacterCustomizerSaveData.Gender.FEMALE);
        SceneManager.LoadNow(CharacterCustomizationSceneManagementView.k_femaleScene);
        m_host.Step(4);
        OutfitController controller = SceneObject.FindAll<CharacterBuilder>().Single().outfitController!;
        var category = new OutfitCategoryAsset { categoryName = "Test" };
        OutfitAsset Outfit(string name, int order, bool hidden = false, bool locked = false) =>
            new() { outfitName = name, sortingOrder = order, isInvisible = hidden, isLocked = locked, outfitCategory = category };
        var parent = new SceneObject("Views");
        // Given in an order that differs from the expected one, with the highest sorting orders on
        // the hidden (9) and locked (8) outfits, so that sorting by number alone would fail.
        List<OutfitView> views = new[] { Outfit("hidden", 9, hidden: true), Outfit("low", 1), Outfit("locked", 8, locked: true), Outfit("high", 5) }
            .Select(o =>
            {
                var v = new SceneObject(o.outfitName).AddComponent<OutfitView>();
                v.Transform.SetParent(parent.Transform, false);
                v.Initialize(o, controller);
                return v;
            }).ToList();
        OutfitSelectionView.Sort(views);
        // Among the plain outfits the larger order leads, 5 before 1. Locked comes after both
        // despite its 8, and hidden comes last despite its 9.
        Assert.Equal(["high", "low", "locked", "hidden"], views.Select(v => v.Outfit!.outfitName));
        // Sort must move the scene objects too, not just the list: the first child was "hidden"
        // when the views were made.
        Assert.Equal("high", parent.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void The_icon_tool_writes_one_picture_per_mesh_of_the_full_character()
    {
        SceneObject full = Templates.Instantiate("Characters/PlayerMALE")!;
        m_host.Step(2);
        int meshes = full.GetComponentsInChildren<SkinnedMeshRenderer>(true).Length;
        Assert.True(meshes > 1, "the character has no pieces to draw");
        var cameraObject = new SceneObject("Icon Camera");
        cameraObject.Transform.Position = new System.Numerics.Vector3(0f, 1f, -3f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Enabled = false;
        camera.TargetTexture = new RenderTexture(64, 64);
        var tool = new SceneObject("Icons");
        // The object stays inactive while the generator's fields are filled in, and is activated
        // only once they are all set.
        tool.SetActive(false);
        IconGenerator generator = tool.AddComponent<IconGenerator>();
        generator.m_fullCharacter = full;
        generator.m_iconCamera = camera;
        generator.m_settleSeconds = 0f;
        tool.SetActive(true);
        // Allows up to four frames for each mesh, so 10 meshes get at most 40 steps before the
        // test gives up.
        for (int i = 0; i < 4 * meshes && !generator.IsDone; i++) m_host.Step();
        Assert.True(generator.IsDone);
        Assert.Equal(meshes, generator.Written.Count);
        Assert.All(generator.Written, path =>
        {
            Assert.StartsWith(Path.Combine(m_data, "Assets", "CharacterCustomization", "GeneratedAssets"), path, StringComparison.Ordinal);
            // The first four bytes of the PNG signature, which show that a picture was written and
            // not just a file with the right path.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(path)[..4]);
        });
        // The tool must leave the character active when it has finished.
        Assert.True(full.ActiveSelf);
    }
}
