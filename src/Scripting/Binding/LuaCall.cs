using System.ComponentModel;

namespace Scripting.Binding;

/// <summary>A member body: reads its arguments from the stack, runs, pushes results, returns their count.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public delegate int LuaCall(LuaState state, IntPtr L);
