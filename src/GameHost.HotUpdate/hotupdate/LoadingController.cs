using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Film;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.Framework;
using GameHost.Framework.Files;
using GameHost.Framework.Logging;
using Scripting;

namespace GameHost.HotUpdate;

/// <summary>
/// The loading screen "version_update": plays the logo film and the opening film, then shows a progress bar
/// and an info line that the updaters drive through the event bus and the scripts may drive directly.
/// The bar is the slider "window/center/progress_bg/progress" (its handle an object of its own).
/// </summary>
[LuaBind]
public class LoadingController : Component
{
    public const string FirstInfoText = "更新データを取得しています";
    public const string FinishVideoKey = "FinishVideo";

    public Slider? slider;
    public UIText? text;
    public SceneObject? handle;
    public string progressDesc = string.Empty;
    public int totalCount;
    public long totalSize;
    public long currentSzie;
    public bool isPlay;
    public bool isFinishVideo;
    public FilmPlayer? player1;
    public Vector2 logoSize = new(1080, 1920);
    public Vector2 cgSize = new(1080, 1920);
    public string videoPath = string.Empty;

    private float progress;
    private SceneObject? window;
    private SceneObject? video;
    private SceneObject? videoBg;
    private SceneObject? skip;
    private bool listening;

    /// <summary>The loading screen shown; a copy made while one is alive (the reconnect dialog) does not take its place.</summary>
    public static LoadingController? instance
    {
        get => Launch.Instance is { IsAlive: true } alive ? alive : null;
        set => Launch.Instance = value;
    }

