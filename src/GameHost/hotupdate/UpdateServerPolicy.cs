using System.Net;

/// <summary>
/// Which update-server addresses the updater talks to. Manifests and bundles travel without authentication, so
/// plain HTTP is accepted only for loopback hosts unless the server settings allow it (AllowPlainHttp).
/// </summary>
public static class UpdateServerPolicy
{
    /// <summary>Whether the address may be used; logs the address in use, or one error when it is refused.</summary>
    public static bool Accept(string? url, string setName)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Logger.LogError($"{setName} update server address '{url}' is not an http(s) address");
            return false;
        }
        if (uri.Scheme == "http" && !IsLoopback(uri) && !PlatformHelper.AllowPlainHttp)
        {
            Logger.LogError($"{setName} update server {url} is refused: plain HTTP is allowed only for loopback hosts unless the server settings set AllowPlainHttp");
            return false;
        }
        Logger.LogWarning($"{setName} update server: {url}");
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
