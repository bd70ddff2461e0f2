/*
 * Gives scripts the host's data files, a handful of kept texts, preferences, switches on the root
 * object, environment queries and a stopwatch. Most methods are one-line forwards to an owner
 * looked up at each call: K for the kept texts and the stopwatch, MainState() for file reads,
 * Root() for the game object. MainState() and Root() throw when their object does not exist, so
 * calls through them need that object to be up first. A text stored by a setter stays in K until
 * its getter reads it, which lets one script state leave a value for another.
 */
using Engine.Storage;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using GameHost.HotUpdate.Db;
using GameHost.LuaBridge;
using Scripting;
using HttpClient = GameHost.Framework.Http.HttpClient;

namespace GameHost.Service;

public partial class CSForLuaInterface
{
    /// <summary>The texts the hot-update scripts leave for the main state's, and the stopwatch; they live for the launch.</summary>
    private sealed class Kept
    {
        public string VmsGlobalUrl = string.Empty;
        /// <summary>
        /// Filled from the platform helper when the object is built, so GetNoticeUrl has an answer
        /// before any script calls SetNoticeUrl; the other texts read as empty until they are set.
        /// </summary>
        public string VmsNoticeUrl = PlatformHelper.NoticeServerUrl();
        public string VmsVersion = string.Empty;
        public string SwitchStr = string.Empty;
        public string PatchStr = string.Empty;
        public readonly Stopwatch Sw = new();
    }

    /// <summary>
    /// Looked up at each use instead of being held in a static field, so the texts and the
    /// stopwatch belong to the current launch and do not carry over into another one.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "script-facing class-wide calls: the state and preferences of the calling script's launch")]
    private static Kept K => LaunchServices.Current.Get<Kept>();

    [SuppressMessage("ApiDesign", "RS0030", Justification = "script-facing class-wide calls: the state and preferences of the calling script's launch")]
    private static Engine.Storage.PreferenceStore Preferences => EngineRuntime.Current.Preferences;

    // ---- data files (the main state's readers) ----------------------------------------------------------

    public static LuaByteBuffer GetXmlBytes(string path) =>
        new(MainState().GetXmlBytes(path) ?? throw new FileNotFoundException($"no XML data file '{path}'"));

    /// <summary>
    /// Hands back whatever the main state returns, without the null check that GetXmlBytes turns
    /// into a FileNotFoundException.
    /// </summary>
    public static string GetJsonFromBundle(string path) => MainState().GetJsonFromBundle(path);

    public static LuaByteBuffer GetPbFromBundle(string path) => MainState().GetPbFromBundle(path);

    /// <summary>Appends the text to the file (UTF-8), creating its folder and the file when missing.</summary>
    public static void SaveFile(string path, string text)
    {
        PathArgument.Require(path, "the file");
        // A bare name such as "log.txt" gives an empty folder, and Directory.CreateDirectory
        // throws on an empty path, so the creation is skipped and the file goes to the working
        // directory.
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Append creates a missing file and otherwise writes at its end. Others may read the file
        // meanwhile, but a second writer fails to open it until this one is disposed.
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        // The false argument leaves out the byte order mark, which would otherwise become the
        // first bytes of a newly created file.
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        writer.Write(text);
        writer.Flush();
    }

    /// <summary>
    /// Turns a missing manager into an exception with a clear message, where the readers above
    /// would otherwise fail on a null reference.
    /// </summary>
    private static LuaManager MainState() => LuaManager.Instance ?? throw new InvalidOperationException("the main script state is not available");

    // ---- texts kept between the two states, preferences -------------------------------------------------

    public static void SetVmsGlobalUrl(string vms) => K.VmsGlobalUrl = vms;

    public static string GetVmsGlobalUrl() => K.VmsGlobalUrl;

    public static void SetNoticeUrl(string notice) => K.VmsNoticeUrl = notice;

    public static string GetNoticeUrl() => K.VmsNoticeUrl;

    public static void SetVmsVersion(string version) => K.VmsVersion = version;

    public static string GetVmsVersion() => K.VmsVersion;

    public static void SetSwitchInfo(string vms) => K.SwitchStr = vms;

    public static string GetSwitchInfo() => K.SwitchStr;

    public static void SetPatchStr(string patch) => K.PatchStr = patch;

    public static string GetPatchStr() => K.PatchStr;

    /// <summary>The current content version in hot-update mode, else a fixed text.</summary>
    public static string GetCurVersion() => LuaConst.IsQzHotUpdate() ? QZDBManager.CurrentVersion : "c-9527";

    public static void SetSerializeData(string key, string data) => Preferences.SetString(key, data);

