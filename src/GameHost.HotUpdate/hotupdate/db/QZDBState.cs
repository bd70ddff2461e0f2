using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.HotUpdate.Db;

/// <summary>
/// What <see cref="QZDBManager"/> keeps for a launch: the folders, game.conf, the database paths, the name
/// cache, the Lua file set, the bundle-name mapping, the version cache and the switches. A new engine runtime
/// (a new launch) starts from a fresh one, as a new process would; the launch owns it.
/// </summary>
internal sealed class QZDBState
{
    public const int ByteCacheSize = 4096;

    public QZDBState(AppPaths paths)
    {
        PersistentDataPath = paths.PersistentFolder;
        StreamingAssetsPath = paths.PackagedDataFolder;
    }

    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; }
    /// <summary>The file index read: the persistent one, or the package's while the persistent one cannot be written.</summary>
    public string ReslibFilePath = string.Empty;

    /// <summary>The persistent file index, which the updates replace.</summary>
    public string PersistentReslibPath = string.Empty;
    public string SettingFilePath = string.Empty;
    public readonly Dictionary<string, string> GameConf = new(StringComparer.Ordinal);
    public byte[] ByteCache = new byte[ByteCacheSize];
    public readonly Dictionary<string, QZDBManager.ReslibFileItem> ReslibCache = new(StringComparer.Ordinal);

    /// <summary>The MD5 the file index gives for each name of the name cache (the host checks script bundles with it).</summary>
    public readonly Dictionary<string, string> ReslibDigests = new(StringComparer.Ordinal);
    public HashSet<string> LuaFilePaths = new(StringComparer.Ordinal);
    public Dictionary<string, string> ArtNameMaping = new(StringComparer.Ordinal);
    public string CicdEncryptKey = string.Empty;
    public string CurrentVersion = string.Empty;
    public bool EnableLogInfo = true;
    public bool EnableLogFileTransfer;
    public int AbFixOffset = -1;
    public bool EnableHttpEncrypt;
    public QZDBManager.Aes? HttpAes;
    public int HttpTimeoutInSecond = 10;
    public readonly List<Engine.Net.HttpRequest> HttpRequests = new();

    /// <summary>Whether the launch's bundle failures are watched for damaged downloaded files.</summary>
    public bool WatchingDamage;

    /// <summary>Called at each commit point of a file-index update with its name; a test throws there to stop it as a kill would.</summary>
    public Action<string>? CommitPointReached;

    /// <summary>The state of the running launch, created on first use and owned by the launch.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the file index behind static calls the scripts make is the flow's launch's.")]
    public static QZDBState Current =>
        LaunchServices.Current.GetOrAdd(static () => new QZDBState(EngineRuntime.Current.Paths));
}
