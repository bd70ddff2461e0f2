/*
 * Gives every test its own runtime and Lua state, since xUnit constructs the class anew for each
 * test, so script globals don't carry over.
 */
using Engine.Tests;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>A headless engine runtime and a real LuaJIT state with the test fixtures bound.</summary>
public abstract class ScriptTest : IDisposable
{
    protected ScriptTest()
    {
        Runtime = new TestRuntime();
        Lua = new LuaState();
        Lua.BindAssembly(typeof(MathUtils).Assembly);
    }

    protected TestRuntime Runtime { get; }

    protected LuaState Lua { get; }

    /// <summary>
    /// Keeps only the first result: "return 1, 2" yields the value for 1, and a chunk without
    /// results yields null.
    /// </summary>
    protected object? Eval(string code) => Lua.DoString(code, "test.lua") is { Length: > 0 } r ? r[0] : null;

    protected LuaScriptException Fails(string code) => Assert.Throws<LuaScriptException>(() => Lua.DoString(code, "test.lua"));

    public virtual void Dispose()
    {
        Lua.Dispose();
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
