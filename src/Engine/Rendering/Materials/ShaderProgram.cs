namespace Kerbside.Engine.Rendering;

/// <summary>
/// A GPU program by name: GLSL 330 vertex and fragment sources. Shaders name the program that
/// draws them (<see cref="Shader.Program"/>); the window's renderer compiles a registered program
/// the first time something is drawn with it. <see cref="ShaderChunks"/> holds the engine's vertex
/// stage and the lighting code for programs to build on, and lists the uniforms every draw sets.
/// </summary>
public sealed record ShaderProgram(string Name, string Vertex, string Fragment);
