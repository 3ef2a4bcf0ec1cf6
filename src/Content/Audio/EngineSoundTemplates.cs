using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Content.Audio;

/// <summary>The engine notes, one template per engine sound id of the catalogue ("Audio/Vehicles/Engines/" + id).</summary>
public static class EngineSoundTemplates
{
    public const string PathPrefix = "Audio/Vehicles/Engines/";

    /// <summary>Id, top of the rev range, idle and cylinder count (the firing rate sets the note).</summary>
    public static IReadOnlyList<(string Id, float MaxRpm, float IdleRpm, int Cylinders)> Engines { get; } =
    [
        ("i4_japanese", 7600f, 850f, 4),
        ("rotary_japanese", 9200f, 1000f, 4),
        ("v8_american", 6400f, 700f, 8),
        ("v10_italian", 8700f, 1000f, 10),
        ("w16_european", 7100f, 900f, 16),
    ];

    /// <summary>Registers every engine note; disposing the result takes them away again.</summary>
    public static RegistrationGroup Register()
    {
        var group = new RegistrationGroup();
        foreach (var (id, maxRpm, idleRpm, cylinders) in Engines)
        {
            group.Add(Templates.Register(PathPrefix + id, () =>
            {
                var engine = new SceneObject("Engine " + id);
                var sound = engine.AddComponent<EngineSound>();
                sound.Configure(maxRpm, idleRpm, cylinders);
                sound.Volume = 0.55f;
                return engine;
            }));
        }
        return group;
    }
}
