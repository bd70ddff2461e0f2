/*
 * Picks one form of a member per call: candidates, compiled from reflection or supplied by the
 * generator, are filtered by argument count and scored argument by argument with LuaConvert.Score.
 * The form with the highest total then runs on the same Lua stack, and its result count is
 * returned. The candidates are fixed at construction, so a call changes nothing in the set.
 */
using System.Reflection;
using Scripting.Native;

namespace Scripting.Binding;

/// <summary>Chooses among the overloads of one member by the number and Lua types of the script's arguments.</summary>
internal sealed class OverloadSet
{
    private readonly Candidate[] _candidates;
    /// <summary>
    /// 1 when self occupies index 1, else 0; script argument i, from 0, is at index i + 1 +
    /// _offset.
    /// </summary>
    private readonly int _offset;
    private readonly string _name;

    private sealed record Candidate(LuaCall Call, Type[] Parameters, bool[] AcceptNull, int Min, int Max);

    /// <summary>The forms of a reflected member, each compiled.</summary>
    public OverloadSet(string name, IReadOnlyList<MethodBase> methods, bool isInstance)
    {
        _name = name;
        _offset = isInstance ? 1 : 0;
        _candidates = methods.Select(m =>
        {
            var (min, max) = MemberCompiler.Arity(m);
            return new Candidate(MemberCompiler.Compile(m), MemberCompiler.ScriptParameterTypes(m), MemberCompiler.ScriptParametersAcceptNull(m), min, max);
        }).ToArray();
    }

    /// <summary>The forms of a member the generator wrote.</summary>
    public OverloadSet(string name, IReadOnlyList<GeneratedOverload> forms, bool isInstance)
    {
        _name = name;
        _offset = isInstance ? 1 : 0;
        _candidates = forms.Select(f => new Candidate(f.Call, f.Parameters, f.AcceptNull, f.Min, f.Max)).ToArray();
    }

    /// <summary>The forms as overload choice sees them.</summary>
    internal IEnumerable<(Type[] Parameters, bool[] AcceptNull, int Min, int Max)> Forms =>
        _candidates.Select(c => (c.Parameters, c.AcceptNull, c.Min, c.Max));

    public int Call(LuaState state, IntPtr L)
    {
        var n = LuaApi.lua_gettop(L) - _offset;
        Candidate? best = null;
        var bestScore = -1;
        foreach (var c in _candidates)
        {
            // For reflected forms Max is also the length of Parameters and AcceptNull, so this
            // test keeps the indexing below in range.
            if (n < c.Min || n > c.Max) continue;
            var score = 0;
            for (var i = 0; i < n && score >= 0; i++)
            {
                var idx = i + 1 + _offset;
                var s = LuaConvert.Score(c.Parameters[i], c.AcceptNull[i], state, L, idx, LuaApi.lua_type(L, idx));
                // One negative score rules the form out: the total becomes -1, the loop stops, and
                // -1 cannot beat the starting bestScore.
                score = s < 0 ? -1 : score + s;
            }
            // Strictly greater, so on a tie the earlier candidate wins; a call without arguments
            // scores 0, which still beats -1.
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is null) throw new LuaArgumentException($"no overload of {_name} takes ({Describe(state, L, n)})");
        return best.Call(state, L);
    }

    private string Describe(LuaState state, IntPtr L, int n)
    {
        var parts = new string[n];
        for (var i = 0; i < n; i++) parts[i] = LuaReaders.Describe(state, L, i + 1 + _offset);
        return string.Join(", ", parts);
    }
}
