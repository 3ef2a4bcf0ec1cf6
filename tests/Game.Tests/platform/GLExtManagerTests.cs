/*
 * Checks how GLExtManager derives a texture compression family from the driver's extension list
 * and reports it to analytics. TextureCompressionFor is tested directly; the other tests need a
 * headless host and a tracker, and read the events that LogToBI sends.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;
using static KV.GLExtManager;

namespace Kerbside.Game.Tests.Platform;

public class GLExtManagerTests
{
    /// <summary>
    /// The manager's own order of families decides, not the position in the text: the first row
    /// names s3tc first and still gives PVR. Unmatched, empty and null lists fall back to DXT.
    /// </summary>
    [Theory]
    [InlineData("GL_EXT_texture_compression_s3tc GL_IMG_texture_compression_pvrtc", eTexCompression.PVR)] // earlier in the order
    [InlineData("GL_OES_rgb8 GL_AMD_compressed_ATC_texture", eTexCompression.ATC)]
    [InlineData("GL_ATI_texture_compression_atitc", eTexCompression.ATC)]
    [InlineData("GL_AMD_compressed_3DC_texture", eTexCompression.ATI_3DC)]
    [InlineData("GL_EXT_texture_compression_dxt5", eTexCompression.DXT)]
    [InlineData("GL_OES_rgb8 GL_OES_depth24", eTexCompression.DXT)]
    [InlineData("", eTexCompression.DXT)]
    [InlineData(null, eTexCompression.DXT)]
    public void Compression_family_from_the_driver_list(string? extensions, eTexCompression expected) =>
        Assert.Equal(expected, TextureCompressionFor(extensions));

    [Fact]
    public void The_desktop_keeps_DXT_and_reports_nothing()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var gl = new SceneObject("GL").AddComponent<GLExtManager>();
        Assert.Same(gl, GLExtManager.Instance);
        Assert.Equal(eTexCompression.DXT, gl.GetTextureCompression());
        // SetExtensions has not been called, and in that state no gl_extensions event is sent.
        gl.LogToBI();
        Assert.DoesNotContain(tracker.Events, e => e.Name == "gl_extensions");
    }

    [Fact]
    public void Three_dc_is_reported_as_DXT_with_one_key_per_extension()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var gl = new SceneObject("GL").AddComponent<GLExtManager>();
        // The trailing blank is deliberate input: splitting at blanks yields two names and one
        // empty string, which becomes a key as well.
        gl.SetExtensions("GL_AMD_compressed_3DC_texture GL_OES_rgb8 ", true);
        Assert.Equal(eTexCompression.ATI_3DC, gl.m_texCompression);
        // The field keeps the detected family while the getter maps ATI_3DC to DXT, and the event
        // carries the getter's answer.
        Assert.Equal(eTexCompression.DXT, gl.GetTextureCompression());
        gl.LogToBI();
        var p = tracker.Events.Single(e => e.Name == "gl_extensions").Parameters;
        Assert.Equal("DXT", p["tex_comp"]);
        Assert.Equal(true, p["supports_etc1"]);
        Assert.Equal(-1, p["gles_ver"]); // the headless desktop has no GLES version
        Assert.Equal("true", p["GL_AMD_compressed_3DC_texture"]);
        Assert.Equal("true", p["GL_OES_rgb8"]);
        Assert.Equal("true", p[""]); // the trailing blank gives the empty key
    }
}
