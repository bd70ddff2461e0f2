using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Net;
using Scripting;

namespace GameHost.HotUpdate.Db;

public static partial class QZDBManager
{
    private const string PlainJson = "application/json;charset=utf-8";
    private const string EncryptedJson = "application/json";
    private const string UserAborted = "User Aborted";

    /// <summary>The live POST requests, in the order they were sent.</summary>
    public static List<HttpRequest> reqList => S.HttpRequests;

    /// <summary>Time-out in seconds of every request of the hot-update scripts.</summary>
    public static int HttpTimeoutInSecond
    {
        get => S.HttpTimeoutInSecond;
        set => S.HttpTimeoutInSecond = value;
    }

    /// <summary>HEAD: (true, "Content-Length") or (false, 0). It has the same time-out as the other requests.</summary>
    [LuaHidden]
    public static void GetDownloadFileSizeRemote(string url, Action<bool, long> callback)
    {
        var request = HttpRequest.Head(url);
        request.TimeoutSeconds = HttpTimeoutInSecond;
        request.Completed += () =>
        {
            long size = 0;
            var ok = request.IsSuccess
                     && request.ResponseHeaders.TryGetValue("Content-Length", out var header)
                     && long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out size);
            callback(ok, ok ? size : 0);
        };
        request.Send();
    }

    /// <summary>GET with the time-out; the reply is decrypted while encryption is on.</summary>
    [LuaHidden]
    public static void HttpGet(string url, Action<bool, string> callback)
    {
        var request = HttpRequest.Get(url);
        request.TimeoutSeconds = HttpTimeoutInSecond;
        request.Completed += () =>
        {
            if (!request.IsSuccess)
            {
                if (IsAborted(request)) return;
                LogError("HttpGet: {0}, Response: {1}, Error: {2}", url, request.ResponseCode, request.Error);
                callback(false, request.Error);
                return;
            }
            if (!IsHttpEncryptOn)
            {
                callback(true, request.Text);
                return;
            }
            if (TryDecryptReply(request.Bytes, out var text)) callback(true, text);
            else callback(false, $"[{request.ResponseCode}]Decrypt Error: {request.Text}");
        };
        request.Send();
    }

    /// <summary>The encrypted POST while encryption is on, else the plain one.</summary>
    [LuaHidden]
    public static void HttpPostJson(string url, string data, Action<bool, string> callback)
    {
        if (IsHttpEncryptOn) doHttpPostJsonEncrypt(url, data, callback);
        else Post(url, Encoding.UTF8.GetBytes(data ?? string.Empty), PlainJson, encrypted: false, callback);
    }

    /// <summary>The POST whose body is the Base64 text of the AES encryption of the JSON text, whatever the switch says.</summary>
    [LuaHidden]
    public static void doHttpPostJsonEncrypt(string url, string data, Action<bool, string> callback)
    {
        if (S.HttpAes is not { } aes)
        {
            // Never sent plain in its place: the body was meant to be secret.
            LogError("HttpPost(Encrypt): {0}: no valid AES key and vector in game.conf; the request is not sent", url);
            callback(false, "no valid AES key and vector in game.conf");
            return;
        }
        var body = Encoding.UTF8.GetBytes(Convert.ToBase64String(aes.Encrypt(Encoding.UTF8.GetBytes(data ?? string.Empty))));
        Post(url, body, EncryptedJson, encrypted: true, callback);
    }

    /// <summary>Aborts every live POST in list order; their callbacks are never called.</summary>
    public static void ClearHttpCache()
    {
        var live = S.HttpRequests.ToArray();
        S.HttpRequests.Clear();
        foreach (var request in live) request.Abort();
    }

    private static void Post(string url, byte[] body, string contentType, bool encrypted, Action<bool, string> callback)
    {
        var request = HttpRequest.Post(url, body, contentType);
        request.TimeoutSeconds = HttpTimeoutInSecond;
        var requests = S.HttpRequests;
        request.Completed += () =>
        {
            requests.Remove(request);
            if (!request.IsSuccess)
            {
                if (IsAborted(request)) return;
                // An error status is a failure, with the status in the answer, as for GET.
                LogWarning("HttpPost(Encrypt): {0}, Response: {1}, Error: {2}", url, request.ResponseCode, request.Error);
                callback(false, request.Error);
                return;
            }
            if (!encrypted)
            {
                callback(true, request.Text);
                return;
            }
            if (TryDecryptReply(request.Bytes, out var text))
            {
                callback(true, text);
                return;
            }
            LogWarning("HttpPost(Encrypt): {0}: the reply cannot be decrypted", url);
            callback(false, "Decrypt Error: " + request.Text);
        };
        requests.Add(request);
        request.Send();
    }

    private static bool IsAborted(HttpRequest request) => request.Error is UserAborted or HttpRequest.AbortedError;

    /// <summary>
    /// The reply as Base64 text of AES cipher text, decrypted to UTF-8 text; the zero padding is taken off
    /// (it is not part of the text). False for text that is not Base64 or not whole blocks.
    /// </summary>
    internal static bool TryDecryptReply(byte[] reply, out string text)
    {
        text = string.Empty;
        if (S.HttpAes is not { } aes) return false;
        try
        {
            var cipher = Convert.FromBase64String(Encoding.UTF8.GetString(reply).Trim());
            if (cipher.Length == 0 || cipher.Length % 16 != 0) return false;
            text = Encoding.UTF8.GetString(aes.Decrypt(cipher)).TrimEnd('\0');
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
