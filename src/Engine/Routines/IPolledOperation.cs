namespace Engine.Routines;

/// <summary>Work that finishes by itself; a routine that yields it resumes once <see cref="IsDone"/> is true.</summary>
public interface IPolledOperation
{
    bool IsDone { get; }
}
