using System.Runtime.CompilerServices;
using GameHost.BattleRender.Objects;
using GameHost.Framework.Seams;
using GameHost.HotUpdate;
using GameHost.HotUpdate.Db;
using GameHost.LuaBridge;
using GameHost.Sdk;

namespace GameHost;

/// <summary>
/// Announces the layers above the framework: the script, update and platform layers' assemblies and this
/// one (their phases, the components templates name, the classes the scripts see) and their
/// implementations of the lower layers' seams. Runs once, when this assembly is first used or from
/// <see cref="GameRoot.Create"/>, whichever comes first; a provider a caller sets after it stays. A window's
/// start runs it on a worker while the window opens: a call made meanwhile waits until it is done.
/// </summary>
public static class HostLayers
{
    private static readonly object Gate = new();
    private static bool _installed;

    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
            HostModules.Register(typeof(LuaManager).Assembly);
            HostModules.Register(typeof(VersionControl).Assembly);
            HostModules.Register(typeof(BaseSDKManeger).Assembly);
            HostModules.Register(typeof(HostLayers).Assembly);
            LuaMainScripts.Provide();
            GlobalInforAssets.Provide();
            QZDBScriptFileIndex.Provide();
            HotUpdateRoad.Provide();
            SdkPlatformServices.Provide();
        }
    }

#pragma warning disable CA2255 // The framework never names this assembly: loading it is where its layers announce themselves.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void OnLoad() => Install();
}
