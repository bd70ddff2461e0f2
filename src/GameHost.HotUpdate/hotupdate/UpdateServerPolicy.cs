using System.Net;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;

namespace GameHost.HotUpdate;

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

    /// <summary>
    /// Whether a redirect of a manifest or bundle request is followed: it must stay on the server it came from
    /// (host and port) and its address must pass the same test as the server's own. Logs one error otherwise.
    /// </summary>
    public static bool AllowsRedirect(Uri from, Uri to)
    {
        var sameServer = string.Equals(from.Host, to.Host, StringComparison.OrdinalIgnoreCase)
                         && (from.Port == to.Port || (from.IsDefaultPort && to.IsDefaultPort));
        if (!sameServer)
        {
            Logger.LogError($"update server redirect from {from} to {to} is refused: it leaves the server");
            return false;
        }
        if (to.Scheme is not ("http" or "https") || (to.Scheme == "http" && !IsLoopback(to) && !PlatformHelper.AllowPlainHttp))
        {
            Logger.LogError($"update server redirect from {from} to {to} is refused: plain HTTP is allowed only for loopback hosts unless the server settings set AllowPlainHttp");
            return false;
        }
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
