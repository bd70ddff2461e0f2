using System.Security.Cryptography;
using System.Text;

namespace GameHost.HotUpdate.Db;

public static partial class QZDBManager
{
    /// <summary>Whether the hot-update HTTP bodies and replies are encrypted.</summary>
    internal static bool IsHttpEncryptOn => S.EnableHttpEncrypt;

    /// <summary>
    /// The HTTP encryption of the hot-update scripts: AES-CBC with the game.conf key and vector, zero padding
    /// (the server strips it). A whole byte array is transformed in one step.
    /// </summary>
    public sealed class Aes
    {
        private const int Block = 16;
        private readonly System.Security.Cryptography.Aes _aes;

        private Aes(System.Security.Cryptography.Aes aes) => _aes = aes;

        /// <summary>The engine for the UTF-8 bytes of a key and vector; null (logged, without the values) when they are not AES sizes.</summary>
        internal static Aes? Create(string key, string iv)
        {
            var keyBytes = Encoding.UTF8.GetBytes(key);
            var ivBytes = Encoding.UTF8.GetBytes(iv);
            if (keyBytes.Length is not (16 or 24 or 32) || ivBytes.Length != Block)
            {
                // The values themselves are never written anywhere.
                LogError("AES_KEY and AES_IV of game.conf must be 16, 24 or 32 and 16 bytes long (they are {0} and {1}); HTTP encryption stays off",
                    keyBytes.Length, ivBytes.Length);
                return null;
            }
            var aes = System.Security.Cryptography.Aes.Create();
            aes.Key = keyBytes;
            aes.IV = ivBytes;
            return new Aes(aes);
        }

        /// <summary>Pads with zero bytes to a whole number of blocks (none when already whole) and encrypts.</summary>
        public byte[] Encrypt(byte[] plain) => _aes.EncryptCbc(plain, _aes.IV, PaddingMode.Zeros);

        /// <summary>Decrypts a whole number of blocks; the padding zeros stay.</summary>
        public byte[] Decrypt(byte[] cipher) => _aes.DecryptCbc(cipher, _aes.IV, PaddingMode.None);
    }
}
