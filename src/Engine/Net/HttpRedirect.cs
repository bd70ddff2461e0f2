using System.Net;

namespace Engine.Net;

/// <summary>
/// Redirects, followed by the callers hop by hop (the shared client follows none), so that every hop passes
/// the caller's rule and a loop ends as a failure instead of as its last redirect answer.
/// </summary>
public static class HttpRedirect
{
    /// <summary>Hops followed before the request fails.</summary>
    public const int MaxHops = 10;

    /// <summary>The rule of ordinary requests: http(s) targets only, and never from https down to plain http.</summary>
    public static bool DefaultRule(Uri from, Uri to) =>
        to.Scheme is "http" or "https" && !(from.Scheme == "https" && to.Scheme == "http");

    public static bool IsRedirect(HttpStatusCode status) => (int)status is 301 or 302 or 303 or 307 or 308;

    /// <summary>Whether the next hop repeats the method and body; otherwise it is a GET without a body.</summary>
    public static bool KeepsMethod(HttpStatusCode status, HttpMethod method) =>
        method == HttpMethod.Head || (int)status is 307 or 308 || ((int)status is 301 or 302 && method != HttpMethod.Post);

    /// <summary>
    /// The target of a redirect answer that may be followed after <paramref name="hops"/> hops, or false with why
    /// it is not: too many hops, no usable Location, or a target the rule refuses.
    /// </summary>
    public static bool TryFollow(HttpResponseMessage response, Uri current, int hops, Func<Uri, Uri, bool> rule, out Uri target, out string error)
    {
        target = current;
        if (hops >= MaxHops)
        {
            error = $"Too many redirects (more than {MaxHops}), the last from {current}";
            return false;
        }
        if (response.Headers.Location is not { } location)
        {
            error = $"HTTP {(int)response.StatusCode} from {current} names no Location";
            return false;
        }
        if (!location.IsAbsoluteUri && !Uri.TryCreate(current, location, out target!))
        {
            target = current;
            error = $"HTTP {(int)response.StatusCode} from {current} names an unusable Location '{location}'";
            return false;
        }
        if (location.IsAbsoluteUri) target = location;
        if (!rule(current, target))
        {
            error = $"The redirect from {current} to {target} is refused";
            return false;
        }
        error = string.Empty;
        return true;
    }
}
