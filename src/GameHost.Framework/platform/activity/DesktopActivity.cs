using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.Logging;
using GameHost.Framework.Platform.Package;

namespace GameHost.Framework.Platform.Activity;

/// <summary>
/// The desktop in place of the app's Android activity: every method the system calls on the current activity,
/// answered from <see cref="DesktopActivitySettings"/> and recorded in <see cref="Calls"/>. Its two messages,
/// the login reply and the failed payment, reach the root object (<see cref="PlatformMessageTarget"/>) on the
/// main thread, at the earliest at the start of the next frame, as the phone's messages do.
/// Method names are the activity's own, spelled as the system calls them.
/// </summary>
public sealed partial class DesktopActivity
{
    public const string LoginMessage = "LoginChannelCallback";
    public const string PayFailedMessage = "PayFailed";
    public const string LoginFailedMessage = "LoginChannelFailedCallback";

    private readonly object _gate = new();
    private readonly EngineRuntime _runtime;
    private readonly List<ActivityCall> _calls = new();
    private readonly List<(double Due, string Method, string Text)> _pending = new();
    private readonly DesktopAssetManager _assets;
    private bool _polling;
    private int _logins;

    private DesktopActivity(EngineRuntime runtime)
    {
        _runtime = runtime;
        _assets = new DesktopAssetManager(runtime.Services);
        Settings = DesktopActivitySettings.Load(runtime.Paths.PackageFolder);
    }

