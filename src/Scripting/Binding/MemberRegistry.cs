namespace Scripting.Binding;

/// <summary>Process-wide table of compiled members; a C closure carries its member's index as an upvalue.</summary>
internal static class MemberRegistry
{
    private static readonly object Gate = new();
    private static MemberBinding[] _members = new MemberBinding[256];
    private static LuaCall[] _calls = new LuaCall[256];
    private static int _count;

    public static int Add(MemberBinding member)
    {
        lock (Gate)
        {
            if (_count == _members.Length)
            {
                var bigger = new MemberBinding[_members.Length * 2];
                Array.Copy(_members, bigger, _count);
                var calls = new LuaCall[bigger.Length];
                Array.Copy(_calls, calls, _count);
                _calls = calls;
                _members = bigger;
            }
            member.Id = _count;
            _members[_count] = member;
            _calls[_count] = member.Call;
            return _count++;
        }
    }

    public static MemberBinding Get(int id) => _members[id];

    /// <summary>The compiled body of a member, for the dispatch entry.</summary>
    public static LuaCall CallOf(int id) => _calls[id];
}
