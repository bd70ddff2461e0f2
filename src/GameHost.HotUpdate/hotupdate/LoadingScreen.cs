using Engine.Scene;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>Puts the loading screen up from its template, for both first phases.</summary>
public static class LoadingScreen
{
    /// <summary>A copy of the template named "version_update" with its controller; null without a template (logged).</summary>
    public static LoadingController? Show(SceneObject? template)
    {
        if (template is null)
        {
            Logger.LogError("no loading screen template was found", true);
            return null;
        }
        var instance = SceneObject.Clone(template);
        instance.Name = QzLoadingControl.LoadingScreenName;
        return instance.GetOrAddComponent<LoadingController>();
    }
}
