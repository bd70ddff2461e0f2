using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Net;
using Engine.Rendering;
using GameHost.Framework.Seams;
using Scripting;

namespace GameHost.Framework.Http;

/// <summary>
/// HTTP for the main state's scripts: a JSON POST whose reply text comes back to the scripts, a GET of an
/// image that comes back as a sprite cached by URL, and the form POST of error reports. Completions arrive on
/// the main thread and reach the scripts only while the main state runs. Live requests can be aborted one by
/// one or all together; the cache and the list belong to the launch, whose end releases them.
/// </summary>
[LuaBind]
public partial class HttpClient : Singleton<HttpClient>
{
    private const string UserAborted = "User Aborted";

    /// <summary>The launch's live requests and sprite cache; the launch's end aborts the one and frees the other.</summary>
    private sealed class Live : IDisposable
    {
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
        // Sprites a later download of their URL replaced: the scripts may still show them, so their textures go
        // with the cache, not at once.
        public readonly List<Sprite> Replaced = new();
        public readonly List<HttpRequest> Requests = new();
        public int TimeoutSeconds = 30;

        public void Dispose() => ReleaseAll(this);
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static requests the scripts make belong to the flow's launch.")]
    private static Live L => LaunchServices.Current.Get<Live>();

    /// <summary>URL to the sprite made from the image downloaded from it.</summary>
    public static Dictionary<string, Sprite> sprite_Dic => L.Sprites;

    /// <summary>The live JSON POSTs and image GETs, in the order started.</summary>
    public static List<HttpRequest> reqList => L.Requests;

    /// <summary>Time-out of every request, in seconds (0: none).</summary>
    public static int TimeoutSeconds
    {
        get => L.TimeoutSeconds;
        set => L.TimeoutSeconds = value;
    }

    private static bool MainStateRuns() => HostSeams.MainScripts.IsRunning;

    private static bool IsAborted(HttpRequest request) => request.Error is UserAborted or HttpRequest.AbortedError;

    private static string CodeText(HttpRequest request) => request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>POSTs the JSON text; the callback gets (true, reply) or (false, the response code as text).</summary>
    [LuaHidden]
    public static HttpRequest StartHttpPost(string url, string data, Action<bool, string> callBack)
    {
        var request = HttpRequest.Post(url, System.Text.Encoding.UTF8.GetBytes(data ?? string.Empty), "application/json;charset=utf-8");
        request.TimeoutSeconds = TimeoutSeconds;
        var live = L;
        request.Completed += () =>
        {
            live.Requests.Remove(request);
            if (!MainStateRuns()) return;
            if (request.IsSuccess) callBack(true, request.Text);
            else if (!IsAborted(request)) callBack(false, CodeText(request));
        };
        live.Requests.Add(request);
        return request.Send();
    }

    /// <summary>
    /// GETs an image as a sprite of the whole texture, cached by URL; a cached URL with a callback answers at
    /// once without a request.
    /// </summary>
    [LuaHidden]
    public static void StartHttpGet(string url, Action<string, Sprite>? onSprite, Action<bool, string>? onFailure)
    {
        var live = L;
        if (onSprite is not null && live.Sprites.TryGetValue(url, out var cached))
        {
            onSprite(url, cached);
            return;
        }
        var request = HttpRequest.GetTexture(url);
        request.TimeoutSeconds = TimeoutSeconds;
        request.Completed += () =>
        {
            live.Requests.Remove(request);
            if (!request.IsSuccess || request.Texture is not { } texture)
            {
                request.Texture?.Destroy();
                if (!IsAborted(request) && MainStateRuns()) onFailure?.Invoke(false, CodeText(request));
                return;
            }
            if (!MainStateRuns())
            {
                texture.Destroy();
                return;
            }
            var sprite = Sprite.FromTexture(texture);
            if (live.Sprites.Remove(url, out var replaced)) live.Replaced.Add(replaced);
            live.Sprites[url] = sprite;
            onSprite?.Invoke(url, sprite);
        };
        live.Requests.Add(request);
        request.Send();
    }

    /// <summary>
    /// POSTs an error report as a form ("debug" only when 1, "appid", and "data_list" or "data"); the callback
    /// gets (true, reply) once it succeeded, (false, the response code as text) when it failed, and nothing
    /// while the main state does not run.
    /// </summary>
    [LuaHidden]
    public static void StartHttpPostReortError(string url, string appid, int debug, bool isArray, string data, Action<bool, string>? callBack) =>
        Game.StartRoutine(PostReport(url, appid, debug, isArray, data, callBack));

    private static IEnumerator PostReport(string url, string appid, int debug, bool isArray, string data, Action<bool, string>? callBack)
    {
        var form = new HttpForm();
        if (debug == 1) form.AddField("debug", "1");
        form.AddField("appid", appid ?? string.Empty);
        form.AddField(isArray ? "data_list" : "data", data ?? string.Empty);
        using var request = HttpRequest.Post(url, form);
        request.TimeoutSeconds = TimeoutSeconds;
        yield return request.Send();
        if (callBack is null || !MainStateRuns()) yield break;
        if (request.IsSuccess) callBack(true, request.Text);
        else callBack(false, CodeText(request));
    }

    /// <summary>Drops the request from the live list and aborts it; it calls nothing back.</summary>
    public static void RemoveRequest(HttpRequest request)
    {
        if (request is null) return;
        L.Requests.Remove(request);
        request.Abort();
    }

    /// <summary>Aborts every live request and frees every cached sprite with its texture.</summary>
    public static void Release() => ReleaseAll(L);

    private static void ReleaseAll(Live live)
    {
        var requests = live.Requests.ToArray();
        live.Requests.Clear();
        foreach (var r in requests) r.Abort();
        foreach (var sprite in live.Sprites.Values.Concat(live.Replaced)) sprite.Texture.Destroy();
        live.Sprites.Clear();
        live.Replaced.Clear();
    }
}
