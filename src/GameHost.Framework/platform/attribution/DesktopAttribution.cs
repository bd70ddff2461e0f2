using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using GameHost.Framework.Platform.Activity;

namespace GameHost.Framework.Platform.Attribution;

/// <summary>
/// The desktop in place of the attribution SDK: it records its start and every tracked event, and answers as
/// the SDK does, later and on the main thread: the session and each event are reported tracked at the start of
/// the next frame, and so is the advertising id (from the package's activity settings).
/// </summary>
public sealed class DesktopAttribution
{
    private readonly object _gate = new();
    private readonly EngineRuntime _runtime;
    private readonly List<AttributionEvent> _events = new();
    private AttributionConfig? _config;
    private int _starts;

    private DesktopAttribution(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The SDK of the running engine, made on first use.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the SDK's static look-up: the platform bridge has no owner to ask.")]
    public static DesktopAttribution Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            return runtime.Services.GetOrAdd(() => new DesktopAttribution(runtime));
        }
    }

    /// <summary>How often the SDK was started.</summary>
    public int Starts
    {
        get { lock (_gate) return _starts; }
    }

    public AttributionConfig? Config
    {
        get { lock (_gate) return _config; }
    }

    /// <summary>Every tracked event so far, in order.</summary>
    public IReadOnlyList<AttributionEvent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public void Start(AttributionConfig config)
    {
        lock (_gate)
        {
            _config = config;
            _starts++;
        }
        var adid = DesktopActivity.Current.Settings.AdvertisingId;
        _runtime.Post(() =>
        {
            config.Log?.Invoke($"desktop attribution: started with app token {config.AppToken} ({config.Environment})");
            config.SessionSucceeded?.Invoke(new AttributionReply(Message: "session tracked", Timestamp: Now(), Adid: adid));
            config.AttributionChanged?.Invoke(new AttributionData(TrackerName: "Organic", Network: "Organic", Adid: adid));
        });
    }

    public void TrackEvent(AttributionEvent e)
    {
        AttributionConfig? config;
        lock (_gate)
        {
            _events.Add(e);
            config = _config;
        }
        if (config?.EventSucceeded is not { } succeeded) return;
        var adid = DesktopActivity.Current.Settings.AdvertisingId;
        _runtime.Post(() => succeeded(new AttributionReply(Message: "event tracked", Timestamp: Now(), Adid: adid, EventToken: e.Token)));
    }

    /// <summary>The device's advertising id, handed to the callback at the start of the next frame, on the main thread.</summary>
    public void GetAdid(Action<string> callback)
    {
        var adid = DesktopActivity.Current.Settings.AdvertisingId;
        _runtime.Post(() => callback(adid));
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
