/*
 * Pins down how a material answers for its properties: a value set on it wins, otherwise the
 * shader's default is read, and a property block passed to Resolve goes ahead of both without
 * being stored. Further tests cover copies, shader swaps, texture offset and scale, the DrawsLike
 * comparison, and loading by path through Materials.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Properties_read_back_what_was_set_and_otherwise_the_shader_defaults()
    {
        var material = new Material(TestShaders.Find(TestShaders.FinishCubeMap));
        Assert.Equal(0.5f, material.GetFloat("_ReflectStrength"));
        Assert.Equal(Colour.White, material.Colour);

        var decals = new Texture2D(8, 8);
        material.SetFloat("_Metallic", 0.9f);
        material.SetColour("_Color", Colour.Red);
        material.SetTexture("_Decals", decals);
        material.SetVector("_DecalScale", new Vector4(-8, 4, 0, 0));

        Assert.Equal(0.9f, material.GetFloat("_Metallic"));
        Assert.Equal(Colour.Red, material.Colour);
        Assert.Same(decals, material.GetTexture("_Decals"));
        Assert.Equal(new Vector4(-8, 4, 0, 0), material.GetVector("_DecalScale"));
    }

    /// <summary>
    /// The material is new with nothing set, so the answer depends on the shader alone: the cube
    /// map finish has _Cube but not _SphereMap.
    /// </summary>
    [Theory]
    [InlineData(TestShaders.FinishCubeMap, "_Cube", true)]
    [InlineData(TestShaders.FinishCubeMap, "_SphereMap", false)]
    [InlineData(TestShaders.FinishSphereMap, "_SphereMap", true)]
    [InlineData(BuiltinShaders.AlphaFade, "_alpha", true)]
    [InlineData(BuiltinShaders.Lit, "_Decals", false)]
    public void Has_property_asks_the_shader(string shader, string property, bool has)
        => Assert.Equal(has, new Material(TestShaders.Find(shader)).HasProperty(property));

    [Fact]
    public void A_copy_is_independent_and_keeps_values_through_a_shader_swap()
    {
        var original = new Material(TestShaders.Find(TestShaders.FinishSphereMap)) { Colour = Colour.Blue };
        original.SetFloat("_Smoothness", 0.2f);
        var copy = new Material(original);
        // Changed after copying: the original has to stay blue, which fails if the two share their
        // stored values.
        copy.Colour = Colour.Green;
        Assert.Equal(Colour.Blue, original.Colour);
        Assert.Equal(0.2f, copy.GetFloat("_Smoothness"));

        // Lit has no _Smoothness, so HasProperty turns false, yet the 0.2 stays stored on the
        // material and GetFloat still returns it.
        copy.Shader = Shader.Find(BuiltinShaders.Lit)!;
        Assert.False(copy.HasProperty("_Smoothness"));
        Assert.Equal(0.2f, copy.GetFloat("_Smoothness"));
    }

    [Fact]
    public void Texture_offset_and_scale_are_per_property()
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!);
        Assert.Equal(Vector2.One, material.MainTextureScale);
        material.MainTextureOffset = new Vector2(0.25f, 0.5f);
        material.MainTextureScale = new Vector2(2f, 3f);
        var texture = new Texture2D(2, 2);
        // Assigned after the offset and scale, which must survive a change of texture. Reading the
        // scale back through _MainTex shows which property the MainTexture members address.
        material.MainTexture = texture;
        Assert.Equal(new Vector2(0.25f, 0.5f), material.MainTextureOffset);
        Assert.Equal(new Vector2(2f, 3f), material.GetTextureScale("_MainTex"));
        Assert.Same(texture, material.MainTexture);
    }

    [Fact]
    public void A_property_block_overrides_the_material_for_one_draw_only()
    {
        var material = new Material(Shader.Find(BuiltinShaders.AlphaFade)!);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_alpha", 0.25f);
        // The block counts for this call only: its 0.25 beats the shader's default of 1, and the
        // next Resolve, given null, gets 1 again.
        Assert.Equal(0.25f, material.Resolve("_alpha", block).Value.X);
        Assert.Equal(1f, material.Resolve("_alpha", null).Value.X);
        Assert.Equal(1f, material.GetFloat("_alpha"));
    }

    [Fact]
    public void Materials_draw_alike_while_only_their_colours_differ_and_a_change_to_either_is_caught_each_time_they_are_compared()
    {
        // The answer for a pair is kept until either changes: every change must be seen, on either side, again and again.
        var shader = TestShaders.Find(TestShaders.FinishCubeMap);
        var first = new Material(shader) { Colour = new Colour(1f, 0f, 0f, 1f) };
        var other = new Material(shader) { Colour = new Colour(0f, 0f, 1f, 1f) };
        var texture = new Texture2D(2, 2);
        Assert.True(first.DrawsLike(other) && first.DrawsLike(other));

        // _Tint is a colour too, but unlike _Color it counts: the pair differs until first gets
        // the same grey.
        other.SetColour("_Tint", new Colour(0.5f, 0.5f, 0.5f, 1f));
        Assert.False(first.DrawsLike(other));
        first.SetColour("_Tint", new Colour(0.5f, 0.5f, 0.5f, 1f));
        Assert.True(first.DrawsLike(other));
        first.SetFloat("_ReflectStrength", 1f);
        Assert.False(first.DrawsLike(other));
        // 0.5 is this shader's default for _ReflectStrength. The other material never set it, so
        // an explicit value equal to the default must compare the same as an unset one.
        first.SetFloat("_ReflectStrength", 0.5f);
        Assert.True(first.DrawsLike(other));

        other.MainTexture = texture;
        Assert.False(first.DrawsLike(other));
        Assert.Same(texture, other.DrawTexture);
        first.MainTexture = texture;
        Assert.True(first.DrawsLike(other));
        other.MainTexture = null;
        Assert.False(first.DrawsLike(other));
        Assert.Null(other.DrawTexture);

        // A third material like the first, then back to the other: each pair is its own answer.
        var third = new Material(first);
        Assert.True(first.DrawsLike(third));
        Assert.False(first.DrawsLike(other));
        // The texture comes back together with the shader swap, so a missing texture no longer
        // explains why the pair differs.
        other.Shader = TestShaders.Find(TestShaders.FinishSphereMap);
        other.MainTexture = texture;
        Assert.False(first.DrawsLike(other));
        // The queue is part of the comparison as well: third matched first until now, and its
        // shader and values are still equal.
        first.RenderQueue = 3000;
        Assert.False(first.DrawsLike(third));
    }

    [ExpectsLog("no material at 'Materials/Nothing'")]
    [Fact]
    public void Materials_load_by_path_as_one_shared_instance_and_a_missing_path_logs()
    {
        using var registered = Materials.Register("Materials/TestPaint", () => new Material(TestShaders.Find(TestShaders.FinishCubeMap)));
        var a = Materials.Load("Materials/TestPaint");
        Assert.NotNull(a);
        // The factory builds a new material on each run, so getting the same instance twice means
        // the loaded one is kept. Its name is the last part of the path.
        Assert.Same(a, Materials.Load("Materials/TestPaint"));
        Assert.Equal("TestPaint", a!.Name);
        Assert.Equal("Finish_CubeMap", a.Shader.ShortName);
        var log = new LogCapture();
        using (log) Assert.Null(Materials.Load("Materials/Nothing"));
        Assert.Single(log.Errors);
    }
}
