/*
 * Checks two promises to code built on the engine: the static RuntimeStarted event fires once for
 * each new runtime, when that runtime is already current, and a yielded object that is both
 * enumerator and polled operation is waited on through IsDone.
 */
using System.Collections;
using Engine.Routines;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public class RuntimeStartedTests
{
    private sealed class Host : Component;

    /// <summary>An operation that is also an enumerator, as the game's polled operations are.</summary>
    private sealed class EnumeratorOperation : IEnumerator, IPolledOperation
    {
        public bool Done;
        /// <summary>
        /// Counts MoveNext calls, which reveals whether the object was run as a nested iterator.
        /// </summary>
        public int Steps;

        public bool IsDone => Done;
        public object? Current => null;

        public bool MoveNext()
        {
            Steps++;
            return !Done;
        }

        public void Reset()
        {
        }
    }

    [Fact]
    public void Each_new_runtime_is_announced_once_it_is_current()
    {
        var seen = new List<string>();
        // Records "not current" when the event comes too early, so a wrong order shows up as wrong
        // text in the list.
        void OnStarted(EngineRuntime rt) => seen.Add(ReferenceEquals(EngineRuntime.TryCurrent, rt) ? rt.Paths.PersistentFolder : "not current");
        EngineRuntime.RuntimeStarted += OnStarted;
        try
        {
            using (var first = new TestRuntime()) Assert.Equal([first.Runtime.Paths.PersistentFolder], seen);
            using var second = new TestRuntime();
            Assert.Equal(second.Runtime.Paths.PersistentFolder, seen[^1]);
            Assert.Equal(2, seen.Count);
        }
        finally
        {
            // The event is static: a handler left on it would also be called for runtimes started
            // by later tests.
            EngineRuntime.RuntimeStarted -= OnStarted;
        }
    }

    [Fact]
    public void An_operation_that_is_also_an_enumerator_is_polled_not_stepped()
    {
        using var rt = new TestRuntime();
        var host = new SceneObject("host").AddComponent<Host>();
        var op = new EnumeratorOperation();
        var after = false;
        IEnumerator Wait()
        {
            yield return op;
            after = true;
        }
        host.StartRoutine(Wait());
        rt.Frames(3);
        // Done was false throughout, so stepping it as an iterator would have raised this count.
        Assert.Equal(0, op.Steps);
        op.Done = true;
        rt.Frames(1);
        Assert.True(after);
    }
}
