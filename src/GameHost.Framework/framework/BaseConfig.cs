using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine.Assets;
using Engine.Logging;
using GameHost.Framework.Seams;

namespace GameHost.Framework;

/// <summary>
/// A configuration object that loads itself from the built-in resources ("ResPath/ResName"), as JSON text
/// mapped onto T's fields by name. The loaded configuration is shared by every user of T in the launch.
/// </summary>
public abstract class BaseConfig<T> where T : BaseConfig<T>, new()
{
    private static readonly JsonSerializerOptions Options =
        Engine.Storage.FrozenJsonOptions.Of(new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: a configuration the scripts load by a static call; the launch is the flow's.")]
    public static T? m_Config
    {
        get => Engine.LaunchServices.Current.Get<Loaded>().Config;
        set => Engine.LaunchServices.Current.Get<Loaded>().Config = value;
    }

    /// <summary>The launch's loaded configuration of T.</summary>
    private sealed class Loaded
    {
        public T? Config;
    }

    public abstract string BundleCreateAssetPath { get; }

    public abstract string BundleName { get; }

    public abstract string BundleAssetName { get; }

    public abstract string ResCreateAssetPath { get; }

    public abstract string ResPath { get; }

    public abstract string ResName { get; }

    private static string ResourceName()
    {
        var probe = new T();
        return probe.ResPath + "/" + probe.ResName;
    }

    /// <summary>Loads the JSON text resource into <see cref="m_Config"/>; a missing or unreadable one leaves it as it was.</summary>
    public static T? LoadJsonConfig()
    {
        var name = ResourceName();
        var text = BuiltInResources.LoadText(name);
        if (text is null) LogMissing();
        else Parse(name, text, keepOnFailure: true);
        return m_Config;
    }

    /// <summary>A frame-stepped routine doing <see cref="LoadJsonConfig"/> with an asynchronous load, then the callback.</summary>
    public static IEnumerator LoadJsonConfigAsync(Action<T?>? p_callBack)
    {
        var name = ResourceName();
        var request = BuiltInResources.LoadAsync(name);
        while (!request.IsDone) yield return null;
        if (request.Asset is not TextData text)
        {
            LogMissing();
            yield break;
        }
        Parse(name, text.Text, keepOnFailure: true);
        p_callBack?.Invoke(m_Config);
    }

    /// <summary>Loads the serialised object of class T into <see cref="m_Config"/>: null when it is missing.</summary>
    public static T? LoadSOConfig()
    {
        var name = ResourceName();
        var text = BuiltInResources.LoadText(name);
        m_Config = null;
        if (text is not null) Parse(name, text, keepOnFailure: false);
        return m_Config;
    }

    public static IEnumerator LoadSOConfigAsync(Action<T?>? p_callBack)
    {
        var name = ResourceName();
        var request = BuiltInResources.LoadAsync(name);
        while (!request.IsDone) yield return null;
        m_Config = null;
        if (request.Asset is TextData text) Parse(name, text.Text, keepOnFailure: false);
        p_callBack?.Invoke(m_Config);
    }

    private static void LogMissing() =>
        ConsoleLog.Error(string.Format("Load config: {0} fail, return null asset", HostClassNames.FullName(typeof(T))));

    private static void Parse(string name, string text, bool keepOnFailure)
    {
        try
        {
            m_Config = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            // A malformed resource is reported once and loses nothing loaded before.
            ConsoleLog.Error($"Load config: {HostClassNames.FullName(typeof(T))} from '{name}' is not valid JSON: {e.Message}");
            if (!keepOnFailure) m_Config = null;
        }
    }
}
