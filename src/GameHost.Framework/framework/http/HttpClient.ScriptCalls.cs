/*
 * Wraps script functions as typed delegates and hands them to the overloads that send the
 * requests, labelling each wrapper with its method and URL.
 */
using Engine.Net;
using Engine.Rendering;
using GameHost.Framework.Utilities;
using Scripting.Handles;

namespace GameHost.Framework.Http;

/// <summary>The script-facing forms of the HTTP client: a script function answers, once.</summary>
public partial class HttpClient
{
    public static HttpRequest StartHttpPost(string url, string data, LuaFunction callBack) =>
        StartHttpPost(url, data, ScriptCallback.Once<bool, string>(callBack, "HttpClient.StartHttpPost " + url));

    /// <summary>
    /// A null callback skips the cache lookup, so the image is downloaded again even when its URL
    /// already has a sprite.
    /// </summary>
    public static void StartHttpGet(string url, LuaFunction? callBack)
    {
        // Both outcomes share one wrapper: the script gets either (url, sprite) or (false,
        // response code as text).
        var answer = ScriptCallback.Once<object, object>(callBack, "HttpClient.StartHttpGet " + url);
        StartHttpGet(url, callBack is null ? null : (u, s) => answer(u, s), callBack is null ? null : (ok, code) => answer(ok, code));
    }

    public static void StartHttpPostReortError(string url, string appid, int debug, bool isArray, string data, LuaFunction? callBack) =>
        StartHttpPostReortError(url, appid, debug, isArray, data,
            callBack is null ? null : ScriptCallback.Once<bool, string>(callBack, "HttpClient.StartHttpPostReortError " + url));
}
