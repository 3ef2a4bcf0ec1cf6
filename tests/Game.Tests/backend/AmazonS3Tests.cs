using System.Security.Cryptography;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class AmazonS3Tests
{
    private const string k_exampleSecret = "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY";

    private static AmazonS3 Make(string bucket = "examplebucket", string endpoint = "")
    {
        var s3 = new SceneObject("s3").AddComponent<AmazonS3>();
        s3.m_bucket = bucket;
        s3.m_accessKeyID = "AKIAIOSFODNN7EXAMPLE";
        s3.m_endpoint = endpoint;
        s3.SetSecretKey(k_exampleSecret);
        return s3;
    }

    [Fact]
    public void The_legacy_signature_matches_the_published_example()
    {
        Assert.Equal("bWq2s1WEIj+Ydj0vQ697zp+IXMU=", hmac.SHA1(k_exampleSecret, "GET\n\n\nTue, 27 Mar 2007 19:36:42 +0000\n/johnsmith/photos/puppy.jpg"));
    }

    [Fact]
    public void A_read_is_signed_over_the_encoded_object_name_with_its_date_header()
    {
        using var host = new HeadlessHost();
        AmazonS3 s3 = Make("johnsmith");
        const string date = "Tue, 27 Mar 2007 19:36:42 GMT";
        var request = new HttpRequest("http://127.0.0.1/");
        s3.AddLegacyHeaders(request, "GET", "photos/my puppy.jpg", date);

        string toSign = "GET\n\n\n\nx-amz-date:" + date + "\n/johnsmith/photos/my%20puppy.jpg";
        string expected = "AWS AKIAIOSFODNN7EXAMPLE:" + Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(k_exampleSecret), Encoding.UTF8.GetBytes(toSign)));
        Assert.Equal(expected, request.RequestHeaders.Single(h => h.Key == "Authorization").Value);
        Assert.Equal(date, request.RequestHeaders.Single(h => h.Key == "x-amz-date").Value);
        Assert.Equal("GET\n\n\n\nx-amz-date:" + date + "\n/johnsmith/", s3.LegacyStringToSign("GET", date, ""));
    }

    [Fact]
    public void The_upload_signature_matches_the_published_signature_version_4_example()
    {
        using var host = new HeadlessHost();
        AmazonS3 s3 = Make();
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Date", "Fri, 24 May 2013 00:00:00 GMT"),
            new("x-amz-storage-class", "REDUCED_REDUNDANCY"),
            new("x-amz-content-sha256", "44ce7dd67c959e0d3524ffac1771dfbba87d2b6b4b4e99e42034a8b803f8b072"),
        };
        string authorization = s3.ComputeSignature(new Uri("https://examplebucket.s3.amazonaws.com/test$file.text"), headers, "",
            "44ce7dd67c959e0d3524ffac1771dfbba87d2b6b4b4e99e42034a8b803f8b072", "PUT", new DateTime(2013, 5, 24, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal("AWS4-HMAC-SHA256 Credential=AKIAIOSFODNN7EXAMPLE/20130524/us-east-1/s3/aws4_request, " +
            "SignedHeaders=date;host;x-amz-content-sha256;x-amz-date;x-amz-storage-class, " +
            "Signature=98ad721746da40c64f1a55b78f14c238d841ea1380cd77a1b5971af0ece108bd", authorization);
    }

    [Theory]
    [InlineData("shot.png", "content-length;content-type;host;x-amz-acl;x-amz-content-sha256;x-amz-date")]
    [InlineData("shot.jpg", "content-length;host;x-amz-acl;x-amz-content-sha256;x-amz-date")]
    public void Only_a_png_upload_sends_and_signs_a_content_type(string name, string signed)
    {
        using var host = new HeadlessHost();
        AmazonS3 s3 = Make();
        List<KeyValuePair<string, string>> headers = s3.SignedPutHeaders(s3.UrlBase + name, name, [1, 2, 3], new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal("Authorization", headers[0].Key);
        Assert.Contains("SignedHeaders=" + signed + ",", headers[0].Value);
        Assert.Equal(name.EndsWith(".png", StringComparison.Ordinal), headers.Any(h => h.Key == "content-type" && h.Value == "image/png"));
    }

    [Fact]
    public void The_endpoint_is_https_unless_configured_otherwise()
    {
        using var host = new HeadlessHost();
        Assert.Equal("https://examplebucket.s3.amazonaws.com/", Make().UrlBase);
    }

    [Theory]
    [InlineData("TransError/1234-ab", "TransError/1234-ab")]
    [InlineData("TransError/../../etc/passwd", "TransError/_/_/etc/passwd")]
    [InlineData("TransError/a b?c#d&e", "TransError/a_b_c_d_e")]
    [InlineData("/absolute", "absolute")]
    public void An_object_name_from_outside_text_keeps_only_safe_characters(string raw, string safe) =>
        Assert.Equal(safe, AmazonS3.SafeObjectName(raw));

    [Fact]
    public void Each_upload_is_tried_three_times_on_its_own_counter()
    {
        int failingCalls = 0;
        using var server = new FakeHttpServer(r => r.Path.StartsWith("fails", StringComparison.Ordinal)
            ? (Interlocked.Increment(ref failingCalls) > 0 ? FakeResponse.Json("<Error/>", 500) : FakeResponse.Json(""))
            : FakeResponse.Bytes([]));
        using var scene = new BackendScene(BackendScene.Config("http://127.0.0.1:" + Ports.RefusingTcp + "/"), frameTime: 0.5f, withController: false);
        AmazonS3 s3 = Make(endpoint: server.BaseUrl);
        s3.m_requireServerTime = false;
        var failing = new List<bool>();
        var alsoFailing = new List<bool>();
        var passing = new List<bool>();

        // Two failing uploads side by side: one counter for the component would give them three attempts between them.
        s3.PutFile("fails/shot 1.png", [1, 2, 3], (ok, _) => failing.Add(ok));
        s3.PutFile("fails/shot 2.png", [5], (ok, _) => alsoFailing.Add(ok));
        s3.PutFile("works/shot.png", [4], (ok, _) => passing.Add(ok));

        Assert.True(scene.Pump(() => failing.Count == 3 && alsoFailing.Count == 3 && passing.Count == 1));
        scene.PumpFor(12);
        Assert.Equal([false, false, false], failing);
        Assert.Equal([false, false, false], alsoFailing);
        Assert.Equal(3, server.RequestsTo("fails/shot%202.png").Count);
        Assert.Equal([true], passing);
        FakeRequest put = server.RequestsTo("fails/shot%201.png")[0];
        Assert.Equal("PUT", put.Method);
        Assert.Equal("public-read", put.Header("x-amz-acl"));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(new byte[] { 1, 2, 3 })), put.Header("X-Amz-Content-SHA256"));
        Assert.StartsWith("AWS4-HMAC-SHA256 Credential=AKIAIOSFODNN7EXAMPLE/", put.Header("Authorization"));
        Assert.DoesNotContain(k_exampleSecret, string.Join("\n", put.Headers.Select(h => h.Value)));
    }

    [Fact]
    public void Without_a_synchronised_clock_nothing_is_sent_when_server_time_is_required()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Bytes([1]));
        using var scene = new BackendScene(BackendScene.Config("http://127.0.0.1:" + Ports.RefusingTcp + "/"), withController: false);
        AmazonS3 s3 = Make(endpoint: server.BaseUrl);
        bool called = false;
        s3.GetFile("a.png", (_, _) => called = true);
        scene.PumpFor(3);
        Assert.False(called);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_listing_reports_the_keys_below_the_folder_and_the_truncation_flag()
    {
        const string xml = "<?xml version=\"1.0\"?><ListBucketResult><Prefix>shots/</Prefix><IsTruncated>TRUE</IsTruncated>" +
            "<Contents><Key>shots/a.png</Key></Contents><Contents><Key>shots/b/c.png</Key></Contents><Contents><Key>other/x</Key></Contents></ListBucketResult>";
        using var server = new FakeHttpServer(_ => FakeResponse.Json(xml));
        using var scene = new BackendScene(BackendScene.Config("http://127.0.0.1:" + Ports.RefusingTcp + "/"), withController: false);
        AmazonS3 s3 = Make(endpoint: server.BaseUrl);
        s3.m_requireServerTime = false;
        (string Dir, List<string>? Files, bool Truncated)? result = null;
        s3.ListFiles("shots", (d, f, t) => result = (d, f, t), 1001, "");
        Assert.True(scene.Pump(() => result != null));
        Assert.Equal("shots/", result!.Value.Dir);
        Assert.Equal(["shots/a.png", "shots/b/c.png"], result.Value.Files);
        Assert.True(result.Value.Truncated);
        Assert.DoesNotContain("max-keys", server.Requests.Single().Path);
    }
}
