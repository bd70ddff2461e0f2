/*
 * Writes analytics events as console warnings through one instance per launch, taken from the
 * launch services; Init does nothing, so LogEvent does not depend on it.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Logging;

namespace GameHost.Sdk;

/// <summary>The second analytics SDK of the build: its events are only written to the console.</summary>
[Scripting.LuaBind]
public class GoogleSDKManager
{
    private const string Prefix = "GoogleSDKManager LogEvent: ";

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the SDK's static look-up: the platform calls it with no owner.")]
    public static GoogleSDKManager GetInstance() => Engine.LaunchServices.Current.Get<GoogleSDKManager>();

    public void Init()
    {
    }

    public void LogEvent(string eventName) => ConsoleLog.Warning(Prefix + eventName);

    /// <summary>
    /// Joins the three parts with "&gt;&gt;": ("login", "step", "2") gives "GoogleSDKManager
    /// LogEvent: login&gt;&gt;step&gt;&gt;2".
    /// </summary>
    public void LogEvent(string eventName, string parameterName, string parameterValue) =>
        ConsoleLog.Warning(Prefix + eventName + ">>" + parameterName + ">>" + parameterValue);
}
