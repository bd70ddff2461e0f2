using System.Numerics;

namespace Engine.Rendering;

/// <summary>The projection of a lens (cameras and projectors share it): depth mapped to [-1, 1], looking down +Z.</summary>
internal static class LensMatrix
{
    /// <param name="range">far minus near, already kept away from zero by the caller.</param>
    public static Matrix4x4 Create(bool orthographic, float orthographicSize, float aspect, float fieldOfView, float near, float far, float range)
    {
        var m = new Matrix4x4();
        if (orthographic)
        {
            m.M11 = 1f / (orthographicSize * aspect);
            m.M22 = 1f / orthographicSize;
            m.M33 = 2f / range;
            m.M43 = -(far + near) / range;
            m.M44 = 1f;
        }
        else
        {
            var ys = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            m.M11 = ys / aspect;
            m.M22 = ys;
            m.M33 = (far + near) / range;
            m.M34 = 1f;
            m.M43 = -2f * far * near / range;
        }
        return m;
    }
}
