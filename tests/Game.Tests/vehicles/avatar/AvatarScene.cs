using Brelwyn.CharacterCustomization;
using Kerbside.Content.Characters;
using Kerbside.Engine;
using KV;
using Kerbside.Game.Tests.Game;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>
/// A profile, the packaged characters and outfits, and the local player standing in the world with its character
/// built as the game builds it; the customise screen from its template on demand. Events logged through the
/// analytics facade are kept.
/// </summary>
internal sealed class AvatarScene : IDisposable
{
    public const int k_playerId = 7;

    // The packaged male list: defaults 0 (Short Hair), 4 (Plain Tee), 8 (Bare Arms), 12 (Jeans), 16 (Trainers);
    // 1 Buzz Cut, 20 Cap, 21 Beanie, 22 Bucket Hat, 23 Shades.
    public const string k_withCap = """{"type":"MALE","skin":1,"parts":[0,4,8,12,16,20]}""";

    public readonly ProfileScene Scene = new();
    public readonly Kerbside.Content.RegistrationGroup Content = CharacterTemplates.Register();
    public readonly List<(string Name, Dictionary<string, object?> Parameters)> Events = new();
    public readonly WorldNetController World;
    public NetPlayer Player = null!;

    public AvatarScene()
    {
        Scene.SetPlayerId(k_playerId);
        Analytics.EventLogged += OnEvent;
        World = new SceneObject("World").AddComponent<WorldNetController>();
    }

    public HeadlessHost Host => Scene.Backend.Host;

    public PlayerAvatarData Avatar => Scene.Profile.m_avatarData;

    /// <summary>The local player, its character built from the profile's outfit string.</summary>
    public NetPlayer SpawnLocal(string avatarData)
    {
        Avatar._SetCustomisations(avatarData);
        SceneObject root = Templates.Instantiate(CharacterTemplates.PlayerRoot)!;
        Player = root.AddComponent<NetPlayer>();
        Player.InitLocal(k_playerId);
        Player.InitCharacter(Avatar.CharacterType, true);
        World.LocalPlayer = Player;
        Host.Step();
        return Player;
    }

    public CustomOutfit Outfit => Player.CharacterOutfit!;

    public OutfitController Kit => Outfit.m_controller!;

    public string[] Worn => Kit.equippedOutfits.Keys.Select(o => o.outfitName).ToArray();

    public CharacterCustomiseScreen OpenScreen()
    {
        CharacterCustomiseScreen screen = Templates.Instantiate<CharacterCustomiseScreen>(CharacterCustomiseContent.TemplatePath)!;
        Host.Step();
        // Shown as the screen manager would show it: its layer on.
        screen.GetComponentInChildren<KV.FECanvasLayer>(true)!.SceneObject.SetActive(true);
        Host.Step();
        screen.Open();
        return screen;
    }

    /// <summary>The list entry of the named outfit, as the screen's list shows it.</summary>
    public static OutfitItem Entry(CharacterCustomiseScreen screen, string name)
        => screen.GetComponentsInChildren<OutfitItem>(true).First(i => i.Outfit?.outfitName == name);

    public Dictionary<string, object?> Logged(string name) => Events.Last(e => e.Name == name).Parameters;

    private void OnEvent(string name, Dictionary<string, object?> parameters, int providers, bool bi) => Events.Add((name, new(parameters)));

    public void Dispose()
    {
        Analytics.EventLogged -= OnEvent;
        Content.Dispose();
        Scene.Dispose();
    }
}
