using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace KV;

/// <summary>
/// Blowfish in CBC mode with PKCS#7 padding under one key (4 to 56 bytes) and an 8-byte IV. An IV of another
/// size is refused with "Invalid IV size.".
/// </summary>
public sealed class BlowfishCipher
{
    public const int k_blockSize = 8;

    private readonly byte[] m_key;
    private readonly byte[] m_iv;

    public BlowfishCipher(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (iv.Length != k_blockSize)
        {
            throw new ArgumentException("Invalid IV size.", nameof(iv));
        }
        m_key = (byte[])key.Clone();
        m_iv = (byte[])iv.Clone();
    }

    public byte[] Encrypt(byte[] plain) => Run(true, plain);

    public byte[] Decrypt(byte[] encrypted) => Run(false, encrypted);

    private byte[] Run(bool encrypt, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new BlowfishEngine()), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(m_key), m_iv));
        try
        {
            return cipher.DoFinal(input);
        }
        catch (CryptoException e)
        {
            throw new FormatException("Blowfish: the text is not a whole padded cipher text under this key", e);
        }
    }
}
