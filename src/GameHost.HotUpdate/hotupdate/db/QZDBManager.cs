using Engine.Storage;
using Engine.Logging;
using GameHost.Framework;
using GameHost.Framework.Platform;
using GameHost.Framework.Platform.Activity;
using Scripting;

namespace GameHost.HotUpdate.Db;

/// <summary>
/// The configuration and file-index databases of hot-update mode: game.conf, the settings database with its
/// version notes, and the per-version file index from which the name cache maps logical file names to real
/// files, in the package or below the persistent folder's "release/" folder. Also the file operations and the
/// HTTP calls of the hot-update scripts. All SQL goes through the native library's SQLite wrapper.
/// </summary>
[LuaBind("VelmorFramework")]
public static partial class QZDBManager
{
    public const string DEV_VERSION = "dev";
    public const int SQLITE_ROW = 100;
    public const int SQLITE_DONE = 101;

    private const string LogPrefix = "#QZDBManager# ";
    private const string CurrentVersionNote = "currentVersion";
    private const string BuildNumKey = "APP_BUILD_NUM";
    private const string MiniKey = "IS_MINI_PACKAGE";
    private const string MiniToWholeNote = "MINI_TO_WHOLE";
    private const string ReslibKey = "RESLIB_FILENAME";
    private const string SettingKey = "SETTING_FILENAME";
    private const string ReleaseFolder = "/release/";
    private const string UpdateSqlFile = "update.sql";

    private static QZDBState S => QZDBState.Current;

    // ---- fields the scripts read and write -------------------------------------------------------

