namespace Scripting.Binding;

/// <summary>Process-wide table of compiled members; a C closure carries its member's index as an upvalue.</summary>
internal static class MemberRegistry
{
    private static readonly object Gate = new();
    private static MemberBinding[] _members = new MemberBinding[256];
    private static int _count;

    public static int Add(MemberBinding member)
    {
        lock (Gate)
        {
            if (_count == _members.Length)
            {
                var bigger = new MemberBinding[_members.Length * 2];
                Array.Copy(_members, bigger, _count);
                _members = bigger;
            }
            member.Id = _count;
            _members[_count] = member;
            return _count++;
        }
    }

    public static MemberBinding Get(int id) => _members[id];
}
