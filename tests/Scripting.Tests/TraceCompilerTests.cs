using System.Globalization;
using Scripting.Native;

namespace Scripting.Tests;

/// <summary>LuaJIT's trace compiler finds room for its machine code in the host process.</summary>
public sealed class TraceCompilerTests : ScriptTest
{
    [Fact]
    public void A_hot_loop_over_a_host_call_compiles_without_machine_code_failures()
    {
        var r = Lua.DoString("""
            local traceerr = require("jit.vmdef").traceerr
            local stops, failures = 0, {}
            local function watch(what, tr, func, pc, err, info)
              if what == "stop" then stops = stops + 1 end
              if what == "abort" and traceerr[err] and traceerr[err]:find("mcode") then failures[#failures + 1] = traceerr[err] end
            end
            jit.attach(watch, "trace")
            local s = 0
            for i = 1, 5000 do s = XvGame.MathUtils.Add(s, 1) end
            jit.attach(watch)
            return stops, table.concat(failures, "; "), s
            """, "test.lua");
        Assert.Equal("", r[1]);
        Assert.True((double)r[0]! > 0, "no trace was compiled");
        Assert.Equal(5000.0, r[2]);
    }

    // A packed .NET process leaves a library loaded late no free space nearby (one launch in ten, all of it
    // taken); the room keeps most of the compiler's reach free. LPeg stands in: this process has not loaded it.
    [Fact]
    public void A_library_opened_in_its_room_has_most_of_the_compilers_reach_free_around_it()
    {
        Assert.NotEqual(IntPtr.Zero, MachineCodeRoom.Open("liblua5.1-lpeg.so.2", 0x2));
        var maps = File.ReadLines("/proc/self/maps").Select(static l =>
        {
            var range = l[..l.IndexOf(' ')].Split('-');
            return (Start: long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                End: long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture), Line: l);
        }).ToList();
        var library = maps.First(m => m.Line.Contains("lpeg", StringComparison.Ordinal)).Start;
        const long reach = 1L << 30;
        var taken = maps.Sum(m => Math.Max(0, Math.Min(m.End, library + reach) - Math.Max(m.Start, library - reach)));
        Assert.True(taken < reach, $"{taken >> 20} MiB of the 2 GiB around the library are taken");
    }
}
