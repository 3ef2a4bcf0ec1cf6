/*
 * Checks a set of small platform helpers: type lookup by name, consent and user id notifications,
 * link classification, and mail drafts. They share a headless host whose data folder is a
 * temporary directory, since several results can only be seen as files written there. Listener
 * components are placed on scene objects, and a static call then notifies them.
 */
using Kerbside.Engine;
using TormelPlatform;
using TormelPlatform.CrossPromotion;

namespace Kerbside.Game.Tests.Platform;

public sealed class PublisherHelpersTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("kerbside-helpers-").FullName;
    private readonly HeadlessHost m_host;

    public PublisherHelpersTests() => m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_folder });

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, true);
    }

    [Fact]
    public void FindType_drops_version_qualification_and_names_what_it_cannot_find()
    {
        Type generic = typeof(List<Prefs>);
        // The assembly-qualified name of a generic type carries version details for the list and
        // again for its type argument, so the lookup has to cope with both levels.
        Assert.Equal(generic, TormelSystem.FindType(generic.AssemblyQualifiedName));
        Assert.Equal(typeof(Prefs), TormelSystem.FindType("Prefs"));
        Assert.Null(TormelSystem.FindType(""));
        // An empty name gives null, while a name that cannot be resolved throws and is quoted in
        // the message.
        var e = Assert.Throws<TypeLoadException>(() => TormelSystem.FindType("No.Such.Type"));
        Assert.Equal("Unable to find type No.Such.Type.", e.Message);
        // A missing file reports -1, which keeps it apart from an existing file of zero length.
        Assert.Equal(-1, TormelSystem.FileGetSize(Path.Combine(m_folder, "missing")));
    }

    [Fact]
    public void Consent_listeners_are_told_in_enable_order_and_disabled_ones_are_skipped()
    {
        var heard = new List<string>();
        var a = new SceneObject("a").AddComponent<CCPAConsent>();
        var b = new SceneObject("b").AddComponent<CCPAConsent>();
        var c = new SceneObject("c").AddComponent<CCPAConsent>();
        a.CCPAConsentUpdated = d => heard.Add("a:" + d);
        b.CCPAConsentUpdated = d => heard.Add("b:" + d);
        c.CCPAConsentUpdated = d => heard.Add("c:" + d);
        // The handler of c is already set at this point, so its silence below can only come from
        // the component being disabled.
        c.Enabled = false;

        CCPAConsent.LimitDataUse();

        Assert.Equal(new[] { "a:LimitedDataUse", "b:LimitedDataUse" }, heard);
        Assert.True(CCPAConsent.HasCCPADecision);
    }

    /// <summary>
    /// Setting an empty id leaves HasUserId false, yet listeners are still called and receive the
    /// empty string, so a handler must not take a call as proof of an id.
    /// </summary>
    [Fact]
    public void An_empty_user_id_is_no_id_but_still_notifies()
    {
        var heard = new List<string?>();
        new SceneObject("u").AddComponent<UserDetails>().OnUserIdUpdated = heard.Add;
        UserDetails.SetId("");
        Assert.False(UserDetails.HasUserId);
        Assert.Equal(new[] { "" }, heard);
    }

    /// <summary>
    /// The end of the address decides, ignoring case: "a.PNG" is an image, but "a.jpg?size=2" is
    /// not because the query follows the extension. In these rows whatever is not an image counts
    /// as a video link.
    /// </summary>
    [Theory]
    [InlineData("http://x/a.PNG", true)]
    [InlineData("http://x/a.jpg?size=2", false)]
    [InlineData("https://video/watch", false)]
    public void Image_and_video_links(string url, bool image)
    {
        Assert.Equal(image, url.IsImageURL());
        Assert.Equal(!image, url.IsYoutubeURL());
    }

    [Fact]
    public void Mail_without_details_writes_no_attachment_and_support_always_does()
    {
        TormelEmail.Send("a@b", "s", "body", null, false);
        Assert.False(File.Exists(Path.Combine(m_folder, "metadata.txt")));

        // Opening the support conversation writes metadata.txt into the data folder and leaves a
        // draft in the outbox, with no mail program involved.
        TormelSupport.Get()!.ShowConversation();
        string metadata = File.ReadAllText(Path.Combine(m_folder, "metadata.txt"));
        Assert.Contains("manufacturer: ", metadata);
        Assert.Contains("version: ", metadata);
        Assert.NotEmpty(Directory.GetFiles(NativeDialogs.OutboxFolder));
    }

    [Fact]
    public void Drafts_written_at_the_same_instant_are_all_kept_under_the_engine_clocks_stamp()
    {
        // The headless clock stands still between frames, so all three drafts share one stamp.
        string? first = NativeDialogs.ComposeEmail("a@b", "one", "first", false, null);
        string? second = NativeDialogs.ComposeEmail("a@b", "two", "second", false, null);
        string? third = NativeDialogs.ComposeEmail("a@b", "three", "third", true, null);

        // The first draft gets the plain time stamp as its name; later ones with the same stamp
        // get "-2" and "-3" appended, so none overwrites another. The stamp comes from the engine
        // clock, which makes the full name predictable.
        Assert.Equal(Path.Combine(NativeDialogs.OutboxFolder, "mail-" + Time.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".txt"), first);
        Assert.EndsWith("-2.txt", second);
        Assert.EndsWith("-3.txt", third);
        Assert.Contains("first", File.ReadAllText(first!));
        Assert.Contains("second", File.ReadAllText(second!));
        // The third draft was composed with the fourth argument true, which marks its body as
        // HTML.
        Assert.Contains("Content-Type: text/html", File.ReadAllText(third!));
    }
}
