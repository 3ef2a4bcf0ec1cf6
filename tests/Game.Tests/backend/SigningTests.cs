/*
 * Pins the text encoders, the HMAC helpers and the transaction signature to exact expected
 * strings, so a change in letter case, escaping, argument order or output format shows up as a
 * failure. The last test instead covers state: the nonce counter belongs to a run, which it starts
 * and ends by creating and disposing a HeadlessHost.
 */
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class SigningTests
{
    /// <summary>
    /// Digits run 0-9 then A-Z, highest place first: 123456 = 2*46656 + 23*1296 + 9*36 + 12, which
    /// gives 2, N, 9, C.
    /// </summary>
    [Theory]
    [InlineData(35, "Z")]
    [InlineData(36, "10")]
    [InlineData(1295, "ZZ")]
    [InlineData(123456, "2N9C")]
    [InlineData(2147483647, "ZIK0ZJ")]
    [InlineData(0, "")]
    public void B36_encodes_and_decodes_back(int value, string text)
    {
        Assert.Equal(text, BaseEncoder.B36Encode(value));
        // The encoder writes upper case; lowering the text proves that the decoder takes either
        // case.
        Assert.Equal(value, BaseEncoder.B36Decode(text.ToLowerInvariant()));
    }

    [ExpectsLog("B36Encode: input cannot be negative")]
    [Fact]
    public void B36_refuses_a_negative_number_with_an_error()
    {
        using var log = new LogCapture();
        // Refusal means a null result plus a logged error, not an exception, so callers have to
        // check for null.
        Assert.Null(BaseEncoder.B36Encode(-1));
        Assert.Contains("B36Encode: input cannot be negative", log.Errors);
    }

    /// <summary>
    /// The flag marks a path, in which '/' and ':' stay as they are while a space still becomes
    /// %20. Other characters are escaped by UTF-8 byte, so one "é" becomes two escapes.
    /// </summary>
    [Theory]
    [InlineData("a b/c:d~", false, "a%20b%2Fc%3Ad~")]
    [InlineData("a b/c:d~", true, "a%20b/c:d~")]
    [InlineData("é", false, "%C3%A9")]
    [InlineData("TransError/12 34.png", true, "TransError/12%2034.png")]
    public void Url_encoding_keeps_only_unreserved_characters(string value, bool path, string expected) =>
        Assert.Equal(expected, HttpEncoder.UrlEncode(value, path));

    /// <summary>
    /// Each byte takes two digits, so 0x00 is written "00" and not "0".
    /// </summary>
    [Fact]
    public void Bytes_are_written_as_lower_case_hex() => Assert.Equal("00ab", hmac.ByteToString([0x00, 0xAB]));

    /// <summary>
    /// The key comes first and the message second; swapping them gives another digest.
    /// </summary>
    [Fact]
    public void Hmac_md5_matches_the_published_test_vector()
    {
        // RFC 2104 / RFC 2202 test case 2.
        Assert.Equal("750c783e6ab0b503eaa86e310a5db738", hmac.MD5("Jefe", "what do ya want for nothing?"));
    }

    [Fact]
    public void The_signature_covers_the_body_followed_by_the_header_nonce()
    {
        // Fixture computed outside this code base (HMAC-MD5, key "s3cret", over the body followed by "17" and by "18").
        const string body = "{\"secretkey\":\"1.abc\",\"nonce\":3}";
        // Key and body stay the same in both calls, so the nonce alone changes the signature. The
        // hashed text ends in 3}17 here, with no separator.
        Assert.Equal("98c251b412b821f719950fc6d86e854a", ServerTransactionController.Sign("s3cret", body, "17"));
        Assert.Equal("d970b9d88c8ec046a8c587ece6c4a9ae", ServerTransactionController.Sign("s3cret", body, "18"));
        // The request signs the body's bytes as they go on the wire: the same signature.
        Assert.Equal("98c251b412b821f719950fc6d86e854a", ServerTransactionController.Sign("s3cret", System.Text.Encoding.ASCII.GetBytes(body), "17"));
        // The body is pure ASCII, so its bytes are the same in ASCII and UTF-8 and both overloads
        // must agree.
        Assert.Equal("d970b9d88c8ec046a8c587ece6c4a9ae", ServerTransactionController.Sign("s3cret", System.Text.Encoding.ASCII.GetBytes(body), "18"));
    }

    /// <summary>
    /// Passing false makes SHA256 return hex. SHA1 returns base64, so its published hex digest is
    /// converted before comparing.
    /// </summary>
    [Fact]
    public void Hmac_sha_helpers_give_base64_and_hex()
    {
        // RFC 4231 test case 2 (HMAC-SHA256) and RFC 2202 test case 2 (HMAC-SHA1).
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843", hmac.SHA256("Jefe", "what do ya want for nothing?", false));
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString("effcdf6ae5eb2fa2d27416d5f184df9c259a7c79")), hmac.SHA1("Jefe", "what do ya want for nothing?"));
    }

    [Fact]
    public void Every_run_numbers_its_nonces_from_one()
    {
        using (new HeadlessHost())
        {
            Assert.Equal(1, Nonce.GetNonce());
            Assert.Equal(2, Nonce.GetNonce());
        }
        // The first host is already disposed here, so this one starts a new run and the count
        // returns to 1 instead of going on to 3.
        using (new HeadlessHost())
        {
            Assert.Equal(1, Nonce.GetNonce());
        }
    }
}
