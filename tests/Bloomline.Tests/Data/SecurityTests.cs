/*
 * Checks Security against results it did not produce itself: published Rijndael and RFC 6070
 * vectors, and a decoder written out here with BouncyCastle's engine and .NET's PBKDF2. Transform
 * and DeriveKey are first tested bare; a later test uses them to build inputs for Decrypt that are
 * broken in one chosen place. The enciphered text is Base64 over 32 bytes of salt, 32 bytes of IV
 * and a body of 32-byte blocks, and a change to that layout must fail here.
 */
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using Vesk;

namespace Bloomline.Tests.Data;

public sealed class SecurityTests
{
    // Example vectors published with the Rijndael proposal: 256-bit block, one block.
    [Theory]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe", "a49e1cebf5ddfbed6b4e10b82dec1f3fdffcf80381ee3e8163e21c74f8618ed3")]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c", "7d1c819d6a88551a0c01c00563dbe7326f60fbd34e6cf18a289ea35e0aafb72d")]
    public void Block_cipher_matches_the_published_256_bit_block_vectors(string keyHex, string cipherHex)
    {
        var key = Convert.FromHexString(keyHex);
        var plain = Convert.FromHexString("3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8");
        // CBC with a zero IV enciphers the first block exactly as the bare cipher does.
        var output = Security.Transform(true, key, new byte[32], plain);

        Assert.Equal(64, output.Length); // one data block and one whole block of padding
        // Only the first block is compared, because the vector says nothing about the padding
        // block that follows it.
        Assert.Equal(cipherHex, Convert.ToHexStringLower(output[..32]));
        Assert.Equal(plain, Security.Transform(false, key, new byte[32], output));
    }

    [Theory]
    [InlineData(1, "0c60c80f961f0e71f3a9b524af6012062fe037a6")]
    [InlineData(2, "ea6c014dc72d6f8ccd1ed92ace1d41f0d8de8957")]
    [InlineData(4096, "4b007901b765489abead49d926f721d065a429c1")]
    public void Key_derivation_matches_RFC_6070(int iterations, string expectedHex)
    {
        // 20 bytes is one SHA-1 output, so these vectors reach only the first PBKDF2 block; the
        // 32-byte key in the decoder test needs a second.
        var key = Security.DeriveKey(Encoding.UTF8.GetBytes("password"), Encoding.UTF8.GetBytes("salt"), iterations, 20);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(key));
    }

    [Fact]
    public void Enciphered_text_is_salt_iv_and_cbc_ciphertext_readable_by_an_independent_decoder()
    {
        const string plain = "{\"nCoins\":3,\"level\":12,\"firstTime\":\"é\"}";
        var text = Security.Encrypt(plain, "Vorp8265");

        var all = Convert.FromBase64String(text);
        Assert.Equal(text, Convert.ToBase64String(all)); // standard alphabet, padded, one line
        int bodyLength = all.Length - 64;
        int plainBytes = Encoding.UTF8.GetByteCount(plain);
        // Padding adds 1 to 32 bytes even to a whole number of blocks. Here é takes two bytes, so
        // 39 characters are 40 bytes and (40 / 32 + 1) * 32 = 64.
        Assert.Equal((plainBytes / 32 + 1) * 32, bodyLength);

        var salt = all[..32];
        var iv = all[32..64];
        // The count and the hash are literals, not Security.DerivationIterations, so changing them
        // in the enciphering code fails here instead of being followed.
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("Vorp8265"), salt, 1000, HashAlgorithmName.SHA1, 32);
        var engine = new RijndaelEngine(256);
        engine.Init(false, new KeyParameter(key));
        var output = new byte[bodyLength];
        var previous = iv;
        for (int off = 64; off < all.Length; off += 32)
        {
            var block = new byte[32];
            engine.ProcessBlock(all, off, block, 0);
            for (int i = 0; i < 32; i++) output[off - 64 + i] = (byte)(block[i] ^ previous[i]);
            // CBC chains on the ciphertext, so the block as read is kept, not the deciphered one.
            previous = all[off..(off + 32)];
        }
        int pad = output[^1];
        Assert.InRange(pad, 1, 32);
        Assert.All(output[^pad..], b => Assert.Equal(pad, b));
        Assert.Equal(plain, Encoding.UTF8.GetString(output, 0, output.Length - pad));
    }

    [Fact]
    public void Each_encryption_draws_a_new_salt_and_iv()
    {
        var a = Convert.FromBase64String(Security.Encrypt("same", "p"));
        var b = Convert.FromBase64String(Security.Encrypt("same", "p"));
        Assert.NotEqual(a[..32], b[..32]);
        Assert.NotEqual(a[32..64], b[32..64]);
        // Catches one random draw being used for both salt and IV.
        Assert.NotEqual(a[..32], a[32..64]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    public void Malformed_input_is_refused(string text)
    {
        var e = Record.Exception(() => Security.Decrypt(text, "Vorp8265"));
        // A null exception matches neither type, so input that is accepted fails too.
        Assert.True(e is FormatException or CryptographicException, e?.GetType().Name);
    }

    // The save reader tells these apart from a short or non-Base64 file by the exception's type.
    [Fact]
    public void A_damaged_body_is_a_cipher_error_and_a_body_that_is_not_UTF8_a_decoding_error()
    {
        // Fixed salt and IV make the outcome repeatable; with random ones a damaged block would
        // now and then end in valid padding by chance.
        var salt = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        var iv = Enumerable.Range(101, 32).Select(i => (byte)i).ToArray();
        var key = Security.DeriveKey(Encoding.UTF8.GetBytes("Vorp8265"), salt, Security.DerivationIterations, 32);
        string Text(byte[] body) => Convert.ToBase64String([.. salt, .. iv, .. body]);

        // 0xC3 opens a two-byte sequence that 0x28 cannot continue. The padding is intact, so the
        // cipher step succeeds and only the decoding can fail.
        var notUtf8 = Security.Transform(true, key, iv, [0xC3, 0x28, 0xFF]);
        Assert.Throws<DecoderFallbackException>(() => Security.Decrypt(Text(notUtf8), "Vorp8265"));

        var damaged = Security.Transform(true, key, iv, "{\"level\":4}"u8.ToArray());
        damaged[^1] ^= 0x5A; // the last block no longer ends in valid padding
        Assert.Throws<CryptographicException>(() => Security.Decrypt(Text(damaged), "Vorp8265"));
    }

    [Fact]
    public void Another_pass_phrase_does_not_yield_the_text()
    {
        var text = Security.Encrypt("{\"level\":4}", "Vorp8265");
        string? result = null;
        var e = Record.Exception(() => result = Security.Decrypt(text, "Other123"));
        // A wrong key usually breaks the padding, but roughly one time in 256 the last byte
        // happens to be 1 and passes, so garbled text is accepted as well as an exception.
        Assert.True(e is not null || result != "{\"level\":4}");
    }
}
