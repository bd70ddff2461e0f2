namespace Scripting.Binding;

/// <summary>A compiled member body: reads its arguments from the stack, runs, pushes results, returns their count.</summary>
internal delegate int LuaCall(LuaState state, IntPtr L);
