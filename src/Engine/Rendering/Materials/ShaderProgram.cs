namespace Kerbside.Engine.Rendering;

/// <summary>
/// A GPU program by name: GLSL 330 vertex and fragment sources. Shaders name the program that
/// draws them (<see cref="Shader.Program"/>); the window's renderer compiles a registered program
/// the first time something is drawn with it. <see cref="ShaderChunks"/> holds the engine's vertex
/// stage and the lighting code for programs to build on, and lists the uniforms every draw sets.
/// </summary>
public sealed record ShaderProgram(string Name, string Vertex, string Fragment)
{
    /// <summary>
    /// Drawing instances (a program on the engine's vertex stage), the vertices marked by a raw texture co-ordinate below
    /// -1 across keep their own colour as fragColour instead of taking the instance's colour too, as they do in a single
    /// draw: a mesh's own detail, coloured by vertex, beside surfaces each instance colours (a car's far detail in its
    /// paint). Such a program needs no second colour handed on to tell them apart.
    /// </summary>
    public bool MarkedKeepOwnColour { get; init; }

    /// <summary>
    /// The fragment stage of the form that draws instances whose materials differ in the shader's
    /// <see cref="Shader.InstanceTexture"/> (a program on the engine's vertex stage; null: none). It reads that texture
    /// through a <c>sampler2DArray</c> of the same name, at the layer <c>flat in float fragLayer</c>; a negative layer
    /// means the instance has none (read it as the property's fallback). Each layer samples as the instance's own
    /// texture does (same size, filtering and wrapping), so the pixels are a single draw's.
    /// </summary>
    public string? LayeredFragment { get; init; }
}
