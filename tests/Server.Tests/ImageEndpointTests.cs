/*
 * Checks over HTTP that the server hands out its packaged PNG pictures and nothing else under the
 * images path. One test fetches known pictures and then names that must not resolve; the other
 * sends paths that try to climb out of the folder.
 */
using System.Net;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class ImageEndpointTests
{
    [Fact]
    public async Task The_packaged_pictures_are_served_as_png_and_unknown_names_are_404()
    {
        await using var server = await TestServer.StartAsync();
        foreach (string name in new[] { "mail/welcome", "mail/season_start", "offers/starter_pack" })
        {
            using var response = await server.Http.GetAsync("images/" + name + ".png");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            byte[] body = await response.Content.ReadAsByteArrayAsync();
            // These are the first four bytes of the PNG signature, so the body itself is checked
            // and not just its content type.
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, body[..4]);
        }
        // Covers a real picture asked for with another extension, a name that doesn't exist, and
        // folders with and without a closing slash.
        foreach (string path in new[] { "images/mail/welcome.etc", "images/mail/nobody.png", "images/mail", "images/", "images/mail/welcome.txt" })
        {
            using var response = await server.Http.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, path + " answered " + response.StatusCode);
        }
    }

    /// <summary>
    /// The dots and separators are percent-encoded in different mixes: %2e is a dot, %2f a slash
    /// and %5c a backslash. A check made only on the raw text would not see them as steps upwards.
    /// </summary>
    [Theory]
    [InlineData("images/%2e%2e/Tables/vehicles.json")]
    [InlineData("images/mail/%2e%2e%2f%2e%2e%2fTables%2fvehicles.json")]
    [InlineData("images/..%5c..%5cTables%5cvehicles.json")]
    [InlineData("images/%2fetc%2fpasswd")]
    [InlineData("images/mail%2f..%2f..%2f..%2fKerbside.LocalServer.dll")]
    public async Task Nothing_outside_the_images_folder_is_served(string path)
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Http.BaseAddress!, new Uri(path, UriKind.Relative)));
        using var response = await server.Http.SendAsync(request);
        // Only success is ruled out, because different paths may be turned down at different
        // stages with different codes.
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }
}
