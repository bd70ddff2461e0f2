using Engine.Scene;
using Scripting.Handles;

namespace GameHost.Service;

/// <summary>The script-facing forms of the service API that take script tables.</summary>
public partial class CSForLuaInterface
{
    /// <summary>Heights of the text forms of <c>list[1]</c> to <c>list[n]</c>, after a leading -1.</summary>
    public static List<float> GetAllStringHeight(SceneObject textObj, LuaTable list)
    {
        var texts = new List<string>(list.Length);
        for (var i = 1; i <= list.Length; i++) texts.Add(TextForm(list[i]));
        return GetAllStringHeight(textObj, texts);
    }

    /// <summary>Whether an element other than those named <c>ignores[1]</c> to <c>ignores[n]</c> lies under the pointer.</summary>
    public static bool IsClickOnUI(LuaTable? ignores)
    {
        if (ignores is null) return IsClickOnUI();
        var names = new List<string>(ignores.Length);
        for (var i = 1; i <= ignores.Length; i++) names.Add(TextForm(ignores[i]));
        return IsClickOnUI(names);
    }

    private static string TextForm(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
