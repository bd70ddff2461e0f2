/*
 * Runs short Lua scripts against the native modules lpeg, bit, fixmath, snapshot and socket.core
 * and compares what the scripts return. The constructor opens the first four as globals and only
 * registers socket.core for a later require. Each test has its own Lua state, so globals that a
 * script creates, such as cache or keeper, do not reach another test. Fixed-point results are
 * compared as raw integers in text form, which shows a difference in the last bit.
 */
using System.Numerics;
using GameHost.Framework.Platform.Lua;
using Scripting;

namespace GameHost.Tests.Platform;

public sealed class NativeLuaModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public NativeLuaModuleTests()
    {
        _lua.OpenLibrary(NativeLuaModules.luaopen_lpeg, "lpeg");
        _lua.OpenLibrary(NativeLuaModules.luaopen_bit, "bit");
        _lua.OpenLibrary(NativeLuaModules.lua_openfixmath, "fixmath");
        _lua.OpenLibrary(NativeLuaModules.luaopen_snapshot, "snapshot");
        // Registered but not run: the module loads on the first require, which its own test
        // checks.
        _lua.Preload("socket.core", NativeLuaModules.luaopen_socket_core);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns the first result only, so the code must return at least one value. The chunk name is
    /// what script errors quote as their position.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "modules.lua")[0];

    [Fact]
    public void Lpeg_matches_a_pattern()
    {
        var r = _lua.DoString("""
            local digits = lpeg.C(lpeg.R("09") ^ 1)
            local pair = digits * "," * digits
            local a, b = pair:match("12,345")
            return a, b, pair:match("x,1")
            """);
        // The two captures come back as texts without the comma. The last match fails at "x" and
        // gives nil, which arrives as null.
        Assert.Equal(new object?[] { "12", "345", null }, r);
    }

    [Fact]
    public void Bit_operations_work()
    {
        // In binary 12 is 1100 and 10 is 1010, so the results are 1000, 1110 and 0110. The
        // complement of 0 is -1 because results are signed, and Lua numbers arrive as doubles.
        Assert.Equal(new object?[] { 8d, 14d, 6d, 16d, -1d }, _lua.DoString("return bit.band(12, 10), bit.bor(12, 10), bit.bxor(12, 10), bit.lshift(1, 4), bit.bnot(0)"));
    }

    [Fact]
    public void Socket_core_loads_from_the_preload()
    {
        // The leading assert shows that the preload alone does not load the module. Afterwards
        // require must have stored the same table it returned.
        var r = _lua.DoString("""
            assert(package.loaded["socket.core"] == nil)
            local socket = require("socket.core")
            return type(socket.gettime), type(socket.udp), package.loaded["socket.core"] == socket
            """);
        Assert.Equal(new object?[] { "function", "function", true }, r);
    }

    /// <summary>
    /// A raw value is the number times 2^32, so 1 is 4294967296 and 1.5 * 1.5 = 2.25 is 9663676416.
    /// Division cuts toward zero: -1/3 gives -1431655765, where rounding down would give
    /// -1431655766. The root of 2 is cut as well. 0.1 + 0.2 - 0.3 is exactly 0, which it is not in
    /// doubles. Raw values travel as text because a double cannot hold every 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("fixmath.raw(fixmath.new(1))", "4294967296")]
    [InlineData("fixmath.raw(fixmath.new(-2.5))", "-10737418240")]
    [InlineData("fixmath.raw(fixmath.new(1) / 3)", "1431655765")]
    [InlineData("fixmath.raw(fixmath.new(-1) / 3)", "-1431655765")]
    [InlineData("fixmath.raw(fixmath.new(1.5) * fixmath.new(1.5))", "9663676416")]
    [InlineData("fixmath.raw(fixmath.new(0.1) + fixmath.new(0.2) - 0.3)", "0")]
    [InlineData("fixmath.raw(fixmath.sqrt(fixmath.new(2)))", "6074000999")]
    [InlineData("fixmath.raw(fixmath.sqrt(fixmath.new(16)))", "17179869184")]
    [InlineData("fixmath.raw(-fixmath.new(3))", "-12884901888")]
    [InlineData("fixmath.raw(fixmath.abs(fixmath.new(-0.5)))", "2147483648")]
    [InlineData("tostring(fixmath.new(1.75))", "1.75")]
    [InlineData("tostring(fixmath.tonumber(fixmath.new(7) / 2))", "3.5")]
    [InlineData("tostring(fixmath.new(1) / 3 < fixmath.new(0.34))", "true")]
    [InlineData("tostring(fixmath.new(2) == fixmath.new(4) / 2)", "true")]
    [InlineData("tostring(fixmath.new(2) <= fixmath.new(1))", "false")]
    [InlineData("fixmath.raw(fixmath.fromraw('-7') * fixmath.new(1))", "-7")]
    public void Fixmath_is_exact(string expression, string expected) => Assert.Equal(expected, Eval("return " + expression));

    [Fact]
    public void Fixmath_is_repeatable()
    {
        // Each of the 2000 rounds feeds its result into the next, so a difference in a single step
        // would carry on to the end. The script uses only locals, so the second run starts fresh.
        const string run = """
            local x = fixmath.new(0)
            local k = fixmath.new(1.000123)
            for i = 1, 2000 do x = (x + i) * k / fixmath.new(1.5) + fixmath.sqrt(fixmath.new(i)) end
            return fixmath.raw(x)
            """;
        var first = Eval(run);
        Assert.Equal(first, Eval(run));
        // A separate state with only fixmath opened shows that the result does not depend on the
        // first state.
        using var other = new LuaState();
        other.OpenLibrary(NativeLuaModules.lua_openfixmath, "fixmath");
        Assert.Equal(first, other.DoString(run)[0]);
    }

    [Fact]
    public void Fixmath_square_root_matches_exact_integer_root()
    {
        foreach (var raw in new long[] { 1, 2, 3, 1L << 32, 123456789123, long.MaxValue })
        {
            var root = FixMathModule.SquareRoot(raw);
            // The raw root of raw / 2^32 is the square root of raw * 2^32, rounded down. For raw 1
            // that is the root of 2^32, which is 65536. The check brackets it: root squared is at
            // most n, and (root + 1) squared is above n. For long.MaxValue n needs 95 bits, hence
            // BigInteger.
            var n = (BigInteger)raw << 32;
            Assert.True((BigInteger)root * root <= n && ((BigInteger)root + 1) * (root + 1) > n, $"sqrt of {raw}");
        }
    }

    [Theory]
    [InlineData("local v = fixmath.new(1) / 0 return v", "fixmath: division by zero")]
    [InlineData("local v = fixmath.sqrt(fixmath.new(-1)) return v", "fixmath: square root of a negative value")]
    [InlineData("local v = fixmath.new('x') return v", "fixmath: bad argument #1 (fixed or number expected, got string)")]
    [InlineData("local v = fixmath.new(1e300) return v", "outside the fixed-point range")]
    public void Fixmath_errors_are_script_errors(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "modules.lua"));
        Assert.Contains(message, e.Message);
        // Errors raised inside the module must carry the chunk name and line of the calling
        // script, not only their own text.
        Assert.Contains("modules.lua:1:", e.Message);
    }

    [Fact]
    public void Snapshot_finds_a_leaked_table()
    {
        // Both ways of calling are used: snapshot.snapshot() and the module itself. Records are
        // keyed by address, so an address missing from the first snapshot is a new object, and its
        // path from _G tells what holds it.
        var r = _lua.DoString("""
            local before = snapshot.snapshot()
            cache = { entries = { { name = "leak" } } }
            local after = snapshot()
            local found = {}
            for address, info in pairs(after) do
              if before[address] == nil then found[#found + 1] = info.type .. " " .. info.path end
            end
            table.sort(found)
            return table.concat(found, ";")
            """);
        var found = (string)r[0]!;
        Assert.Contains("table _G.cache", found);
        Assert.Contains("table _G.cache.entries[1]", found);
    }

    [Fact]
    public void Snapshot_follows_upvalues_and_skips_weak_values()
    {
        // The table in hidden is expected under the function that captures it, with the upvalue's
        // name in the path. The table in weak[1] has no other holder, and a weak value does not
        // keep its object alive, so it must not be listed.
        var r = _lua.DoString("""
            local hidden = { secret = true }
            function keeper() return hidden end
            weak = setmetatable({}, { __mode = "v" })
            weak[1] = {}
            local s = snapshot()
            local viaUpvalue, viaWeak = false, false
            for _, info in pairs(s) do
              if info.path == "_G.keeper.hidden" then viaUpvalue = true end
              if info.path == "_G.weak[1]" then viaWeak = true end
            end
            return viaUpvalue, viaWeak
            """);
        Assert.Equal(new object?[] { true, false }, r);
    }

    [Fact]
    public void Snapshot_reaches_the_end_of_a_long_chain()
    {
        // Each table holds the one before it, so the chain is 20000 levels deep. A walk that used
        // one call level per link could run out of stack; the count shows that every link was
        // visited once.
        var r = _lua.DoString("""
            local head
            for i = 1, 20000 do head = { next = head } end
            chain = head
            local n = 0
            for _, info in pairs(snapshot()) do
              if info.path:sub(1, 8) == "_G.chain" then n = n + 1 end
            end
            return n
            """);
        Assert.Equal(20000d, r[0]);
    }

    [Fact]
    public void Snapshot_finds_what_a_suspended_coroutine_holds()
    {
        // The resume runs the first coroutine up to its yield, so held exists only on that
        // coroutine's stack. The second never starts: its function is still waiting in the first
        // stack slot, and nothing else refers to it.
        var r = _lua.DoString("""
            waiting = coroutine.create(function()
              local held = {}
              coroutine.yield()
              return held
            end)
            coroutine.resume(waiting)
            notStarted = coroutine.create(function() end)
            local paths = {}
            for _, info in pairs(snapshot()) do paths[info.path] = info.type end
            return paths["_G.waiting.local held@1"], paths["_G.notStarted[stack 1]"]
            """);
        Assert.Equal(new object?[] { "table", "function" }, r);
    }

    [Fact]
    public void An_earlier_snapshot_is_not_part_of_the_next_one()
    {
        // Otherwise every diff would list the first snapshot and each of its records as new objects.
        var r = _lua.DoString("""
            local before = snapshot()
            local after = snapshot()
            local added = 0
            for address in pairs(after) do if before[address] == nil then added = added + 1 end end
            return added, next(before) ~= nil
            """);
        // The second value shows that the first snapshot was not empty, without which finding 0
        // new objects would prove nothing.
        Assert.Equal(new object?[] { 0d, true }, r);
    }
}
