using System.Numerics;

/// <summary>The creation record of a scene effect, read from the play-scene-effect command's table.</summary>
public class SceneEffectInfo
{
    public int id;
    public int effectId;
    public Vector3 position;
    public float angle;
    public Vector4 rotation;
}
