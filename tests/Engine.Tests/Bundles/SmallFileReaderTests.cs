using System.Buffers;
using System.Runtime.InteropServices;
using Engine.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>The bare read of a small file: the bytes whole, or false with nothing rented and nothing left open.</summary>
public sealed class SmallFileReaderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "small-read-" + Guid.NewGuid().ToString("N"));

    public SmallFileReaderTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Linux_on_x64_and_arm64_reads_through_the_system_calls()
    {
        var expected = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
        Assert.Equal(expected, SmallFileReader.IsAvailable);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9000)]
    public void A_regular_file_of_the_limit_reads_whole(int size)
    {
        if (!SmallFileReader.IsAvailable) return;
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(_root, "名前 with space.bin");
        File.WriteAllBytes(path, bytes);

        Assert.True(SmallFileReader.TryRead(path, maxBytes: size, out var pooled, out var length));
        Assert.Equal(size, length);
        Assert.Equal(bytes, pooled.AsSpan(0, length).ToArray());
        ArrayPool<byte>.Shared.Return(pooled);
    }

    [Theory]
    // Read head first: up to the limit whole with no question asked, one byte more left open with its head.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(9000)]
    public void A_small_limit_reads_the_file_before_asking_and_gives_a_larger_one_its_head(int size)
    {
        if (!SmallFileReader.IsAvailable) return;
        const int limit = 4096;
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(_root, "head.bin");
        File.WriteAllBytes(path, bytes);

        var whole = SmallFileReader.TryReadHeld(path, limit, headFirst: true, out var held, out var length, out var larger, out var identity, out var head, out var headLength);
        try
        {
            Assert.Equal(size <= limit, whole);
            if (whole)
            {
                Assert.Equal(bytes, held.Span[..length].ToArray());
                // Held in a slice of the file's own size, not of the room it was read into.
                Assert.True(held.Capacity < 2 * Math.Max(length, 4096), $"{held.Capacity} bytes held for {length}");
                Assert.Equal(-1, larger);
                Assert.False(head.IsLent);
                return;
            }
            Assert.True(larger >= 0);
            Assert.Equal(size, identity.Size);
            Assert.Equal(limit + 1, headLength);
            Assert.Equal(bytes[..headLength], head.Span[..headLength].ToArray());
        }
        finally
        {
            if (held.IsLent) BundleBuffers.Shared.Return(held);
            if (head.IsLent) BundleBuffers.Shared.Return(head);
            if (larger >= 0) SmallFileReader.CloseFile(larger);
        }
        Assert.Empty(DescriptorsInto(_root));
    }

    [Theory]
    [InlineData("over the limit")]
    [InlineData("missing")]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("nul in the path")]
    [InlineData("empty path")]
    public async Task Anything_else_is_left_to_the_runtime_without_blocking_or_leaking(string kind)
    {
        if (!SmallFileReader.IsAvailable) return;
        var path = Path.Combine(_root, kind.Replace(' ', '_'));
        switch (kind)
        {
            case "over the limit": File.WriteAllBytes(path, new byte[4097]); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Assert.Equal(0, MakeFifo(path, 0x180)); break; // nobody writes: an open for reading would wait
            case "nul in the path": File.WriteAllBytes(path, [1]); path += "\0.x"; break;
            case "empty path": path = ""; break;
        }
        var reads = Task.Run(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                Assert.False(SmallFileReader.TryRead(path, 4096, out var pooled, out var length));
                Assert.Empty(pooled);
                Assert.Equal(0, length);
                // The read into bundle memory too.
                Assert.False(SmallFileReader.TryReadHeld(path, 4096, out var held, out length));
                Assert.False(held.IsLent);
                Assert.Equal(0, length);
                // And head first: only a regular file over the limit is kept open, with its head.
                Assert.False(SmallFileReader.TryReadHeld(path, 4096, headFirst: true, out held, out length, out var larger, out _, out var head, out _));
                Assert.False(held.IsLent);
                Assert.Equal(kind == "over the limit", larger >= 0);
                Assert.Equal(kind == "over the limit", head.IsLent);
                if (head.IsLent) BundleBuffers.Shared.Return(head);
                if (larger >= 0) SmallFileReader.CloseFile(larger);
            }
        });
        if (await Task.WhenAny(reads, Task.Delay(TimeSpan.FromSeconds(20))) != reads)
        {
            // A writer lets a blocked open go, so that a failure does not leave a thread waiting for ever.
            if (kind == "fifo") using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("the read waited");
        }
        await reads;
        Assert.Empty(DescriptorsInto(_root));
    }

    [Fact]
    public void A_read_leaves_no_descriptor_open()
    {
        if (!SmallFileReader.IsAvailable) return;
        var path = Path.Combine(_root, "a.bin");
        File.WriteAllBytes(path, new byte[100]);
        for (var i = 0; i < 200; i++)
        {
            Assert.True(SmallFileReader.TryRead(path, 4096, out var pooled, out _));
            ArrayPool<byte>.Shared.Return(pooled);
        }
        Assert.Empty(DescriptorsInto(_root));
    }

    // What this process holds open under the folder. Other tests of the assembly open and close files of their
    // own at the same time, so a count of every descriptor would depend on them; only these reads open here.
    private static List<string> DescriptorsInto(string folder)
    {
        var held = new List<string>();
        foreach (var entry in Directory.GetFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(entry).LinkTarget; }
            catch (IOException) { continue; } // closed between the listing and the look
            if (target != null && target.StartsWith(folder + "/", StringComparison.Ordinal)) held.Add(target);
        }
        return held;
    }

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
