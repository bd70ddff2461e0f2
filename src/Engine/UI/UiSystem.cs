using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases and the pass that runs once a frame before the cameras draw. For each
/// root canvas the pass places the canvas, walks its active tree placing every rectangle (telling size
/// listeners of changes), runs the layout rebuilds that were asked for, rebuilds the vertex lists of the
/// graphics that changed, and lists the graphics in drawing order with their clipping. Graphics whose
/// content did not change keep their vertex lists untouched. A component that fails in the pass is reported
/// (<see cref="ComponentFaults"/>) and skipped; the pass goes on.
/// </summary>
public sealed class UiSystem
{
    private const int MaxLayoutPasses = 8;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Canvas> _drawOrder = new();
    private int _registrations;
    private float _frameTime;
    private float _realFrameTime;

    internal readonly LayoutQueue Layout = new();

    public UiSystem() => Events = new EventSystem(this);

    /// <summary>Pointer events for the canvases' graphics.</summary>
    public EventSystem Events { get; }

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The sorting groups of every root canvas, in drawing order (lowest sorting order first), as of the last pass.</summary>
    public IReadOnlyList<Canvas> DrawOrder => _drawOrder;

    /// <summary>Graphics rebuilt by the last pass.</summary>
    public int LastRebuildCount { get; private set; }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        canvas.Sequence = ++_registrations;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        canvas.DrawList.Clear();
        canvas.SortGroups.Clear();
    }

    /// <summary>The UI pass of one frame; the frame loop runs it before the cameras draw.</summary>
    public void Update(EngineRuntime runtime)
    {
        LastRebuildCount = 0;
        _frameTime = runtime.Clock.FrameTime;
        _realFrameTime = runtime.Clock.UnscaledFrameTime;
        _roots.Clear();
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled && _canvases[i].IsRootCanvas) _roots.Add(_canvases[i]);

        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            try
            {
                root.PlaceRoot(runtime.Screen);
                Walk(root);
                for (var pass = 0; pass < MaxLayoutPasses && Layout.RunPending(); pass++) Walk(root);
                RebuildGraphics(root);
            }
            catch (Exception e)
            {
                // What no single component's guard caught: this canvas keeps its last lists, the others go on.
                ComponentFaults.Report(root, "UI pass", e);
            }
        }
        Layout.Clear();

        _drawOrder.Clear();
        foreach (var root in _roots) _drawOrder.AddRange(root.SortGroups);
        // Stable: equal orders keep the order in which their canvases were enabled and walked.
        for (var i = 1; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            var j = i - 1;
            while (j >= 0 && Compare(_drawOrder[j], c) > 0)
            {
                _drawOrder[j + 1] = _drawOrder[j];
                j--;
            }
            _drawOrder[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var byOrder = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        return byOrder != 0 ? byOrder : a.RootCanvas.Sequence.CompareTo(b.RootCanvas.Sequence);
    }

    /// <summary>Lays out one root canvas's tree now (layout included), without waiting for the frame.</summary>
    public void UpdateCanvasNow(Canvas root)
    {
        if (root.RuntimeOrNull is { } rt) root.PlaceRoot(rt.Screen);
        Walk(root);
        for (var pass = 0; pass < MaxLayoutPasses && Layout.RunPending(); pass++) Walk(root);
        RebuildGraphics(root);
    }

    private void Walk(Canvas root)
    {
        root.SortGroups.Clear();
        root.DrawList.Clear();
        root.MaskPops.Clear();
        root.SortGroups.Add(root);
        var rt = root.RectTransform;
        if (rt.Layout(Vector2.Zero, Vector2.Zero)) rt.NotifySizeChanged();
        var r = rt.LaidOutRect;
        var state = new WalkState(root, root, null, 0, root.Transform.WorldToLocal);
        VisitContents(root.SceneObject, rt, r, state);
    }

    private readonly struct WalkState(Canvas root, Canvas group, Rect? clip, int stencil, Matrix4x4 rootFromWorld)
    {
        public readonly Canvas Root = root;
        public readonly Canvas Group = group;
        public readonly Rect? Clip = clip;
        public readonly int Stencil = stencil;
        public readonly Matrix4x4 RootFromWorld = rootFromWorld;
    }

    private void VisitContents(SceneObject obj, RectTransform? rt, Rect rect, WalkState state)
    {
        var components = obj.Components;
        Graphic? graphic = null;
        IClipper? clipper = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic g && g.IsActiveAndEnabled) graphic ??= g;
            else if (c is Canvas nested && !ReferenceEquals(nested, state.Root) && nested.IsActiveAndEnabled && nested.overrideSorting)
            {
                nested.DrawList.Clear();
                nested.SortGroups.Clear();
                nested.MaskPops.Clear();
                state.Root.SortGroups.Add(nested);
                state = new WalkState(state.Root, nested, state.Clip, state.Stencil, state.RootFromWorld);
            }
            else if (c is IClipper cl && c.IsActiveAndEnabled) clipper ??= cl;
            if (c is LayoutGroup layoutGroup && c.IsActiveAndEnabled) layoutGroup.CheckChildren();
        }
        if (graphic is not null)
        {
            graphic.StencilWriter = clipper as IStencilMask;
            graphic.AttachTo(state.Group, state.Clip, state.Stencil);
            state.Group.DrawList.Add(graphic);
        }
        var popMask = clipper is IStencilMask && graphic is not null && rt is not null;
        var group = state.Group;
        if (clipper is not null && rt is not null)
        {
            try
            {
                var clip = clipper.Clip(rt, rect, state.Clip, state.Stencil, state.RootFromWorld, out var stencil);
                state = new WalkState(state.Root, state.Group, clip, stencil, state.RootFromWorld);
            }
            catch (Exception e)
            {
                // The children are still placed, clipped as the parent is.
                ComponentFaults.Report((Component)clipper, "clip", e);
            }
        }
        var children = obj.Children;
        var parentSize = rect.size;
        var parentMin = new Vector2(rect.xMin, rect.yMin);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var crt = child.GetComponent<RectTransform>();
            Rect childRect = default;
            if (crt is not null)
            {
                if (crt.Layout(parentSize, parentMin)) crt.NotifySizeChanged();
                childRect = crt.LaidOutRect;
            }
            VisitContents(child, crt, childRect, state);
        }
        if (popMask) group.MaskPops.Add((group.DrawList.Count - 1, graphic!));
    }

    private void RebuildGraphics(Canvas root)
    {
        foreach (var group in root.SortGroups)
        {
            var list = group.DrawList;
            for (var i = 0; i < list.Count; i++)
            {
                var g = list[i];
                try
                {
                    if (g.Fading) g.AdvanceFade(_frameTime, _realFrameTime);
                    if (g is UIText text && text.FontChanged) g.SetVerticesDirty();
                    if (!g.NeedsRebuild) continue;
                    g.Rebuild();
                    LastRebuildCount++;
                }
                catch (Exception e)
                {
                    ComponentFaults.Report(g, "rebuild", e);
                }
            }
        }
    }
}
