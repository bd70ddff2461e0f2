using System.Security.Cryptography;
using System.Text;
using Engine.Tests.Servers;

namespace GameHost.Tests.HotUpdate;

/// <summary>
/// The update server's encrypted JSON endpoint, as the hot-update scripts speak to it: the request body is the
/// Base64 text of AES-CBC cipher text with zero padding, and so is the reply. Any path answers through the
/// handler, which gets the decrypted JSON text and returns the reply's JSON text.
/// </summary>
public sealed class EncryptedJsonServer : IDisposable
{
    private readonly byte[] _key;
    private readonly byte[] _iv;
    private readonly FaultServer _server;

    public EncryptedJsonServer(string key, string iv, Func<string, string> handler)
    {
        _key = Encoding.UTF8.GetBytes(key);
        _iv = Encoding.UTF8.GetBytes(iv);
        _server = new FaultServer(request =>
        {
            string json;
            try
            {
                json = Decrypt(Convert.FromBase64String(request.BodyText));
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                return FaultReply.Text("not an encrypted body", 400, "Bad Request");
            }
            var reply = handler(json);
            return FaultReply.Text(Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(reply))));
        });
    }

    public string BaseUrl => _server.BaseUrl;

    public IReadOnlyList<FaultRequest> Requests => _server.Requests;

    public byte[] Encrypt(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return aes.EncryptCbc(plain, _iv, PaddingMode.Zeros);
    }

    /// <summary>The plain text without the padding zeros.</summary>
    public string Decrypt(byte[] cipher)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, _iv, PaddingMode.None)).TrimEnd('\0');
    }

    public void Dispose() => _server.Dispose();
}
