using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>The Lua 5.1 activation record (lua_Debug) as LuaJIT lays it out.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public int CurrentLine;
    public int Nups;
    public int LineDefined;
    public int LastLineDefined;
    public fixed byte ShortSrc[60];
    public int CallIndex;
}