    /// <summary>Real bundle path to the logical bundle name it was resolved from.</summary>
    public static Dictionary<string, string> _artNameMaping
    {
        get => S.ArtNameMaping;
        set => S.ArtNameMaping = value ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public static bool _enableLogInfo
    {
        get => S.EnableLogInfo;
        set => S.EnableLogInfo = value;
    }

    /// <summary>A switch for the scripts; no host code reads it.</summary>
    public static bool _enableLogFileTransfer
    {
        get => S.EnableLogFileTransfer;
        set => S.EnableLogFileTransfer = value;
    }

    // ---- start-up ----------------------------------------------------------------------------------

    /// <summary>Reads game.conf, opens the settings database and the file index, and builds the name cache.</summary>
    public static void InitQZDBManager(string key)
    {
        var s = S;
        // From here on the launch's bundle names go through the file index.
        BundleNames.Register(new FileIndexBundleNameResolver());
        WatchDamagedFiles();
        NativeScriptLibrary.NativeSetJavaAssetManager(DesktopActivity.Current.getAssets().GetRawObject());
        NativeScriptLibrary.NativeInitSqliteManager();
        s.CicdEncryptKey = key ?? string.Empty;
        s.GameConf[BuildNumKey] = DEV_VERSION;
        s.GameConf["APP_PLATFORM"] = DEV_VERSION;
        s.GameConf[ReslibKey] = "reslib";
        s.GameConf[SettingKey] = "setting";

        var confRead = InitGameConf();
        CheckDatabaseNames();
        var settingExisted = File.Exists(Path.Combine(s.PersistentDataPath, s.GameConf[SettingKey]));
        s.SettingFilePath = Path.Combine(s.PersistentDataPath, s.GameConf[SettingKey]);
        CreateSettingDB(s.SettingFilePath, s.CicdEncryptKey);
        if (!confRead)
        {
            SetCurrentVersion(DEV_VERSION);
            return;
        }
        if (s.GameConf.TryGetValue("AES_KEY", out var aesKey) && !string.IsNullOrEmpty(aesKey)
            && s.GameConf.TryGetValue("AES_IV", out var aesIv) && !string.IsNullOrEmpty(aesIv))
        {
            s.HttpAes = Aes.Create(aesKey, aesIv);
            s.EnableHttpEncrypt = true;
        }
        s.ReslibFilePath = Path.Combine(s.PersistentDataPath, s.GameConf[ReslibKey]);
        s.PersistentReslibPath = s.ReslibFilePath;

        var buildNum = s.GameConf[BuildNumKey];
        var mini = s.GameConf.GetValueOrDefault(MiniKey) ?? string.Empty;
        if (settingExisted && File.Exists(s.ReslibFilePath)
            && buildNum == (GetVersionNote(BuildNumKey) ?? string.Empty)
            && mini == (GetVersionNote(MiniKey) ?? string.Empty))
        {
            // A working copy left without its commit note never became the index: it goes.
            if (FinishCommittedUpdate()) DropUncommittedUpdate();
            NativeScriptLibrary.NativeSetSqliteEncryptKey(s.ReslibFilePath, s.CicdEncryptKey);
            if (BuildCache()) return;
            // A damaged index would be a dead end at every launch: the package's is taken again, and the
            // updates it has missed are made again from it.
            LogError("the persistent file index {0} cannot be read; the package's index replaces it", s.ReslibFilePath);
        }

        DropUncommittedUpdate();
        var packageIndex = Path.Combine(s.StreamingAssetsPath, s.GameConf[ReslibKey]);
        if (!TryCopyFile(packageIndex, s.ReslibFilePath))
        {
            // Nothing is noted, so the next launch copies again; this one reads the package's own index.
            LogError("the file index cannot be written to the persistent folder; this launch reads the package's index {0}", packageIndex);
            s.ReslibFilePath = packageIndex;
            s.CurrentVersion = buildNum;
            NativeScriptLibrary.NativeSetSqliteEncryptKey(s.ReslibFilePath, s.CicdEncryptKey);
            BuildCache();
            return;
        }
        CleanVersionNote();
        s.CurrentVersion = string.Empty;
        SetVersionNote(BuildNumKey, buildNum);
        SetVersionNote(MiniKey, mini);
        SetCurrentVersion(buildNum);
        SetVersionNote(buildNum, "exists");
        NativeScriptLibrary.NativeSetSqliteEncryptKey(s.ReslibFilePath, s.CicdEncryptKey);
        BuildCache();
    }

    /// <summary>
    /// The two database names come from game.conf (the persistent copy is read when the package has none): each
    /// must be a plain file name, joined to the persistent folder and the package folder, so that neither names a
    /// file elsewhere. A refused name, or two names that would share one file or take one of the host's own files,
    /// give way to the defaults, with one error; the table then holds the names in use.
    /// </summary>
    private static void CheckDatabaseNames()
    {
        var conf = S.GameConf;
        var reslib = PlainDatabaseName(ReslibKey, "reslib");
        var setting = PlainDatabaseName(SettingKey, "setting");
        if (string.Equals(reslib, setting, StringComparison.OrdinalIgnoreCase))
        {
            LogError("game.conf {0} and {1} name the same file '{2}'; the defaults 'reslib' and 'setting' are used", ReslibKey, SettingKey, reslib);
            reslib = "reslib";
            setting = "setting";
        }
        conf[ReslibKey] = reslib;
        conf[SettingKey] = setting;
    }

    private static string PlainDatabaseName(string key, string fallback)
    {
        var name = S.GameConf.GetValueOrDefault(key);
        if (IsPlainFileName(name) && !IsHostFile(name)) return name;
        LogError("game.conf {0} '{1}' is refused: it must be a plain file name in the persistent folder; '{2}' is used", key, name, fallback);
        return fallback;
    }

    private static bool IsPlainFileName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !Path.IsPathRooted(name);

    // The persistent folder's own files, which a database name must not take over.
    private static bool IsHostFile(string name) =>
        name.Equals("game.conf", StringComparison.OrdinalIgnoreCase) || name.Equals(UpdateSqlFile, StringComparison.OrdinalIgnoreCase)
        || name.Contains(".updating", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".copying", StringComparison.OrdinalIgnoreCase);

    /// <summary>Copies the package's game.conf into the persistent folder and reads it over the defaults.</summary>
    private static bool InitGameConf()
    {
        var s = S;
        var persistentConf = Path.Combine(s.PersistentDataPath, "game.conf");
        var packageConf = Path.Combine(s.StreamingAssetsPath, "game.conf");
        // A copy left by an earlier start is read when the package has none; the package's own when it has one
        // that cannot be copied (the copy left is of another package, or none is left).
        if (!TryCopyFile(packageConf, persistentConf) && FileExists(packageConf)) persistentConf = packageConf;
        NativeScriptLibrary.NativeSetSqliteEncryptKey(persistentConf, s.CicdEncryptKey);
        if (!File.Exists(persistentConf))
        {
            LogWarning("InitGameConf: no game.conf in the package or the persistent folder; running in dev mode");
            return false;
        }
        Query(persistentConf, "select name, value from gameconf", () =>
        {
            var name = ColumnText(0);
            var value = ColumnText(1);
            if (name is not null) s.GameConf[name] = value ?? string.Empty;
        });
        if (s.GameConf.TryGetValue("http_encrypt", out var encrypt)) s.EnableHttpEncrypt = encrypt is "true" or "True";
        if (s.GameConf.TryGetValue("ab_fix_offset", out var offset))
        {
            if (int.TryParse(offset, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            {
                s.AbFixOffset = parsed;
            }
            else
            {
                LogError("Invalid ab_fix_offset value: {0}", offset);
                s.AbFixOffset = 0;
            }
        }
        return true;
    }

    // ---- game.conf, versions, notes, settings ---------------------------------------------------------

    /// <summary>The game.conf value of a key; null (with a warning) when game.conf has none.</summary>
    public static string? GetGameConfig(string key)
    {
        if (key is not null && S.GameConf.TryGetValue(key, out var value)) return value;
        LogWarning("GetGameConfig no key 【{0}】 in game.conf", key);
        return null;
    }

    public static string CurrentVersion
    {
        get
        {
            var s = S;
            if (string.IsNullOrEmpty(s.CurrentVersion)) s.CurrentVersion = GetVersionNote(CurrentVersionNote) ?? string.Empty;
            return s.CurrentVersion;
        }
    }

    public static void SetCurrentVersion(string value)
    {
        var s = S;
        if (value == s.CurrentVersion) return;
        s.CurrentVersion = value;
        SetVersionNote(CurrentVersionNote, value);
    }

    /// <summary>As <see cref="SetCurrentVersion"/>, the note written whatever the cache holds; false when it was not.</summary>
    private static bool WriteCurrentVersion(string value)
    {
        if (!WriteValue("version_note", CurrentVersionNote, value)) return false;
        S.CurrentVersion = value;
        return true;
    }

    public static void UpdateVersionSetting(string version) => SetCurrentVersion(version);

    public static bool IsDevMode() => CurrentVersion == DEV_VERSION;

    public static bool IsMini() =>
        S.GameConf.GetValueOrDefault(MiniKey) == "true" && GetVersionNote(MiniToWholeNote) != "true";

    public static bool IsTestHotupdateInEditor() => false;

    public static string? GetVersionNote(string name) => ReadValue("version_note", name, "GetVersionNote");

    public static void SetVersionNote(string name, string? value) => WriteValue("version_note", name, value);

    public static void CleanVersionNote() => ExcuteSql("delete from version_note", S.SettingFilePath);

    public static string? GetAppSetting(string name) => ReadValue("app_setting", name, "GetAppSetting");

    public static void SetAppSetting(string name, string? value) => WriteValue("app_setting", name, value);

    /// <summary>Runs the scripts' statement on the settings database; the wrapper's reply text, unparsed.</summary>
    public static string execSqlForSetting(string sql) => ExecuteReplyText(sql, S.SettingFilePath, []);

    private static string? ReadValue(string table, string name, string operation)
    {
        var content = ExcuteSql($"select value from {table} where name = ?", S.SettingFilePath, name);
        if (content is { Length: > 0 }) return content[0];
        LogWarning(operation + ": setting key '{0}' not found.", name);
        return null;
    }

    private static bool WriteValue(string table, string name, string? value) =>
        ExcuteSql($"replace into {table} (name, value) values (?, ?)", S.SettingFilePath, name, value ?? string.Empty) is not null;

    /// <summary>Gives the wrapper the key for the file and creates the two settings tables.</summary>
    public static void CreateSettingDB(string dbPath, string key)
    {
        PathArgument.Require(dbPath, "the setting database's path");
        NativeScriptLibrary.NativeSetSqliteEncryptKey(dbPath, key);
        ExcuteSql("CREATE TABLE if not exists app_setting (name varchar(64) primary key,value varchar(128))", dbPath);
        ExcuteSql("CREATE TABLE if not exists version_note (name varchar(64) primary key,value varchar(128))", dbPath);
    }

    public static string GetSettingFilePath() => S.SettingFilePath;

    public static string GetWritablePath() => S.PersistentDataPath;

    // ---- logging ------------------------------------------------------------------------------------

    internal static void LogInfo(string format, params object?[] args)
    {
        if (S.EnableLogInfo) ConsoleLog.Info(LogPrefix + Format(format, args));
    }

    internal static void LogWarning(string format, params object?[] args) => ConsoleLog.Warning(LogPrefix + Format(format, args));

    internal static void LogError(string format, params object?[] args) => ConsoleLog.Error(LogPrefix + Format(format, args));

    private static string Format(string format, object?[] args) => args.Length == 0 ? format : string.Format(format, args);
}
