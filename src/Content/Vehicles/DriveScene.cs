using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The drive scene of the desktop (debug builds: --scene Kerbside.Drive): the test road with the tutorial car
/// of the packaged "vehicles" table as the local player's car, driven with the arrow keys or WASD (Space the
/// handbrake, Shift a gear up) through the touch control scheme, with its sound, its last preset's paint and
/// decals, tyre marks and smoke, and the game's camera rig. E gets out by the driver's door and back in: on foot
/// the player walks with W/A/S/D or the thumbstick (mouse), jumps with Space, and a mouse drag turns the camera.
/// </summary>
public static class DriveScene
{
    public const string Name = "Kerbside.Drive";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        if (!Application.IsHeadless && AudioSystem.Output is NullAudioOutput && RaylibAudioOutput.TryOpen() is { } output)
        {
            AudioSystem.Output = output;
        }
        var parts = DriveTestScene.Build();
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        table.ReadGameData(PackagedTable("vehicles"));
        new SceneObject("Drive Setup").AddComponent<StartAction>().Action = () => Setup(table, parts);
    }

    private static void Setup(VehicleParams table, DriveTestScene.Parts parts) => DriveFrom(table, parts.Spawn, parts.Camera);

    /// <summary>
    /// Puts the table's tutorial car at the spawn point as the local player's car, with keyboard controls, its sound,
    /// the game's camera rig and the player's on-foot character (E gets out and back in). In a world that brings its own
    /// local player coordinator and camera rig (the city's), the car joins those; elsewhere the scene gets them here.
    /// </summary>
    /// <param name="camera">The scene's own main camera, which the rig poses; none in a world that makes its camera with the car.</param>
    /// <param name="withControls">False leaves out the scene's own keyboard controls, getting in and out, and the hint: for scenes
    /// that bring the game's HUD instead.</param>
    public static NetVehicle DriveFrom(VehicleParams table, VehicleSpawnPoint spawn, Camera? camera, bool withControls = true)
    {
        var definition = table.GetDefinition(table.m_tutorialVehicle.m_defId) ?? table.m_definitions![0];
        var car = DriveTestScene.SpawnCar(definition.m_template, spawn);
        car.InitHandling(definition, new int[6]);
        car.SceneObject.AddComponent<VehicleAudio>().Init(definition.m_engineAudio);
        car.GetComponent<VehicleCollision>()?.SetLocal(true);
        // Dressed in the last of its presets: paint, decals and reflections show from the first frame.
        CarAppearanceManagers.Add();
        var presets = definition.m_presetCustomisations;
        CarAppearanceManagers.Dress(car, presets is { Length: > 0 } ? presets[^1] : null);

        bool worldRig = SceneObject.FindAll<World.FollowLocalPlayerCar>().Length > 0;
        var world = WorldNetController.Instance ?? new SceneObject("World").AddComponent<WorldNetController>();
        var vehicle = car.SceneObject.AddComponent<NetVehicle>();
        var player = new SceneObject("Local Player").AddComponent<NetPlayer>();
        player.IsLocal = true;
        world.LocalPlayer = player;
        var character = Templates.Instantiate(Characters.CharacterTemplates.PlayerRoot, spawn.Transform.Position, Quaternion.Identity)!;
        character.Transform.SetParent(player.Transform, keepWorldPose: true);
        // The coordinator names the local player's character as a camera target: the character camera follows its chest.
        var chest = new SceneObject("Camera Target");
        chest.Transform.SetParent(character.Transform, keepWorldPose: false);
        chest.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        if (worldRig)
        {
            // The world's rig comes with the car (one main camera, one set of camera ids); the chest joins it then.
            chest.AddComponent<KV.CameraManager.CameraTarget>().m_id = "local_player";
        }
        else
        {
            var rig = DriveCameras.Build("driving");
            rig.Manager.AddTarget("local_player", chest.Transform);
        }
        player.SetCharacter(character);
        character.SetActive(false);
        world.SetLocalPlayerVehicle(vehicle);

        // The rig poses the main camera from the first frame on; until then it starts behind the car.
        if (camera != null)
        {
            camera.Transform.Position = car.Transform.Position - car.Transform.Forward * 6.5f + new Vector3(0f, 2.3f, 0f);
        }
        if (!withControls)
        {
            return vehicle;
        }
        SceneObject hud = KeyboardDrivingControls.Build();

        var canvas = Kerbside.Engine.Ui.UiObjects.CreateCanvas("On Foot HUD", new Vector2(1920f, 1080f));
        Kerbside.Engine.Ui.UiObjects.CreateEventSystem();
        Characters.OnFootHud.BuildCameraDrag(canvas);
        var onFoot = Characters.OnFootHud.Build(canvas);
        onFoot.Root.SetActive(false);

        var seat = new SceneObject("Seat Swap").AddComponent<SeatSwap>();
        seat.Car = car;
        seat.Vehicle = vehicle;
        seat.Character = character;
        seat.DrivingControls = hud;
        seat.OnFootControls = onFoot.Root;

        var hint = new SceneObject("Drive Hint").AddComponent<ScreenText>();
        hint.Text = "Arrows or WASD: drive / walk   Space: handbrake / jump   Shift: gear up   E: get out / in   Drag: look around";
        hint.Position = new Vector2(12f, 12f);
        hint.FontSize = 20;
        hint.Colour = Colour.White;
        return vehicle;
    }

    /// <summary>A packaged table ("Params/" + id) as the game reads its fall-back: the first variant's packed data.</summary>
    public static Dictionary<string, object?> PackagedTable(string id)
    {
        var variants = MiniJSON.Json.Deserialize(Resources.LoadText("Params/" + id)) as List<object?>;
        if (variants is not [Dictionary<string, object?> entry, ..] || entry.GetValueOrDefault("data") is not string packed)
        {
            throw new InvalidDataException("The packaged table Params/" + id + " is missing or damaged.");
        }
        return MiniJSON.Json.Deserialize(KV.Encryption.Decompress(packed)) as Dictionary<string, object?>
            ?? throw new InvalidDataException("The packaged table Params/" + id + " does not unpack to an object.");
    }
}
