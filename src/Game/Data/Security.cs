using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Vesk;

/// <summary>
/// The save-file cipher: a key from the pass phrase by PBKDF2-HMAC-SHA1, then Rijndael with a 256-bit block
/// in CBC mode with PKCS #7 padding. Output is Base64 of salt, IV and ciphertext.
/// </summary>
public static class Security
{
    /// <summary>Key size in bits.</summary>
    public const int Keysize = 256;

    /// <summary>PBKDF2 iterations.</summary>
    public const int DerivationIterations = 1000;

    const int BlockBytes = Keysize / 8;

    /// <summary>Enciphers a text with a fresh salt and IV; returns Base64 of salt, IV and ciphertext.</summary>
    public static string Encrypt(string plainText, string passPhrase)
    {
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        return Encrypt(plainText, passPhrase, salt, iv);
    }

    internal static string Encrypt(string plainText, string passPhrase, byte[] salt, byte[] iv)
    {
        var key = DeriveKey(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, BlockBytes);
        var cipher = Transform(true, key, iv, Encoding.UTF8.GetBytes(plainText));
        var all = new byte[salt.Length + iv.Length + cipher.Length];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, salt.Length);
        cipher.CopyTo(all, salt.Length + iv.Length);
        return Convert.ToBase64String(all);
    }

    /// <summary>Undoes <see cref="Encrypt(string, string)"/>; throws on bad Base64, short input, a wrong key or bad padding.</summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        var all = Convert.FromBase64String(cipherText);
        if (all.Length < 2 * BlockBytes) throw new CryptographicException("The enciphered text is too short.");
        var salt = all.AsSpan(0, BlockBytes).ToArray();
        var iv = all.AsSpan(BlockBytes, BlockBytes).ToArray();
        var body = all.AsSpan(2 * BlockBytes).ToArray();
        var key = DeriveKey(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, BlockBytes);
        var plain = Transform(false, key, iv, body);
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
    }

    /// <summary>32 bytes from the cryptographic random source.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(BlockBytes);

    /// <summary>PBKDF2 with HMAC-SHA1 (RFC 2898).</summary>
    internal static byte[] DeriveKey(byte[] password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA1, length);

    /// <summary>Rijndael-256 in CBC mode with PKCS #7, one direction over a whole buffer.</summary>
    internal static byte[] Transform(bool encrypt, byte[] key, byte[] iv, byte[] input)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        try
        {
            return cipher.DoFinal(input);
        }
        catch (CryptoException e)
        {
            throw new CryptographicException(e.Message, e);
        }
    }
}
