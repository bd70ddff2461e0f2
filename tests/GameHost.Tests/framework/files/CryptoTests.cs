/*
 * Checks the AES helpers and the SHA-1 file digest against known results. Encodeing and Decodeing
 * work on text with a Base64 cipher, EncryptionByAES and DecryptionByAES on cipher bytes. The
 * tests cover the round trip, agreement with the platform's own CBC encryption, unusual padding
 * and rejected input.
 */
using System.Security.Cryptography;
using System.Text;
using GameHost.Framework.Files;

namespace GameHost.Tests.Framework.Files;

public sealed class CryptoTests
{
    /// <summary>
    /// Sixteen ASCII characters give 16 bytes in UTF-8, a valid AES key length; the IV has to match
    /// the 16-byte block.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string Iv = "fedcba9876543210";

    [Theory]
    [InlineData("hello")]
    [InlineData("0123456789abcdef")]
    [InlineData("ゲームデータ")]
    public void Encoding_and_decoding_give_back_the_plaintext_without_its_padding(string plain)
    {
        var cipher = AesCryptoHelper.Encodeing(plain, Key, Iv);
        // The 16-character sample fills a block exactly, so PKCS7 adds a whole block of padding
        // and the cipher has 32 bytes.
        Assert.Equal(0, Convert.FromBase64String(cipher).Length % 16);
        Assert.Equal(plain, AesCryptoHelper.Decodeing(cipher, Key, Iv));
    }

    [Fact]
    public void Encryption_is_standard_cbc_with_pkcs7()
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        var expected = aes.EncryptCbc(Encoding.UTF8.GetBytes("hello"), Encoding.UTF8.GetBytes(Iv), PaddingMode.PKCS7);
        Assert.Equal(expected, AesCryptoHelper.EncryptionByAES("hello", Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(Iv)));
    }

    [Fact]
    public void A_last_block_without_valid_padding_comes_back_whole()
    {
        // A peer that pads with zero bytes: the decrypted text keeps them.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        var zeroPadded = new byte[16];
        Encoding.UTF8.GetBytes("abcde").CopyTo(zeroPadded, 0);
        var cipher = aes.EncryptCbc(zeroPadded, Encoding.UTF8.GetBytes(Iv), PaddingMode.None);
        // The last byte is 0, which is no valid PKCS7 length, so nothing is stripped: 5 letters
        // and 11 zero characters make up the 16.
        Assert.Equal("abcde" + new string('\0', 11), AesCryptoHelper.DecryptionByAES(cipher, Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(Iv)));
    }

    [Theory]
    [InlineData(null, Key, Iv, "沒有要加密的文字")]
    [InlineData("x", "", Iv, "沒有提供金鑰")]
    [InlineData("x", Key, "", "沒有提供IV")]
    public void Missing_inputs_name_what_is_missing(string? plain, string key, string iv, string name)
    {
        var e = Assert.Throws<ArgumentNullException>(() => AesCryptoHelper.EncryptionByAES(plain!, Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv)));
        // The exception carries its message in ParamName, so that is where the text is compared.
        Assert.Equal(name, e.ParamName);
        // Empty content counts as missing, and it is reported ahead of the one-byte key and IV.
        Assert.Equal("沒有要解密的內容", Assert.Throws<ArgumentNullException>(() => AesCryptoHelper.DecryptionByAES([], [1], [1])).ParamName);
    }

    [Fact]
    public void A_cipher_text_that_is_not_whole_blocks_raises_the_cipher_error()
    {
        Assert.ThrowsAny<CryptographicException>(() =>
            AesCryptoHelper.DecryptionByAES(new byte[5], Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(Iv)));
    }

    [Fact]
    public void The_file_digest_is_upper_case_sha1_also_for_an_empty_file()
    {
        var path = Path.GetTempFileName();
        try
        {
            // GetTempFileName creates the file with no content, so this is the digest of zero
            // bytes.
            Assert.Equal("DA39A3EE5E6B4B0D3255BFEF95601890AFD80709", SHA1Computer.Compute(path));
            File.WriteAllText(path, "abc");
            Assert.Equal("A9993E364706816ABA3E25717850C26C9CD0D89D", SHA1Computer.Compute(path));
        }
        finally
        {
            File.Delete(path);
        }
        Assert.ThrowsAny<IOException>(() => SHA1Computer.Compute(path));
    }
}
