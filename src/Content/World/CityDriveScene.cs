using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Content.World;

/// <summary>
/// The city drive scene of the desktop (debug builds: --scene Kerbside.CityDrive): the "World" scene with the
/// tutorial car at the spawn point "default" in front of the garage, driven as in the test-road drive scene.
/// </summary>
public static class CityDriveScene
{
    public const string Name = "Kerbside.CityDrive";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        if (!Application.IsHeadless && AudioSystem.Output is NullAudioOutput && RaylibAudioOutput.TryOpen() is { } output)
        {
            AudioSystem.Output = output;
        }
        WorldScene.Build();
        // What the game's boot provides elsewhere: the collision and mixer managers. The main camera and the camera rig
        // are the world's own, made when the car becomes the local player's.
        var managers = new SceneObject("Drive Managers");
        managers.AddComponent<CollisionManager>();
        Audio.GameMixer.Setup(managers.AddComponent<AudioMixerManager>());
        var table = new SceneObject("VehicleParams").AddComponent<VehicleParams>();
        table.ReadGameData(DriveScene.PackagedTable("vehicles"));
        VehicleSpawnPoint spawn = SceneObject.Find(WorldScene.DefaultSpawn)!.GetComponent<VehicleSpawnPoint>()!;
        new SceneObject("Drive Setup").AddComponent<StartAction>().Action = () => DriveScene.DriveFrom(table, spawn, camera: null);
    }
}
