using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;
using Engine.Scene;
using Scripting.Binding;
using Scripting.Handles;
using Scripting.Loading;
using Scripting.Loop;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// Owns one LuaJIT state: its standard libraries, the binding layer's base scripts, the host objects it
/// holds and its registry references, its lifetime and the release queue. Class installation is the
/// <see cref="ClassInstaller"/>'s; the calls by name are in LuaState.Calls.cs. Every call into Lua is a
/// protected call; a failure comes back as <see cref="LuaScriptException"/>. Main thread only, except
/// handle finalizers.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The light userdata a failing host function returns first; only the base wrappers see it.</summary>
    internal static readonly IntPtr ErrorMark = 0x4C55_4552;

    private static readonly object StatesGate = new();
    private static LuaState?[] _states = new LuaState?[8];

    private static readonly string[] StandardLibraries =
        ["luaopen_base", "luaopen_package", "luaopen_table", "luaopen_io", "luaopen_os", "luaopen_string", "luaopen_math", "luaopen_debug", "luaopen_jit"];

    private static readonly string[] LibraryNames = ["", "package", "table", "io", "os", "string", "math", "debug", "jit"];

    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private bool _unrefsQueued;
    // (the untyped enum lists: the typed ones would be compiled at the first state's start)
    private static readonly ValueKind[] ValueKinds = (ValueKind[])Enum.GetValues(typeof(ValueKind));
    private static readonly LuaKey[] Keys = (LuaKey[])Enum.GetValues(typeof(LuaKey));
    private readonly int[] _valueMetatables = new int[ValueKinds.Length];
    private readonly int[] _keys = new int[Keys.Length];
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly int _binderRef;
    private readonly int _tracebackRef;
    private ScriptRoutineHost? _routineHost;
    private const int MaxCachedPaths = 1024;
    private readonly Dictionary<string, int[]> _pathKeys = new(StringComparer.Ordinal);
    private string? _lastPath;
    private int[]? _lastPathKeys;
    private int _callDepth;
    private bool _closePending;

    public LuaState()
    {
        LuaLibrary.EnsureLoaded();
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("LuaJIT could not create a state");
        lock (StatesGate)
        {
            var id = Array.IndexOf(_states, null, 1);
            if (id < 0)
            {
                id = _states.Length;
                Array.Resize(ref _states, _states.Length * 2);
            }
            Id = id;
            _states[id] = this;
        }
        Objects = new ObjectTable(L);
        Modules = new ModuleLoader(this);
        try
        {
            for (var i = 0; i < StandardLibraries.Length; i++)
                OpenLibrary(LuaLibrary.Symbol(LuaLibrary.Handle, StandardLibraries[i]), LibraryNames[i]);

            foreach (var key in Keys)
            {
                PushString(L, key.ToString().ToLowerInvariant());
                _keys[(int)key] = luaL_ref(L, RegistryIndex);
            }

            lua_pushlightuserdata(L, ErrorMark);
            PushHostClosure(LuaEntries.LastErrorPointer);
            PushHostClosure(LuaEntries.LogErrorPointer);
            PushHostClosure(LuaEntries.FetchClassPointer);
            PushHostClosure(LuaEntries.FetchInstancePointer);
            RunBaseScript("core", 5, 1);
            _binderRef = luaL_ref(L, RegistryIndex);
            PushBinder("traceback");
            _tracebackRef = luaL_ref(L, RegistryIndex);

            PushHostClosure(LuaEntries.LogErrorPointer);
            RunBaseScript("events", 1, 0);
            RunBaseScript("valuetypes", 0, 0);
            RunBaseScript("routines", 0, 0);
            foreach (var kind in ValueKinds)
            {
                lua_pushvalue(L, GlobalsIndex);
                RawGetField(L, -1, kind.ToString());
                _valueMetatables[(int)kind] = luaL_ref(L, RegistryIndex);
                lua_settop(L, -2);
            }

            lua_createtable(L, 0, 2);
            InstallHostFinalizer("host object");
            PushHostClosure(LuaEntries.ToStringPointer);
            RawSetField(L, -2, "__tostring");
            Classes = new ClassInstaller(this, luaL_ref(L, RegistryIndex));

            PushBinder("install_loader");
            PushHostClosure(LuaEntries.SearcherPointer);
            ProtectedCall(1, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The state's main thread.</summary>
    public IntPtr L { get; }

    internal int Id { get; }

    internal ObjectTable Objects { get; }

    internal ModuleLoader Modules { get; }

    /// <summary>The classes bound in this state and their metatables.</summary>
    internal ClassInstaller Classes { get; private set; } = null!;

    public bool IsClosed { get; private set; }

    internal bool IsClosing { get; private set; }

    /// <summary>The last exception a bound member raised inside the scripts, for the beat error report.</summary>
    public Exception? LastHostError { get; private set; }

    /// <summary>Host objects the scripts can still reach (or whose release is queued).</summary>
    public int ObjectCount => Objects.Count;

    public int PendingObjectReleases => Objects.PendingReleases;

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKilobytes => IsClosed ? 0 : lua_gc(L, GcCount, 0);

    internal static LuaState? FromId(int id)
    {
        var states = _states;
        return (uint)id < (uint)states.Length ? states[id] : null;
    }

    // ---- running code ---------------------------------------------------------------------------

    /// <summary>Runs a chunk; returns its results in their natural host form.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        EnterCall();
        var top = lua_gettop(L);
        try
        {
            if (LoadBuffer(L, code, "@" + chunkName) != Ok)
                throw new LuaScriptException(LuaApi.ToString(L, -1) ?? "syntax error", string.Empty);
            ProtectedCall(0, MultipleResults);
            var n = lua_gettop(L) - top;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaReaders.Dynamic(this, L, top + 1 + i);
            return results;
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
        }
    }

    public object?[] DoFile(string path) => DoBytes(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>require(name); returns the module's value.</summary>
    public object? Require(string module)
    {
        var f = BeginCall("require");
        try
        {
            f.Push(module);
            f.Invoke(1);
            return f.Result<object>(0);
        }
        finally
        {
            f.End();
        }
    }

    /// <summary>Prepares a call of the function at a dotted global name; an invalid frame when it is missing (logged).</summary>
    public LuaCallFrame BeginCall(string dottedName) => LuaCallFrame.Begin(this, dottedName);

    /// <summary>The function at a dotted name, or null (logged) when there is none. Dispose it when done.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        var top = lua_gettop(EnterCall());
        try
        {
            if (PushPath(L, dottedName) == TFunction) return new LuaFunction(this, RefValue(L, -1));
            ReportMissingFunction(dottedName);
            return null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The table at a dotted name, or null.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        var top = lua_gettop(EnterCall());
        try
        {
            return PushPath(L, dottedName) == TTable ? new LuaTable(this, RefValue(L, -1)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A global value by name (raw), in its natural host form.</summary>
    public object? this[string name]
    {
        get
        {
            var top = lua_gettop(EnterCall());
            try
            {
                PushPath(L, name);
                return LuaReaders.Dynamic(this, L, -1);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        set => SetGlobal(name, value);
    }

    public void SetGlobal<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var top = lua_gettop(EnterCall());
        try
        {
            lua_pushvalue(L, GlobalsIndex);
            LuaValue<T>.Push(this, L, value);
            RawSetField(L, -2, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public LuaTable CreateTable()
    {
        EnterCall();
        lua_createtable(L, 0, 0);
        var r = luaL_ref(L, RegistryIndex);
        return new LuaTable(this, r);
    }

    // ---- libraries and modules ------------------------------------------------------------------

    /// <summary>Runs a C module's open function (lua_CFunction) with its module name, as require would.</summary>
    public void OpenLibrary(IntPtr openFunction, string name)
    {
        if (openFunction == IntPtr.Zero) throw new ArgumentException($"the open function of '{name}' is missing", nameof(openFunction));
        EnterCall();
        var top = lua_gettop(L);
        try
        {
            lua_pushcclosure(L, openFunction, 0);
            PushString(L, name);
            ProtectedCall(1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>package.preload[name] = open function: opened when a script requires it.</summary>
    public void Preload(string name, IntPtr openFunction)
    {
        if (openFunction == IntPtr.Zero) throw new ArgumentException($"the open function of '{name}' is missing", nameof(openFunction));
        var top = lua_gettop(EnterCall());
        try
        {
            lua_pushvalue(L, GlobalsIndex);
            RawGetField(L, -1, "package");
            RawGetField(L, -1, "preload");
            lua_pushcclosure(L, openFunction, 0);
            RawSetField(L, -2, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ---- binding --------------------------------------------------------------------------------

    /// <summary>Binds every type marked with <see cref="LuaBindAttribute"/> in the assembly.</summary>
    public void BindAssembly(Assembly assembly) => Classes.BindAssembly(assembly);

    /// <summary>Binds the types the assembly lists under <paramref name="ns"/> with <see cref="LuaBindTypeAttribute"/>.</summary>
    public void BindListed(Assembly assembly, string ns) => Classes.BindListed(assembly, ns);

    public bool IsBound(Type type) => Classes.IsBound(type);

    /// <summary>Binds one type under its marked namespace (or the one given for an unmarked type).</summary>
    public void Bind(Type type, string? ns = null) => Classes.Bind(type, ns);

    /// <summary>Gives the state's script routines (coroutine.wait/step/...) a host component; they die with it.</summary>
    public void RegisterRoutines(Component host)
    {
        Bind(typeof(ScriptRoutineHost), ScriptRoutineHost.Namespace);
        _routineHost?.StopAll();
        _routineHost = new ScriptRoutineHost(this, host);
        SetGlobal<object>("__routine_host", _routineHost);
    }

    // ---- lifetime -------------------------------------------------------------------------------

    /// <summary>Releases the host objects whose userdata the script collector let go. Returns how many.</summary>
    public int ReleaseCollectedObjects()
    {
        if (IsClosed) return 0;
        DrainReleases();
        return Objects.ReleaseCollected();
    }

    /// <summary>
    /// A full script garbage collection (host objects are released at the next safe point). It runs as a
    /// protected call: a finalizer error raised straight from lua_gc would have nothing to land in.
    /// </summary>
    public void CollectGarbage()
    {
        var top = lua_gettop(EnterCall());
        try
        {
            PushBinder("collect");
            ProtectedCall(0, 0);
        }
        catch (LuaScriptException e)
        {
            ConsoleLog.Error($"script collection failed: {e.Message}");
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
        }
    }

    /// <summary>Returns the last host error and forgets it.</summary>
    public Exception? TakeLastHostError()
    {
        var e = LastHostError;
        LastHostError = null;
        return e;
    }

    /// <summary>
    /// Closes the state. Asked from inside a call into the scripts (a bound member that ends the game), the
    /// close waits until the outermost call has returned: lua_close under a running script would crash.
    /// </summary>
    public void Dispose()
    {
        if (IsClosed) return;
        if (_callDepth > 0)
        {
            _closePending = true;
            return;
        }
        IsClosing = true;
        _routineHost?.StopAll();
        lua_close(L);
        IsClosed = true;
        Objects.Clear();
        lock (StatesGate) _states[Id] = null;
        while (_pendingUnrefs.TryDequeue(out _))
        {
        }
    }

    // ---- internals used by handles, readers and entries -------------------------------------------

    internal IntPtr EnterCall()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaState), "the script state is closed");
        DrainReleases();
        return L;
    }

    internal int RefValue(IntPtr thread, int idx)
    {
        lua_pushvalue(thread, idx);
        return luaL_ref(thread, RegistryIndex);
    }

    internal void ReleaseReference(int reference)
    {
        if (IsClosed) return;
        if (Environment.CurrentManagedThreadId == _mainThread) luaL_unref(L, RegistryIndex, reference);
        else QueueUnref(reference);
    }

    internal void QueueReleaseReference(int reference)
    {
        if (!IsClosed) QueueUnref(reference);
    }

    private void QueueUnref(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        Volatile.Write(ref _unrefsQueued, true);
    }

    internal void PushTraceback(IntPtr thread) => lua_rawgeti(thread, RegistryIndex, _tracebackRef);

    internal void PushKey(IntPtr thread, LuaKey key) => lua_rawgeti(thread, RegistryIndex, _keys[(int)key]);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void PushMetatable(IntPtr thread, Type type) => Classes.PushMetatable(thread, type);

    /// <summary>Whether the value at <paramref name="idx"/> carries the shared metatable of that value type.</summary>
    internal bool HasValueMetatable(IntPtr thread, int idx, ValueKind kind)
    {
        if (lua_getmetatable(thread, idx) == 0) return false;
        lua_rawgeti(thread, RegistryIndex, _valueMetatables[(int)kind]);
        var same = lua_rawequal(thread, -1, -2) != 0;
        lua_settop(thread, -3);
        return same;
    }

    internal void PushValueTable(IntPtr thread, ValueKind kind, float a, float b, float c, float d)
    {
        var (k0, k1, k2, k3, n) = kind switch
        {
            ValueKind.Vector2 => (LuaKey.X, LuaKey.Y, LuaKey.Z, LuaKey.W, 2),
            ValueKind.Vector3 => (LuaKey.X, LuaKey.Y, LuaKey.Z, LuaKey.W, 3),
            ValueKind.Color => (LuaKey.R, LuaKey.G, LuaKey.B, LuaKey.A, 4),
            ValueKind.Rect => (LuaKey.X, LuaKey.Y, LuaKey.Width, LuaKey.Height, 4),
            _ => (LuaKey.X, LuaKey.Y, LuaKey.Z, LuaKey.W, 4),
        };
        lua_createtable(thread, 0, n);
        SetNumber(thread, k0, a);
        SetNumber(thread, k1, b);
        if (n > 2) SetNumber(thread, k2, c);
        if (n > 3) SetNumber(thread, k3, d);
        lua_rawgeti(thread, RegistryIndex, _valueMetatables[(int)kind]);
        lua_setmetatable(thread, -2);
    }

    private void SetNumber(IntPtr thread, LuaKey key, float v)
    {
        lua_rawgeti(thread, RegistryIndex, _keys[(int)key]);
        lua_pushnumber(thread, v);
        lua_rawset(thread, -3);
    }

    /// <summary>
    /// The interned strings of a dotted name's parts, as registry references made on its first call: a call by
    /// name then pushes each part from the registry instead of encoding and hashing it again. Only the keys
    /// are kept, never the values, so a script that replaces a table or function is seen at the next call.
    /// Null past <see cref="MaxCachedPaths"/> names.
    /// </summary>
    private int[]? PathKeys(IntPtr thread, string dottedName)
    {
        if (_pathKeys.TryGetValue(dottedName, out var keys)) return keys;
        if (_pathKeys.Count >= MaxCachedPaths) return null;
        var parts = dottedName.Split('.');
        keys = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            PushString(thread, parts[i]);
            keys[i] = luaL_ref(thread, RegistryIndex);
        }
        _pathKeys[dottedName] = keys;
        return keys;
    }

    /// <summary>
    /// Pushes the value at a dotted global name (nil when absent) above the tables on the way to it, which the
    /// caller drops with the value; returns its Lua type.
    /// </summary>
    internal int PushPath(IntPtr thread, string dottedName)
    {
        // The same name object as the last call (callers pass the same literal) skips the lookup of its keys.
        var keys = ReferenceEquals(dottedName, _lastPath) ? _lastPathKeys : PathKeys(thread, dottedName);
        if (keys is not null)
        {
            _lastPath = dottedName;
            _lastPathKeys = keys;
        }
        lua_pushvalue(thread, GlobalsIndex);
        var rest = dottedName.AsSpan();
        for (var level = 0; ; level++)
        {
            // (the globals table needs no check)
            if (level > 0 && lua_type(thread, -1) != TTable)
            {
                lua_settop(thread, -2);
                lua_pushnil(thread);
                break;
            }
            var dot = -1;
            if (keys is not null) lua_rawgeti(thread, RegistryIndex, keys[level]);
            else
            {
                dot = rest.IndexOf('.');
                PushUtf8(thread, dot < 0 ? rest : rest[..dot]);
                rest = dot < 0 ? rest : rest[(dot + 1)..];
            }
            lua_rawget(thread, -2);
            if (keys is not null ? level == keys.Length - 1 : dot < 0) break;
        }
        // Raw reads found nothing: a table with a metatable on the way may still answer through its __index.
        if (lua_type(thread, -1) == TNil && PathHasMetatable(thread, dottedName))
        {
            lua_settop(thread, -2);
            PushBinder("lookup");
            PushString(thread, dottedName);
            if (PCall(thread, 1, 1, 0) != Ok)
            {
                lua_settop(thread, -2);
                lua_pushnil(thread);
            }
        }
        return lua_type(thread, -1);
    }

    /// <summary>Whether any table the raw walk of the name reaches has a metatable.</summary>
    private bool PathHasMetatable(IntPtr thread, string dottedName)
    {
        var top = lua_gettop(thread);
        lua_pushvalue(thread, GlobalsIndex);
        var found = false;
        foreach (var part in dottedName.Split('.'))
        {
            if (lua_type(thread, -1) != TTable) break;
            if (lua_getmetatable(thread, -1) != 0)
            {
                found = true;
                break;
            }
            PushUtf8(thread, part);
            lua_rawget(thread, -2);
            lua_replace(thread, -2);
        }
        lua_settop(thread, top);
        return found;
    }

    internal void ReportMissingFunction(string name) => ConsoleLog.Error($"Lua function '{name}' does not exist");

    /// <summary>The failure of a protected call as an exception; the error value stays on the stack.</summary>
    internal LuaScriptException TakeError(IntPtr thread, int status, int stackBase)
    {
        if (status == ErrMem) return new LuaScriptException("not enough memory", string.Empty);
        if (lua_type(thread, -1) == TTable)
        {
            lua_rawgeti(thread, -1, 1);
            var message = LuaApi.ToString(thread, -1) ?? "(error object is not a string)";
            lua_rawgeti(thread, -2, 2);
            var traceback = LuaApi.ToString(thread, -1) ?? string.Empty;
            lua_settop(thread, -3);
            return new LuaScriptException(message, traceback.TrimStart('\n'));
        }
        return new LuaScriptException(LuaApi.ToString(thread, -1) ?? "(error object is not a string)", string.Empty);
    }

    /// <summary>A host failure inside a bound member: (ERR, "Member: message") for the Lua-side wrapper to raise.</summary>
    internal int ReturnHostError(IntPtr thread, string member, Exception e)
    {
        LastHostError = e;
        return ReturnError(thread, member + ": " + HostFaultText.For(e));
    }

    /// <summary>As above, with the script-facing <paramref name="shown"/> in place of the exception's own message.</summary>
    internal int ReturnHostError(IntPtr thread, string member, LuaArgumentException shown, Exception cause)
    {
        LastHostError = cause;
        return ReturnError(thread, member + ": " + shown.Message);
    }

    /// <summary>The message of the last (ERR, message) return, for wrappers that take only the first result.</summary>
    internal string LastErrorMessage { get; private set; } = string.Empty;

    internal int ReturnError(IntPtr thread, string message)
    {
        LastErrorMessage = message;
        lua_settop(thread, 0);
        lua_pushlightuserdata(thread, ErrorMark);
        PushString(thread, message);
        return 2;
    }

    /// <summary>Calls the function below its nargs arguments with the traceback handler; throws on failure.</summary>
    internal void ProtectedCall(int nargs, int nresults)
    {
        var fn = lua_gettop(L) - nargs;
        PushTraceback(L);
        lua_insert(L, fn);
        var status = PCall(L, nargs, nresults, fn);
        if (IsClosed) throw ClosedDuringCall();
        if (status != Ok)
        {
            var e = TakeError(L, status, fn - 1);
            lua_settop(L, fn - 1);
            throw e;
        }
        lua_remove(L, fn);
    }

    /// <summary>lua_pcall that keeps count of the calls in progress, for a close asked from inside one.</summary>
    internal int PCall(IntPtr thread, int nargs, int nresults, int errfunc)
    {
        // lua_pcall cannot throw (every entry into the host catches everything), and without a try around it
        // the call needs no marshalling stub.
        _callDepth++;
        var status = lua_pcall(thread, nargs, nresults, errfunc);
        if (--_callDepth == 0 && _closePending) Dispose();
        return status;
    }

    internal static LuaScriptException ClosedDuringCall() => new("the script state was closed during this call", string.Empty);

    private void DrainReleases()
    {
        // Every call into the scripts passes here: a flag read instead of the queue's own check.
        if (!Volatile.Read(ref _unrefsQueued)) return;
        Volatile.Write(ref _unrefsQueued, false);
        while (_pendingUnrefs.TryDequeue(out var r)) luaL_unref(L, RegistryIndex, r);
    }

    private void RunBaseScript(string name, int nargs, int nresults)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream($"Scripting.Base.{name}.lua")
            ?? throw new InvalidOperationException($"base script '{name}' is not embedded");
        var code = new byte[stream.Length];
        stream.ReadExactly(code);
        if (LoadBuffer(L, code, $"@scripting/{name}.lua") != Ok)
            throw new LuaScriptException(LuaApi.ToString(L, -1) ?? "syntax error", string.Empty);
        if (nargs > 0) lua_insert(L, -1 - nargs);
        ProtectedCall(nargs, nresults);
    }

    /// <summary>Puts the host's __gc on the metatable on top of the stack, guarded so no script replaces it.</summary>
    internal void InstallHostFinalizer(string className)
    {
        var mt = lua_gettop(L);
        PushBinder("guardhost");
        lua_pushvalue(L, mt);
        PushString(L, className);
        ProtectedCall(2, 1);
        PushHostClosure(LuaEntries.CollectPointer);
        ProtectedCall(1, 0);
    }

    internal void PushBinder(string function)
    {
        lua_rawgeti(L, RegistryIndex, _binderRef);
        RawGetField(L, -1, function);
        lua_remove(L, -2);
    }

    internal void PushHostClosure(IntPtr entry)
    {
        lua_pushinteger(L, Id);
        lua_pushcclosure(L, entry, 1);
    }

    private static void PushUtf8(IntPtr thread, ReadOnlySpan<char> text)
    {
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 256)
        {
            byte* buf = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(text, new Span<byte>(buf, max));
            lua_pushlstring(thread, buf, (nuint)n);
        }
        else PushString(thread, text.ToString());
    }
}
