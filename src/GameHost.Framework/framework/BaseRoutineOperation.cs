using System.Collections;
using Engine.Routines;

namespace GameHost.Framework;

/// <summary>
/// Base of asynchronous operations that a frame-stepped routine waits on: the routine resumes once
/// <see cref="IsDone"/> answers true.
/// </summary>
[Scripting.LuaBind]
public abstract class BaseRoutineOperation : IEnumerator, IPolledOperation
{
    public object? Current => null;

    bool IPolledOperation.IsDone => IsDone();

    /// <summary>The enumerator's step: true while the operation is not done.</summary>
    public bool MoveNext() => !IsDone();

    public abstract bool IsDone();

    public virtual void Reset()
    {
    }
}
