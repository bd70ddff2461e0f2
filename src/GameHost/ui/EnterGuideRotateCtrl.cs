using System.Numerics;
using Engine;
using Engine.Scene;
using Scripting;

namespace GameHost.UI;

/// <summary>
/// Turns a model about its vertical axis by horizontal swipes anywhere on the screen and, on release,
/// snaps it to the nearest slot of <see cref="autoAngle"/> degrees.
/// </summary>
[LuaBind]
public class EnterGuideRotateCtrl : Component
{
    public Transform? tr;
    public float speed = 0.3f;
    public float autoAngle = 120;
    public float autoSpeed = 10;
    public float curAngle;
    public float retAngle;
    public List<Action<int>> changeCountCallBackList = new();
    private bool isButtonDown;
    private float prex;
    private bool isAuto;

    public void AddListener(Action<int> callback) => changeCountCallBackList.Add(callback);

    public void RemoveListener(Action<int> callback) => changeCountCallBackList.Remove(callback);

    protected override void OnCreate() => tr ??= Transform;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var x = input.MousePosition.X;
        if (input.GetMouseButtonDown(0))
        {
            isButtonDown = true;
            prex = x;
            isAuto = false;
        }
        else if (input.GetMouseButtonUp(0))
        {
            isButtonDown = false;
            isAuto = true;
        }
        if (isButtonDown)
        {
            curAngle += speed * (prex - x);
            SetYaw();
            prex = x;
            retAngle = GetAutoToAngle();
        }
        if (!isAuto) return;
        if (MathF.Abs(retAngle - curAngle) > 0.1f) curAngle = float.Lerp(curAngle, retAngle, Math.Clamp(Runtime.Clock.FrameTime * autoSpeed, 0f, 1f));
        else
        {
            isAuto = false;
            curAngle = retAngle;
        }
        SetYaw();
    }

    /// <summary>The angle of the nearest slot; the slot index (not wrapped) goes to every listener first.</summary>
    public float GetAutoToAngle()
    {
        var k = (int)(curAngle / autoAngle);
        var r = curAngle % autoAngle;
        if (MathF.Abs(r) > autoAngle / 2) k += Math.Sign(r);
        for (var i = 0; i < changeCountCallBackList.Count; i++) changeCountCallBackList[i](k);
        return k * autoAngle;
    }

    private void SetYaw() => (tr ?? Transform).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, curAngle * MathF.PI / 180f);
}
