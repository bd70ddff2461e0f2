namespace Scripting;

/// <summary>Bytes that cross to the scripts as a Lua string of those bytes (and back).</summary>
public sealed class LuaByteBuffer(byte[] bytes)
{
    public byte[] Bytes { get; } = bytes;

    public int Length => Bytes.Length;
}
