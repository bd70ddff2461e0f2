using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// The host objects a state holds: one userdata per object (identity kept through a weak-valued cache of
/// userdata by slot). The script collector's __gc only queues a slot; the owner releases queued slots at a
/// safe point (after a successful update beat).
/// </summary>
internal sealed unsafe class ObjectTable
{
    public const int Magic = 0x4C55_4F42;

    [StructLayout(LayoutKind.Sequential)]
    public struct Block
    {
        public int Magic;
        public int Slot;
    }

    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _collected = new();
    private readonly Stack<int> _free = new();
    private object?[] _slots = new object?[64];
    private int _next = 1;
    private int _live;
    private readonly int _cacheRef;

    public ObjectTable(IntPtr L)
    {
        // slot -> userdata, weak in its values so that the cache never keeps an object alive
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Objects the state still holds for the scripts.</summary>
    public int Count => _live;

    public int PendingReleases => _collected.Count;

    public void Push(LuaState state, IntPtr L, object obj)
    {
        var identity = !obj.GetType().IsValueType;
        if (identity && _slotOf.TryGetValue(obj, out var existing))
        {
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            lua_rawgeti(L, -1, existing);
            if (lua_type(L, -1) == TUserdata)
            {
                lua_remove(L, -2);
                return;
            }
            // Its userdata was collected and the release is still queued: that slot goes with the queue.
            lua_settop(L, -3);
        }
        var slot = Allocate(obj);
        if (identity) _slotOf[obj] = slot;
        var block = (Block*)lua_newuserdata(L, (nuint)sizeof(Block));
        block->Magic = Magic;
        block->Slot = slot;
        state.PushMetatable(L, obj.GetType());
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>The host object of the userdata at idx; null when it is not one of ours.</summary>
    public object? Get(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserdata) return null;
        var block = (Block*)lua_touserdata(L, idx);
        if (block == null || block->Magic != Magic) return null;
        var slot = block->Slot;
        return (uint)slot < (uint)_slots.Length ? _slots[slot] : null;
    }

    public static bool IsHostObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserdata) return false;
        var block = (Block*)lua_touserdata(L, idx);
        return block != null && block->Magic == Magic;
    }

    /// <summary>Called from __gc: remember the slot, release later.</summary>
    public void OnCollected(IntPtr L, int idx)
    {
        var block = (Block*)lua_touserdata(L, idx);
        if (block == null || block->Magic != Magic) return;
        _collected.Add(block->Slot);
        block->Magic = 0;
    }

    /// <summary>Releases the objects whose userdata the collector let go; returns how many.</summary>
    public int ReleaseCollected()
    {
        var n = _collected.Count;
        foreach (var slot in _collected)
        {
            var obj = _slots[slot];
            if (obj is not null && _slotOf.TryGetValue(obj, out var current) && current == slot) _slotOf.Remove(obj);
            if (_slots[slot] is not null) _live--;
            _slots[slot] = null;
            _free.Push(slot);
        }
        _collected.Clear();
        return n;
    }

    public void Clear()
    {
        _slotOf.Clear();
        _collected.Clear();
        _free.Clear();
        Array.Clear(_slots);
        _next = 1;
        _live = 0;
    }

    private int Allocate(object obj)
    {
        if (!_free.TryPop(out var slot))
        {
            slot = _next++;
            if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[slot] = obj;
        _live++;
        return slot;
    }
}
