using System.Security.Cryptography;
using System.Text;
using Scripting;

namespace GameHost.Framework.Files;

/// <summary>AES-CBC of texts to Base64 and back, with key and IV given as UTF-8 texts.</summary>
[LuaBind]
public static class AesCryptoHelper
{
    public static string Encodeing(string data, string key, string iv) =>
        Base64Encoding(EncryptionByAES(data, Encoding.UTF8.GetBytes(key ?? string.Empty), Encoding.UTF8.GetBytes(iv ?? string.Empty)));

    public static byte[] EncryptionByAES(string plainText, byte[] key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException("沒有要加密的文字", "there is no text to encrypt");
        CheckKey(key, IV);
        using var aes = Create(key);
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), IV, PaddingMode.PKCS7);
    }

    public static string Base64Encoding(byte[] data) => Convert.ToBase64String(data);

    public static string Decodeing(string data, string key, string iv) =>
        DecryptionByAES(Convert.FromBase64String(data ?? string.Empty), Encoding.UTF8.GetBytes(key ?? string.Empty), Encoding.UTF8.GetBytes(iv ?? string.Empty));

    /// <summary>
    /// The plaintext with its PKCS7 padding removed. Where the last block does not end in valid padding the
    /// decrypted bytes are returned whole, so a peer that pads otherwise still gets its text back.
    /// </summary>
    public static string DecryptionByAES(byte[] cipherText, byte[] key, byte[] IV)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException("沒有要解密的內容", "there is no cipher text to decrypt");
        CheckKey(key, IV);
        using var aes = Create(key);
        var plain = aes.DecryptCbc(cipherText, IV, PaddingMode.None);
        return DecodeText(plain.AsSpan(0, plain.Length - ValidPaddingLength(plain)));
    }

    public static string Base64decoding(string data) => Encoding.UTF8.GetString(Convert.FromBase64String(data));

    // The argument's name is the text callers know the refusal by; the message says it in words of its own.
    private static void CheckKey(byte[] key, byte[] IV)
    {
        if (key is null || key.Length == 0) throw new ArgumentNullException("沒有提供金鑰", "no key was given");
        if (IV is null || IV.Length == 0) throw new ArgumentNullException("沒有提供IV", "no IV was given");
    }

    private static Aes Create(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static int ValidPaddingLength(byte[] plain)
    {
        if (plain.Length == 0) return 0;
        var n = plain[^1];
        if (n is 0 or > 16 || n > plain.Length) return 0;
        for (var i = plain.Length - n; i < plain.Length; i++)
            if (plain[i] != n) return 0;
        return n;
    }

    private static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