    /// <summary>
    /// The empty text is passed as the fallback for an absent key, so a script gets the same answer
    /// for a key never saved and for one saved as empty.
    /// </summary>
    public static string GetSerializeData(string key) => Preferences.GetString(key, string.Empty);

    // ---- the root object --------------------------------------------------------------------------

    public static void SetLuaGameProcedure(string procedureName) => Root().LuaGameProcedure = procedureName;

    public static void ShowFps(bool state) => Root().ShowFps(state);

    public static void SetGameLog(bool state) => Root().SetGameLog(state);

    /// <summary>
    /// Writes the same flag that GetPreviewVersion reads; nothing else is switched here.
    /// </summary>
    public static void ShowAudit(bool state) => Root().PreviewVersion = state;

    public static bool GetPreviewVersion() => Root().PreviewVersion;

    public static string GetPreviewBundleList()
    {
        var list = new StringBuilder();
        // The marker follows each name, the last one included: bundles a and b give
        // "a@SIGNb@SIGN", so splitting on it leaves an empty piece at the end. No bundles give an
        // empty text.
        foreach (var name in Root().PreviewBundles) list.Append(name).Append("@SIGN");
        return list.ToString();
    }

    /// <summary>The root object's set of "_low" bundle names (called on an instance).</summary>
    public HashSet<string> GetAllLowBundles() => Root().AllLowBundles;

    public static void RestartGame() => Game.Restart();

    /// <summary>
    /// OnQuitGame is started as a routine, so its steps run under the game's routine handling and
    /// this call need not outlast them.
    /// </summary>
    public static void QuitTheGame() => Game.StartRoutine(Root().OnQuitGame());

    /// <summary>Ends the hot update: the loading phase closes the hot-update state and enters service initialisation.</summary>
    public static void ChangeToEnterGameProcedure() => EventManager.Instance().SendEvent(EventId.DestroyHotLuaState);

    public static void CSGC() => GC.Collect();

    /// <summary>
    /// Stores nothing: the number is written to the log at error level and returned unchanged.
    /// </summary>
    public static long SetFixMath(long fixmath)
    {
        Logger.LogError(fixmath.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fixmath;
    }

    public static void StartThreadCopy()
    {
    }

    private static Game Root() => Game.Instance ?? throw new InvalidOperationException("the root object does not exist");

    // ---- environment --------------------------------------------------------------------------------

    /// <summary>The device's address: the first IPv4 address of the host name.</summary>
    public static string IP => GetIpAddress();

    public static string GetIpAddress()
    {
        try
        {
            // Addresses of other families, such as IPv6, are skipped. A host with no IPv4 address
            // gives an empty text, the same answer as a failed name lookup below.
            return Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString() ?? string.Empty;
        }
        catch (SocketException)
        {
            return string.Empty;
        }
    }

    public static int GetCurrentProcessId() => Environment.ProcessId;

    /// <summary>Drops the request from the HTTP client's live list and aborts it.</summary>
    public static void ClearHttp(Engine.Net.HttpRequest request) => HttpClient.RemoveRequest(request);

    /// <summary>Opens an http or https address in the system's browser; other schemes are refused.</summary>
    public static void OpenUrl(string url)
    {
        // A relative text fails the parse and is refused along with schemes such as file, so only
        // a complete web address reaches the process start.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"only http and https addresses are opened, not '{url}'");
        // No shell is involved and the address goes in as a single list argument, so characters
        // such as & or ; in a query are not interpreted as commands.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            // Dispose releases only this process's handle; the started program keeps running and
            // is not waited for.
            Process.Start(start)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Reached when the xdg-open program cannot be started, for instance because it is not
            // installed; the script carries on without an exception.
            Logger.LogError($"OpenUrl: no browser could be started for {uri.AbsoluteUri}: {e.Message}");
        }
    }

    // ---- stopwatch ----------------------------------------------------------------------------------

    public static void StarStopWatch()
    {
        // Starting again after a stop continues the count: 300 ms, a stop, then 200 ms more read
        // as "500". ReSwtStopWatch is what returns it to zero.
        if (!K.Sw.IsRunning) K.Sw.Start();
    }

    public static void StopWatch()
    {
        if (K.Sw.IsRunning) K.Sw.Stop();
    }

    /// <summary>
    /// Reset also stops the watch, so StarStopWatch must follow before time is counted again.
    /// </summary>
    public static void ReSwtStopWatch() => K.Sw.Reset();

    /// <summary>
    /// Whole milliseconds, readable while the watch runs as well as after a stop.
    /// </summary>
    public static string GetStopWatchTime() => K.Sw.ElapsedMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
