using System.Text;
using Kerbside.Engine;
using KV;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using Assert = Xunit.Assert;

using Kerbside.Game.Tests.Foundation;

namespace Kerbside.Game.Tests.Backend;

public class BlowfishTests
{
    [Fact]
    public void The_engine_under_the_cipher_gives_the_published_sixteen_byte_key_vector()
    {
        var engine = new BlowfishEngine();
        engine.Init(true, new KeyParameter(Convert.FromHexString("F0E1D2C3B4A5968778695A4B3C2D1E0F")));
        var output = new byte[8];
        engine.ProcessBlock(Convert.FromHexString("FEDCBA9876543210"), 0, output, 0);
        Assert.Equal("93142887EE3BE15C", Convert.ToHexString(output));
    }

    [Fact]
    public void The_codec_component_builds_its_cipher_from_the_configured_key_and_iv()
    {
        using var host = new HeadlessHost();
        Encryption codec = new SceneObject("GameParams").AddComponent<Encryption>();
        Assert.Equal(32, codec.PASSWORD.Length);
        Assert.Equal(8, codec.IV.Length);
        BlowfishCipher cipher = Assert.IsType<BlowfishCipher>(codec.Cipher);
        byte[] plain = Encoding.UTF8.GetBytes("{\"economy\": 1, \"text\": \"Kerbside\"}");
        byte[] sealedText = cipher.Encrypt(plain);
        Assert.Equal(0, sealedText.Length % BlowfishCipher.k_blockSize);
        Assert.NotEqual(plain, sealedText[..plain.Length]);
        Assert.Equal(plain, cipher.Decrypt(sealedText));
        // The codec itself never goes through the cipher.
        Assert.Equal("{}", codec.Decrypt(codec.Encrypt("{}")));
    }

    [Fact]
    public void A_key_of_the_wrong_length_fails_the_check_and_the_cipher_is_still_built()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var o = new SceneObject("GameParams");
        o.SetActive(false);
        Encryption codec = o.AddComponent<Encryption>();
        codec.PASSWORD = "00112233445566778899aabb";
        o.SetActive(true);
        Assert.Contains(tracker.Events, e => e.Name == "assert" && (string?)e.Parameters["message"] == "Password needs to 32 bit");
        Assert.NotNull(codec.Cipher);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(16)]
    public void An_iv_other_than_eight_bytes_is_refused(int size)
    {
        var e = Assert.Throws<ArgumentException>(() => new BlowfishCipher(new byte[16], new byte[size]));
        Assert.StartsWith("Invalid IV size.", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cipher_text_that_is_not_whole_under_the_key_is_a_format_error()
    {
        var cipher = new BlowfishCipher(new byte[16], new byte[8]);
        Assert.Throws<FormatException>(() => cipher.Decrypt(new byte[5]));
    }
}
