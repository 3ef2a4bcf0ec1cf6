/*
 * Looks up the lit and unlit shaders once per instance and builds three materials on them, two lit
 * and one unlit.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>The city's few shared materials: vertex-coloured palette, window facades, and glowing lamps.</summary>
public sealed class CityMaterials
{
    public readonly Material Palette;
    public readonly Material Facade;
    public readonly Material Glow;

    public CityMaterials()
    {
        // Both shaders must be registered before construction, or it throws before any material is
        // made.
        Shader lit = Shader.Find(BuiltinShaders.Lit) ?? throw new InvalidOperationException("the Lit shader is not registered");
        Shader unlit = Shader.Find(BuiltinShaders.Unlit) ?? throw new InvalidOperationException("the Unlit shader is not registered");
        Palette = new Material(lit) { Name = "City Palette", Colour = Colour.White };
        // CityMeshBuilder.Walls counts u in whole bays, so a 10 m wall with 3 m bays runs u from 0
        // to 3.
        Facade = new Material(lit) { Name = "City Facade", Colour = Colour.White, MainTexture = CityTextures.Window() };
        Glow = new Material(unlit) { Name = "City Glow", Colour = Colour.White };
    }
}
