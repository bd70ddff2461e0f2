namespace GameHost.LuaBridge.Tables;

/// <summary>
/// A table handed over by the scripts (or built by the host), read key by key. A value type so that reading
/// a command allocates nothing; <see cref="Dispose"/> ends a read-scoped table and is harmless on kept ones.
/// </summary>
public readonly struct ScriptTable : IDisposable
{
    public ScriptTable(IScriptTableAccess access, object? target, int handle)
    {
        Access = access;
        Target = target;
        Handle = handle;
    }

    public IScriptTableAccess? Access { get; }

    /// <summary>The backing object of the access (a host table, a kept reference), if it needs one.</summary>
    public object? Target { get; }

    /// <summary>A number the access uses to find the table (a stack slot, a reference id).</summary>
    public int Handle { get; }

    public bool IsNull => Access is null;

    public ScriptValue this[ScriptKey key] => Access!.Get(this, key);

    public ScriptValue this[int index] => Access!.Get(this, index);

    public int Length => Access!.Length(this);

    public void ForEach(ScriptPairVisitor visitor) => Access!.ForEach(this, visitor);

    public ScriptTable Keep() => IsNull ? this : Access!.Keep(this);

    public void Dispose()
    {
        if (Access is not null) Access.Release(this);
    }
}