    /// <summary>The films have been started once in this launch.</summary>
    public static bool isPlayEnd
    {
        get => Launch.PlayEnd;
        set => Launch.PlayEnd = value;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the loading screen's static members the scripts call reach the flow's launch.")]
    private static LaunchState Launch => LaunchServices.Current.Get<LaunchState>();

    public float Progress
    {
        get => progress;
        set
        {
            progress = float.IsFinite(value) ? value : 0f;
            if (slider is { IsAlive: true }) slider.SetValueWithoutNotify(progress);
        }
    }

    internal static void ShowServiceProgress(SceneObject? bar, SceneObject? info, float value, string message)
    {
        // A pass over no bundles shows no progress rather than a division by zero.
        bar?.GetComponent<Slider>()?.SetValueWithoutNotify(float.IsFinite(value) ? value : 0f);
        if (info?.GetComponent<UIText>() is { } line) line.Text = message;
    }

    protected override void OnCreate()
    {
        if (instance is null) instance = this;
        videoPath = Runtime.Paths.PersistentFolder + "/xv_video/";
    }

    public void OnInit()
    {
        window = SceneObject.FindChild("window");
        slider = SceneObject.FindChild("window/center/progress_bg/progress")?.GetComponent<Slider>();
        handle = slider?.HandleRect?.SceneObject;
        text = SceneObject.FindChild("window/center/Info")?.GetComponent<UIText>();
        video = SceneObject.FindChild("video");
        videoBg = SceneObject.FindChild("video_bg");
        skip = SceneObject.FindChild("skiproot/skip");
        handle?.SetActive(false);
        SetText(FirstInfoText);
        window?.SetActive(true);
        window?.FindChild("Image")?.SetActive(true);
        window?.FindChild("center")?.SetActive(true);
        video?.SetActive(false);
        videoBg?.SetActive(false);
        skip?.SetActive(false);
        Progress = 0;
        // Service initialisation shows its bundle pass on this screen's bar and info line.
        GameProcedureNode_SeviceInitialize.ProgressShown = ShowServiceProgress;
        if (listening) return;
        listening = true;
        var events = EventManager.Instance();
        events.AddEventListener<float, string, bool>(EventId.InitProgress, InitProgress);
        events.AddEventListener<int, string, bool>(EventId.SetLoadingInfo, SetLoadingInfo);
        events.AddEventListener<long>(EventId.OnUpdateFile, ProgressPlus);
        events.AddEventListener<long>(EventId.SetTotalFileSize, SetTotalSize);
    }

    public void InitProgress(float value, string info, bool showHandle)
    {
        Progress = value;
        SetText(info);
        handle?.SetActive(showHandle);
    }

    public void SetLoadingInfo(int count, string description, bool showHandle)
    {
        totalCount = count;
        progressDesc = description ?? string.Empty;
        totalSize = 0;
        currentSzie = 0;
        Progress = 0;
        SetText(string.Empty);
        handle?.SetActive(showHandle);
    }

    /// <summary>A file's bytes begin to arrive: the bar and the text follow the bytes counted so far.</summary>
    public void ProgressPlus(long bytes)
    {
        currentSzie += bytes;
        // Nothing to fetch counts as no progress rather than a division by zero.
        Progress = totalSize > 0 ? (float)currentSzie / totalSize : 0f;
        SetText(string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}.....（{3}%）",
            progressDesc, GetSizeString(currentSzie), GetSizeString(totalSize), (int)(Progress * 100)));
        handle?.SetActive(true);
    }

    public void SetTotalSize(long bytes)
    {
        totalSize = bytes;
        currentSzie = 0;
    }

    public static string GetSizeString(long size) => size switch
    {
        < 1024 => size.ToString(CultureInfo.InvariantCulture) + "B",
        < 1_048_576 => (size / 1024.0).ToString("0.00", CultureInfo.InvariantCulture) + "K",
        < 1_073_741_824 => (size / 1_048_576.0).ToString("0.00", CultureInfo.InvariantCulture) + "M",
        _ => (size / 1_073_741_824.0).ToString("0.00", CultureInfo.InvariantCulture) + "G",
    };

    /// <summary>The info line as the screen shows it now.</summary>
    public string InfoText => text?.Text ?? shownText;

    private string shownText = string.Empty;

    private void SetText(string value)
    {
        shownText = value;
        if (text is { IsAlive: true }) text.Text = value;
    }

    public void OnSkipClick() => isPlay = false;

    /// <summary>The skip button's click; none on a template without a button.</summary>
    internal UIEvent? SkipClick => skip?.GetComponent<Button>()?.onClick;

    public static void CloseLoading()
    {
        var current = instance;
        if (current is null) return;
        current.OnQuit();
        SceneObject.DestroyImmediate(current.SceneObject);
        instance = null;
    }

    public void OnQuit()
    {
        if (!listening) return;
        listening = false;
        var events = EventManager.Instance();
        events.RemoveEventListener<float, string, bool>(EventId.InitProgress, InitProgress);
        events.RemoveEventListener<int, string, bool>(EventId.SetLoadingInfo, SetLoadingInfo);
        events.RemoveEventListener<long>(EventId.OnUpdateFile, ProgressPlus);
        events.RemoveEventListener<long>(EventId.SetTotalFileSize, SetTotalSize);
    }

    protected override void OnDestroyed()
    {
        OnQuit();
        if (ReferenceEquals(Launch.Instance, this)) Launch.Instance = null;
    }

    /// <summary>
    /// Caches a film that arrives as a text asset of a bundle: the asset <paramref name="filmName"/> of the bundle
    /// that <paramref name="bundlePath"/> maps to is written into <see cref="videoPath"/> under its own name.
    /// False when the bundle or the asset is missing (logged) or the cached copy was already the same.
    /// </summary>
    [LuaHidden]
    public bool LoadVideo(string bundlePath, string filmName)
    {
        using var bundle = ResourceManager.GetFileBundle(bundlePath);
        if (bundle?.LoadAsset<Engine.Assets.TextData>(filmName) is not { } film)
        {
            Logger.LogError("LoadingController", "no film " + filmName + " in " + bundlePath);
            return false;
        }
        return UpdateFile(filmName, film.Bytes);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the film file <paramref name="fileName"/> in <see cref="videoPath"/>
    /// unless a file there already has the same MD5 digest; true when it wrote (whole: a side file, flushed and
    /// renamed), false when the disk refused it (logged). Only a plain file name is
    /// taken, so a bundle's asset name never places a file outside the folder.
    /// </summary>
    [LuaHidden]
    public bool UpdateFile(string fileName, byte[] bytes)
    {
        if (fileName.Length == 0 || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
        {
            Logger.LogError("LoadingController", "not a film file name: " + fileName);
            return false;
        }
        var path = Path.Combine(videoPath, fileName);
        if (File.Exists(path))
        {
            using var existing = File.OpenRead(path);
            if (System.Security.Cryptography.MD5.HashData(existing).AsSpan().SequenceEqual(System.Security.Cryptography.MD5.HashData(bytes))) return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("LoadingController", "the film " + fileName + " cannot be written to " + videoPath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The film routine: the logo at every launch, the opening film in full at the first.</summary>
    public IEnumerator PlayVideo() => new LoadingFilms(this, video, videoBg, window, skip).Run();

    private sealed class LaunchState
    {
        public LoadingController? Instance;
        public bool PlayEnd;
    }
}
