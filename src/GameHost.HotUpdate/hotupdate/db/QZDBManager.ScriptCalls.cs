/*
 * Each method wraps the script's function in a typed callback and hands it, with the other
 * arguments unchanged, to its same-named overload, which does the request.
 */
using GameHost.Framework.Utilities;
using Scripting.Handles;

namespace GameHost.HotUpdate.Db;

/// <summary>The script-facing forms of the hot-update HTTP calls: a script function answers, once.</summary>
public static partial class QZDBManager
{
    /// <summary>
    /// The wrapped callback's type selects the other overload; passing the LuaFunction itself would
    /// call this method again without end.
    /// </summary>
    public static void GetDownloadFileSizeRemote(string url, LuaFunction? callback) =>
        GetDownloadFileSizeRemote(url, ScriptCallback.Once<bool, long>(callback, "GetDownloadFileSizeRemote " + url));

    public static void HttpGet(string url, LuaFunction? callback) =>
        HttpGet(url, ScriptCallback.Once<bool, string>(callback, "HttpGet " + url));

    public static void HttpPostJson(string url, string data, LuaFunction? callback) =>
        HttpPostJson(url, data, ScriptCallback.Once<bool, string>(callback, "HttpPostJson " + url));

    public static void doHttpPostJsonEncrypt(string url, string data, LuaFunction? callback) =>
        doHttpPostJsonEncrypt(url, data, ScriptCallback.Once<bool, string>(callback, "doHttpPostJsonEncrypt " + url));
}
