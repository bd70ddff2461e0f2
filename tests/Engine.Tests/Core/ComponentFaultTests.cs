/*
 * Drives a headless UI scene through whole frames while one component, or the render backend,
 * throws. The main theory takes a stage name, lets AddFaulty build a component that throws at that
 * stage, and then checks the counters on neighbouring components and the captured log. Further
 * tests cover repeated failures, an empty grid and a backend that cannot draw. The private classes
 * at the end are the throwing parts and the counters.
 */
using System.Collections;
using System.Numerics;
using Engine.Gui;
using Engine.Logging;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// A component that throws at any stage of the frame is logged with its object's name and skipped; the frame,
/// and the components beside it, go on.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ComponentFaultTests : IDisposable
{
    /// <summary>
    /// Middle of the 800 by 600 fixture. The press lands here, so graphics meant to receive it are
    /// added without an offset.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);
    private readonly UiFixture _ui = new(800, 600);

    /// <summary>
    /// The pointer finds its target by ray casting against the canvas's graphics, which the hit
    /// test and pointer handler stages depend on.
    /// </summary>
    public ComponentFaultTests() => _ui.CanvasObject.AddComponent<GraphicRaycaster>();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each name is also a case in AddFaulty and the tail of the exception text, so a new stage
    /// needs all three. A name unknown to AddFaulty ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Stages() =>
    [
        "fixed step", "first frame", "frame", "after frame", "developer GUI", "routine", "layout input", "layout",
        "size change", "vertices", "mesh modifier", "hit test", "pointer handler",
    ];

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_throwing_component_is_logged_with_its_object_and_the_frame_goes_on(string stage)
    {
        // Capture starts before the faulty component exists, so a fault raised while it is being
        // added is logged here too.
        using var log = new LogCapture();
        // Drawn first, so behind what the case adds.
        var behind = _ui.Add<Image>("behind", new Vector2(200, 200));
        var bad = AddFaulty(stage);
        var counter = new SceneObject("good").AddComponent<FrameCounter>();
        var healthy = _ui.Add<Image>("healthy", new Vector2(50, 50), new Vector2(300, 200));
        var presses = behind.SceneObject.AddComponent<PressCounter>();
        var backend = (HeadlessBackend)_ui.Rt.Runtime.Backend;

        // This frame and one for each of the three pointer calls make the 4 frames counted below.
        // The move of 30 keeps the pointer inside the 200 wide image behind.
        _ui.Frame();
        _ui.Down(Centre);
        _ui.Move(Centre + new Vector2(30, 0));
        _ui.Up();

        Assert.Equal(4, counter.Frames);
        Assert.Equal(4, backend.FramesPresented);
        Assert.True(healthy.GeometryVersion > 0, "the healthy graphic was not built");
        // In the pointer handler case the bad image lies on top and takes the press itself. In the
        // hit test case the throwing graphic is passed over, so the press falls through to the
        // image behind.
        if (stage != "pointer handler") Assert.Equal(1, presses.Count);
        // Some stages fail in several frames and may log several lines, so one or more is
        // accepted. The quoted object name ties a line to the faulty component, and the stage text
        // below ties it to the expected throw.
        var lines = log.Lines.Where(l => l.Type == LogType.Exception && l.Text.Contains($"'{bad.Name}'")).ToList();
        Assert.True(lines.Count > 0, $"nothing logged for '{bad.Name}':\n" + string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Contains(lines, l => l.Text.Contains("boom " + stage));
    }

    [Fact]
    public void A_graphic_that_fails_every_rebuild_is_logged_once_and_again_when_it_fails_otherwise()
    {
        using var log = new LogCapture();
        var bad = _ui.Add<FailingGraphic>("bad");
        for (var i = 0; i < 5; i++)
        {
            // Marks the mesh for rebuilding before each frame, so the graphic really fails five
            // times with the same text and must still give one line.
            bad.SetVerticesDirty();
            _ui.Frame();
        }
        // A changed message counts as a new failure: six failed rebuilds in all, but two lines.
        bad.Message = "other";
        bad.SetVerticesDirty();
        _ui.Frame();
        var lines = log.Lines.Where(l => l.Text.Contains("'bad'")).Select(l => l.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("boom vertices", lines[0]);
        Assert.Contains("other", lines[1]);
    }

    [Fact]
    public void An_empty_grid_lays_out_nothing_and_takes_children_later()
    {
        using var log = new LogCapture();
        var grid = UiFixture.Rect(_ui.CanvasObject, "list", size: new Vector2(300, 300), pivot: new Vector2(0, 1));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(40, 30);
        // Each pairing of constraint and axis is laid out with no children, both by a forced
        // rebuild and by a normal frame, since a cell count of zero is where row and column
        // arithmetic can break.
        foreach (var constraint in Enum.GetValues<GridLayoutGroup.Constraint>())
        foreach (var axis in Enum.GetValues<GridLayoutGroup.Axis>())
        {
            layout.constraint = constraint;
            layout.startAxis = axis;
            LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
            _ui.Frame();
        }
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);

        // The loops leave their last values set, so a known pair is chosen before the child
        // arrives. The child must then take the 40 by 30 cell size.
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.startAxis = GridLayoutGroup.Axis.Horizontal;
        var cell = UiFixture.Rect(grid.SceneObject, "cell");
        _ui.Frame();
        Assert.Equal(new Vector2(40, 30), cell.Size);
    }

    [Fact]
    public void A_backend_that_fails_to_draw_loses_the_picture_not_the_frame()
    {
        // Ends the fixture before the test creates a runtime of its own. The class's Dispose calls
        // it again afterwards, so the fixture has to accept a second Dispose.
        _ui.Dispose();
        using var log = new LogCapture();
        var root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        var backend = new FailingBackend();
        using (var runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = root, PersistentFolder = Path.Combine(root, "p"), Backend = backend }))
        {
            var counter = new SceneObject("good").AddComponent<FrameCounter>();
            var gui = counter.SceneObject.AddComponent<GuiCounter>();
            // Render throws in each of these steps, and the counters show that the frame callback,
            // the developer GUI and Present still ran in all three.
            for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
            Assert.Equal(3, counter.Frames);
            Assert.Equal(3, gui.Frames);
            Assert.Equal(3, backend.Presented);
        }
        // Comes after the using block, so the runtime has ended before its folder goes. The delete
        // would throw if the run had not created the folder.
        Directory.Delete(root, recursive: true);
        // Three failed drawings may leave only one line.
        Assert.Single(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("boom drawing") && l.Text.Contains("drawing"));
    }

    /// <summary>
    /// Builds the faulty object for a stage and returns the component whose object name must appear
    /// in the log. The vertices and mesh modifier cases sit at (-300, -200), away from the press,
    /// so the image behind still gets it; the hit test and pointer handler cases cover the centre
    /// on purpose.
    /// </summary>
    private Component AddFaulty(string stage)
    {
        switch (stage)
        {
            case "fixed step": return new SceneObject("bad").AddComponent<FailingCallbacks>().With(stage);
            case "first frame": return new SceneObject("bad").AddComponent<FailingCallbacks>().With(stage);
            case "frame": return new SceneObject("bad").AddComponent<FailingCallbacks>().With(stage);
            case "after frame": return new SceneObject("bad").AddComponent<FailingCallbacks>().With(stage);
            case "developer GUI": return new SceneObject("bad").AddComponent<FailingCallbacks>().With(stage);
            case "routine":
                // The host is a plain counter, because a fault in a routine is logged under the
                // object of the component that started it.
                var host = new SceneObject("bad").AddComponent<FrameCounter>();
                host.StartRoutine(FailingRoutine());
                return host;
            case "layout input":
            case "layout":
                // Both layout cases need a parent that lays out its children. The element throws
                // while sizes are calculated, the fitter when they are applied.
                var column = UiFixture.Rect(_ui.CanvasObject, "column", size: new Vector2(100, 300));
                column.SceneObject.AddComponent<VerticalLayoutGroup>();
                var element = UiFixture.Rect(column.SceneObject, "bad");
                if (stage == "layout") return element.SceneObject.AddComponent<FailingFitter>();
                return element.SceneObject.AddComponent<FailingElement>();
            case "size change":
                return UiFixture.Rect(_ui.CanvasObject, "bad").SceneObject.AddComponent<FailingSizeListener>();
            case "vertices":
                return _ui.Add<FailingGraphic>("bad", new Vector2(20, 20), new Vector2(-300, -200));
            case "mesh modifier":
                var image = _ui.Add<Image>("bad", new Vector2(20, 20), new Vector2(-300, -200));
                // The modifier shares the image's object, so the log still names 'bad' although
                // the image itself is sound.
                return image.SceneObject.AddComponent<FailingModifier>();
            case "hit test":
                return _ui.Add<FailingHitGraphic>("bad", new Vector2(100, 100));
            case "pointer handler":
                var target = _ui.Add<Image>("bad", new Vector2(100, 100));
                return target.SceneObject.AddComponent<FailingPointerHandler>();
            default:
                throw new ArgumentOutOfRangeException(nameof(stage));
        }
    }

    /// <summary>
    /// The yield puts the throw in the routine's second step, so it happens when a frame resumes
    /// the routine and not when it starts.
    /// </summary>
    private static IEnumerator FailingRoutine()
    {
        yield return null;
        throw new InvalidOperationException("boom routine");
    }

    private sealed class FrameCounter : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    private sealed class GuiCounter : Component
    {
        public int Frames;
        protected internal override void OnDevGui() => Frames++;
    }

    private sealed class PressCounter : Component, IPointerDownHandler
    {
        public int Count;
        public void OnPointerDown(PointerEventData eventData) => Count++;
    }

    /// <summary>
    /// Serves five stages with one class: each callback passes its own stage name to Fail, which
    /// throws only for the name given to With.
    /// </summary>
    private sealed class FailingCallbacks : Component
    {
        private string _stage = "";

        /// <summary>
        /// Returns the component itself, so AddFaulty can add, set up and return it in one
        /// expression.
        /// </summary>
        public FailingCallbacks With(string stage)
        {
            _stage = stage;
            return this;
        }

        private void Fail(string stage)
        {
            if (_stage == stage) throw new InvalidOperationException("boom " + stage);
        }

        protected internal override void OnFixedStep() => Fail("fixed step");
        protected internal override void OnFirstFrame() => Fail("first frame");
        protected internal override void OnFrame() => Fail("frame");
        protected internal override void OnAfterFrame() => Fail("after frame");
        protected internal override void OnDevGui() => Fail("developer GUI");
    }

    /// <summary>
    /// Only the two calculation methods throw. The size properties return plain values, so a parent
    /// can still read a preferred size of 10 by 10.
    /// </summary>
    private sealed class FailingElement : Component, ILayoutElement
    {
        public void CalculateLayoutInputHorizontal() => throw new InvalidOperationException("boom layout input");
        public void CalculateLayoutInputVertical() => throw new InvalidOperationException("boom layout input");
        public float minWidth => 0;
        public float preferredWidth => 10;
        public float flexibleWidth => 0;
        public float minHeight => 0;
        public float preferredHeight => 10;
        public float flexibleHeight => 0;
        public int layoutPriority => 1;
    }

    private sealed class FailingFitter : Component, ILayoutSelfController
    {
        public void SetLayoutHorizontal() => throw new InvalidOperationException("boom layout");
        public void SetLayoutVertical() => throw new InvalidOperationException("boom layout");
    }

    private sealed class FailingSizeListener : Component, IRectSizeListener
    {
        public void OnRectSizeChanged() => throw new InvalidOperationException("boom size change");
    }

    private sealed class FailingGraphic : Graphic
    {
        /// <summary>
        /// A field and not a constant, so a test can change the failure between frames.
        /// </summary>
        public string Message = "boom vertices";
        protected override void OnPopulateMesh(VertexList vertices) => throw new InvalidOperationException(Message);
    }

    private sealed class FailingModifier : Component, IMeshModifier
    {
        public void ModifyMesh(VertexList vertices) => throw new InvalidOperationException("boom mesh modifier");
    }

    private sealed class FailingHitGraphic : Graphic
    {
        public override bool Raycast(Vector2 screen, Engine.Rendering.Camera? camera) => throw new InvalidOperationException("boom hit test");
    }

    private sealed class FailingPointerHandler : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom pointer handler");
    }

    /// <summary>
    /// Only Render throws, and Present counts its calls, which shows whether the runtime goes on
    /// after a failed drawing.
    /// </summary>
    private sealed class FailingBackend : IRenderBackend
    {
        public int Presented;
        public void PollInput(EngineRuntime runtime) { }
        public void Render(EngineRuntime runtime) => throw new InvalidOperationException("boom drawing");
        public void DrawGui(DevGui gui) { }
        public void Present() => Presented++;
        public void Dispose() { }
    }
}