    /// <summary>The current activity of the running engine, made (and its settings read) on first use.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the activity's static look-up: the platform bridge has no owner to ask.")]
    public static DesktopActivity Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            return runtime.Services.GetOrAdd(() => new DesktopActivity(runtime));
        }
    }

    public DesktopActivitySettings Settings { get; }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<ActivityCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    // ---- login, payment, role, account --------------------------------------------------------

    /// <summary>
    /// Starts a login: the reply "user id|token|account|restart flag" follows after the configured delay; a login
    /// set to fail is answered, after the same delay, with the failure report <c>LoginChannelFailedCallback</c>.
    /// </summary>
    public void callLogin()
    {
        Record(nameof(callLogin));
        int login;
        lock (_gate) login = ++_logins;
        if (Settings.LoginFails || login <= Settings.LoginFailures)
        {
            ConsoleLog.Info("desktop activity: login is set to fail; the failure is reported");
            Send(LoginFailedMessage, Settings.LoginFailedText, Settings.LoginDelaySeconds);
            return;
        }
        var reply = string.Join('|', Settings.UserId, Settings.Token, Settings.Account, Settings.RestartLogin ? "true" : "false");
        Send(LoginMessage, reply, Settings.LoginDelaySeconds);
    }

    public void GetAimKey() => Record(nameof(GetAimKey));

    public void OpenAcountInfo()
    {
        Record(nameof(OpenAcountInfo));
        ConsoleLog.Info("desktop activity: the account page has no desktop form");
    }

    /// <summary>Starts a purchase; when purchases are set to fail, <c>PayFailed</c> follows on the next frame.</summary>
    public void Pay(int price, string shopID, string chargeOrder, string roleID, string roleName)
    {
        Record(nameof(Pay), price.ToString(CultureInfo.InvariantCulture), shopID, chargeOrder, roleID, roleName);
        if (Settings.PaymentFails) Send(PayFailedMessage, Settings.PayFailedText, 0);
        else ConsoleLog.Info($"desktop activity: purchase of '{shopID}' for {price} accepted");
    }

    public void UpLoadRole(string serverId, string serverName, string roleId, string roleName, string vip, string level) =>
        Record(nameof(UpLoadRole), serverId, serverName, roleId, roleName, vip, level);

    // ---- analytics and crash reports --------------------------------------------------------------

    public void ThinkingInit(string platformId) => Record(nameof(ThinkingInit), platformId);

    public void ThinkingTrack(string json) => Record(nameof(ThinkingTrack), json);

    public void LogErrorToCrash(string userId, string report) => Record(nameof(LogErrorToCrash), userId, report);

    // ---- device ---------------------------------------------------------------------------

    public string getDeviceId() => Answer(nameof(getDeviceId), Settings.DeviceId);

    public string getPhoneModel() => Answer(nameof(getPhoneModel), Settings.PhoneModel);

    public string getNetModel() => Answer(nameof(getNetModel), Settings.NetModel);

    public string getNetOperator() => Answer(nameof(getNetOperator), Settings.NetOperator);

    public string getOS() => Answer(nameof(getOS), Settings.Os);

    public string GetversionName() => Answer(nameof(GetversionName), Settings.VersionName);

    public string GetversionCode() => Answer(nameof(GetversionCode), Settings.VersionCode);

    /// <summary>The asset manager whose raw handle goes to <see cref="NativeScriptLibrary.NativeSetJavaAssetManager"/>.</summary>
    public DesktopAssetManager getAssets()
    {
        Record(nameof(getAssets));
        return _assets;
    }

    /// <summary>The platform's data directory: the persistent folder.</summary>
    public string getDataDirectory() => Answer(nameof(getDataDirectory), _runtime.Paths.PersistentFolder);

    /// <summary>Bytes free for this user on the file system that holds the path, measured; 0 (logged) when it cannot be.</summary>
    public long getAvailableBytes(string path)
    {
        Record(nameof(getAvailableBytes), path);
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"desktop activity: cannot measure the free space of '{path}': {e.Message}");
            return 0;
        }
    }

    // ---- new objects of the activity class ------------------------------------------------------

    /// <summary>A new object of the activity class, for the notch queries; any other class name fails as on the phone.</summary>
    public DesktopActivityObject NewActivityObject(string className)
    {
        Record("new", className);
        if (className != Settings.ActivityClass) throw new PlatformClassNotFoundException(className);
        return new DesktopActivityObject(this);
    }

    // ---- recording and messages --------------------------------------------------------------

    internal T Answer<T>(string method, T value)
    {
        Record(method);
        return value;
    }

    private void Record(string method, params string?[] arguments)
    {
        var call = new ActivityCall(method, arguments, DateTime.UtcNow, _runtime.Clock.FrameCount);
        lock (_gate) _calls.Add(call);
    }

    private void Send(string method, string text, double delaySeconds)
    {
        lock (_gate)
        {
            _pending.Add((_runtime.Clock.UnscaledElapsed + delaySeconds, method, text));
            if (_polling) return;
            _polling = true;
        }
        _runtime.Post(DeliverDue);
    }

    // Runs at the start of frames until every pending message went out; waiting ones look again next frame.
    private void DeliverDue()
    {
        var now = _runtime.Clock.UnscaledElapsed;
        List<(double Due, string Method, string Text)> due;
        lock (_gate)
        {
            due = TakeDue(_pending, now);
            _polling = _pending.Count > 0;
        }
        foreach (var message in due) Deliver(message.Method, message.Text);
        if (_polling) _runtime.Post(DeliverDue);
    }

    /// <summary>The messages due by <paramref name="now"/>, in the order they were sent, taken off the list.</summary>
    private static List<(double Due, string Method, string Text)> TakeDue(List<(double Due, string Method, string Text)> pending, double now)
    {
        var due = pending.Where(p => p.Due <= now).ToList();
        pending.RemoveAll(p => p.Due <= now);
        return due;
    }

    private void Deliver(string method, string text)
    {
        var root = PlatformMessageTarget.Find(Settings.RootObjectName);
        if (root is null)
        {
            ConsoleLog.Error($"desktop activity: no root object ('{Settings.RootObjectName}' or a registered one) receives {method}; the message is dropped");
            return;
        }
        ConsoleLog.Info($"desktop activity: {method} to '{root.Name}': {Describe(method, text)}");
        if (root.SendMessage(method, text) == 0)
            ConsoleLog.Warning($"desktop activity: no component of '{root.Name}' takes {method}");
    }

    // The login reply carries the token: it is never written out.
    private string Describe(string method, string text)
    {
        if (method != LoginMessage) return text;
        return $"user {Settings.UserId}, account {Settings.Account}, restart {(Settings.RestartLogin ? "true" : "false")}, token withheld";
    }
}
