/*
 * Sets up the canvas that UI tests build on and creates elements below it. The screen is resized
 * before the canvas is added, so the canvas meets the requested size from the start. Elements get
 * their layout and vertices only when Frame runs, so a test adds and changes them first and reads
 * results afterwards.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless runtime with one overlay canvas of the given screen size, and helpers to add elements.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 800, int height = 600)
    {
        Rt = new TestRuntime();
        Rt.Runtime.Screen.Resize(width, height);
        CanvasObject = new SceneObject("canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public TestRuntime Rt { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>
    /// Parents the object before adding its rectangle, without keeping its world placement.
    /// Left-out values give a 100 by 100 element at the parent's centre; a null pivot is passed on
    /// for Set to handle.
    /// </summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? position = null, Vector2? size = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.Set(anchorMin ?? new Vector2(0.5f), anchorMax ?? new Vector2(0.5f), position ?? Vector2.Zero, size ?? new Vector2(100, 100), pivot);
        return rt;
    }

    public T Add<T>(string name, Vector2? size = null, Vector2? position = null, SceneObject? parent = null) where T : Graphic, new()
    {
        var rt = Rect(parent ?? CanvasObject, name, size: size, position: position);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>Runs one frame (the UI pass included).</summary>
    public void Frame() => Rt.Frames(1);

    public void Dispose() => Rt.Dispose();
}
