using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// Loads LuaJIT where its trace compiler finds room for machine code. The compiler places its code within
/// about 1 GiB of the library (its traces jump to the library's exit handler with 32-bit offsets) and tries
/// 31 random addresses there; if all are taken it abandons the trace, flushes every trace and tries again at
/// the next hot loop, so script loops run 50 to 150 times slower for the whole process. A .NET process packs
/// the neighbourhood of a library loaded late: the runtime's 2 GiB code reservation, the collector's
/// reservation and the allocator's 64 MiB arenas leave nothing free there in about one launch in ten. So the
/// library is opened in the middle of an address range reserved for the purpose, which is given back right
/// after: about 1 GiB on each side of the library stays free for the compiler.
/// </summary>
internal static partial class MachineCodeRoom
{
    private const long Side = 1L << 30;
    // Room for the library's own mapping (about 0.6 MiB) and whatever else maps while it loads.
    private const long Slot = 32L << 20;

    private const int RtldNoLoad = 0x4;
    private const int ProtNone = 0;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;
    private const int MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;
    private static readonly IntPtr MapFailed = -1;

    /// <summary>dlopen of <paramref name="file"/> with <paramref name="mode"/>, steered into reserved free space on 64-bit Linux.</summary>
    public static IntPtr Open(string file, int mode)
    {
        // Also readies the call itself, so that nothing is compiled between holding the free ranges and the load.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64) ||
            dlopen(file, mode | RtldNoLoad) != IntPtr.Zero) return dlopen(file, mode);
        // Pairs in a plain array, the map read as bytes: a list or sort of tuples would have its code compiled at
        // this first call even in a precompiled build, and this runs inside the first state's start.
        var held = new AddressRanges();
        try
        {
            var room = mmap(IntPtr.Zero, (nuint)(2 * Side + Slot), ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
            if (room == MapFailed) return dlopen(file, mode);
            long start = room, end = start + 2 * Side + Slot;
            // The slot in the middle is given back; the two sides stay reserved until the library is in.
            munmap(start + Side, Slot);
            held.Add(start, start + Side);
            held.Add(start + Side + Slot, end);
            // The loader takes the highest free range that fits (below the mapping base): every free range above
            // the room is held too while the library loads. Reading the map allocates, which may free others, so
            // the ranges are listed again until none is left.
            for (var round = 0; round < 4; round++)
            {
                var gaps = GapsAbove(end);
                if (gaps.Count == 0) break;
                for (var i = 0; i < gaps.Count; i++)
                {
                    var (a, b) = (gaps.Start(i), gaps.End(i));
                    var p = mmap((IntPtr)a, (nuint)(b - a), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                    // A kernel without the no-replace flag takes it as a hint: an area elsewhere is still ours to hold.
                    if (p != MapFailed) held.Add(p, (long)p + (b - a));
                }
            }
            return dlopen(file, mode);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return dlopen(file, mode);
        }
        finally
        {
            for (var i = 0; i < held.Count; i++) munmap(held.Start(i), held.End(i) - held.Start(i));
        }
    }

    /// <summary>
    /// Free ranges between mappings above <paramref name="floor"/>, up to the highest mapping below the stack.
    /// The kernel lists the mappings in address order.
    /// </summary>
    private static AddressRanges GapsAbove(long floor)
    {
        var text = File.ReadAllBytes("/proc/self/maps");
        var gaps = new AddressRanges();
        long last = -1;
        for (var at = 0; at < text.Length;)
        {
            var length = text.AsSpan(at).IndexOf((byte)'\n');
            var newline = length < 0 ? text.Length : at + length;
            var line = new ReadOnlySpan<byte>(text, at, newline - at);
            at = newline + 1;
            // The stack and the kernel's pages sit above the mapping base: the loader never goes there.
            if (Ends(line, "[stack]"u8) || Ends(line, "[vvar]"u8) || Ends(line, "[vdso]"u8) || Ends(line, "[vsyscall]"u8) ||
                Ends(line, "[vvar_vclock]"u8)) continue;
            var dash = line.IndexOf((byte)'-');
            var space = line.IndexOf((byte)' ');
            if (dash <= 0 || space <= dash) throw new FormatException("a line of the memory map has no address range");
            var (a, b) = (Hex(line[..dash]), Hex(line[(dash + 1)..space]));
            if (last >= floor && a > last) gaps.Add(last, a);
            last = b;
        }
        return gaps;
    }

    private static bool Ends(ReadOnlySpan<byte> line, ReadOnlySpan<byte> tail) =>
        line.Length >= tail.Length && line[(line.Length - tail.Length)..].SequenceEqual(tail);

    private static long Hex(ReadOnlySpan<byte> digits)
    {
        if (digits.Length is 0 or > 16) throw new FormatException("a memory map address is not 1 to 16 hexadecimal digits");
        long v = 0;
        foreach (var c in digits)
        {
            var d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : c is >= (byte)'a' and <= (byte)'f' ? c - 'a' + 10 : c is >= (byte)'A' and <= (byte)'F' ? c - 'A' + 10 : -1;
            if (d < 0) throw new FormatException("a memory map address is not hexadecimal");
            v = (v << 4) | (long)d;
        }
        return v;
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int munmap(IntPtr addr, nuint length);

    private static int munmap(long addr, long length) => munmap((IntPtr)addr, (nuint)length);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);
}
