using System.Runtime.CompilerServices;
using Kerbside.Content.Physics;

namespace Kerbside.Game.Tests;

/// <summary>
/// The game's physics layers are project settings, registered by the content when the game starts. Game code names
/// layers ("DrivableCollision", "NetworkVehicle"), so every test here runs with them registered.
/// </summary>
internal static class GamePhysicsLayers
{
#pragma warning disable CA2255 // The test assembly is the application here: the settings must exist before any test.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => PhysicsLayers.Register();
}
