using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

/// <summary>
/// The battle scene's registry. For now: the battle camera and the dynamic-objects root (found by its
/// name "_dynamicobjects" or made), the camera position operations, and release.
/// </summary>
[Scripting.LuaBind()]
public class SceneInfor
{
    public Camera? battleCamera;
    public SceneObject? Dynamicobjects;

    public SceneInfor(Camera? mainCam)
    {
        battleCamera = mainCam;
        Dynamicobjects = Engine.EngineRuntime.TryCurrent is null ? null : FindRoot("_dynamicobjects") ?? new SceneObject("_dynamicobjects");
    }

    public bool IsReleased { get; private set; }

    public void SetBattleCameraFollow(ScriptTable table)
    {
        if (battleCamera is null) return;
        battleCamera.Transform.Position = RenderCommandReader.VectorOf(table, 3).AsVector3();
    }

    public Vector3 GetBattleCameraPos() => battleCamera?.Transform.Position ?? Vector3.Zero;

    public Camera? GetBattleCaream() => battleCamera;

    public void Release() => IsReleased = true;

    private static SceneObject? FindRoot(string name)
    {
        foreach (var root in Engine.EngineRuntime.Current.Scenes.ActiveScene.Roots)
        {
            if (root.Name == name && root.IsAlive) return root;
        }
        return null;
    }
}
