/*
 * Checks FileTools against real files: digests, size texts, reads and writes, path texts, and
 * folder copying and removal. xUnit makes a new instance of the class for each test, so the
 * constructor gives every test its own empty folder and Dispose removes it with whatever the test
 * left. Tests name their files through At, which keeps them inside that folder. No state passes
 * from one test to another, so they may run in any order.
 */
using System.Text;
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework.Files;

namespace GameHost.Tests.Framework.Files;

public sealed class FileToolsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps instances apart in the shared temp folder. This only builds the name; the
    /// folder exists once the constructor has run.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "filetools-" + Guid.NewGuid().ToString("N"));

    public FileToolsTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string relative) => Path.Combine(_root, relative);

    [Fact]
    public void String_and_file_md5_agree_in_lower_case_hex()
    {
        // UTF8Encoding(false) writes no byte order mark. With one, the file would hold three more
        // bytes than the string's UTF-8 form and the two digests would differ.
        File.WriteAllText(At("t.txt"), "ゲーム", new UTF8Encoding(false));
        var digest = FileTools.GetStringMD5("ゲーム");
        Assert.Equal(32, digest.Length);
        Assert.Equal(digest.ToLowerInvariant(), digest);
        Assert.Equal(digest, FileTools.md5file(At("t.txt")));
        // An empty string gives an empty string back, not the 32 digits MD5 yields for zero bytes.
        Assert.Equal(string.Empty, FileTools.GetStringMD5(""));
        // ThrowsAny accepts any exception type, so the message is what callers can rely on. A
        // missing file, a null or empty name and a folder's path all fail with the same prefix.
        Assert.StartsWith("md5file() fail, error:", Assert.ThrowsAny<Exception>(() => FileTools.md5file(At("none"))).Message);
        Assert.Equal("md5file() fail, error:no file was named", Assert.ThrowsAny<Exception>(() => FileTools.md5file(null)).Message);
        Assert.Equal("md5file() fail, error:no file was named", Assert.ThrowsAny<Exception>(() => FileTools.md5file("")).Message);
        Assert.StartsWith("md5file() fail, error:", Assert.ThrowsAny<Exception>(() => FileTools.md5file(_root)).Message);
    }

    [Fact]
    public void String_md5_is_right_from_many_threads_at_once()
    {
        const int threads = 8, calls = 5000;
        var wrong = 0;
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        // The barrier holds each thread until all eight are ready, so that their calls overlap;
        // threads started one by one could finish before the next begins, and shared hash state
        // would go unnoticed.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var text = "text of thread " + t;
            // The expected digest comes from the static MD5.HashData, independently of FileTools.
            // Each thread hashes a text of its own, so a digest mixed up between threads shows as
            // wrong.
            var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));
            start.SignalAndWait();
            for (var i = 0; i < calls; i++)
            {
                try
                {
                    if (FileTools.GetStringMD5(text) != expected) Interlocked.Increment(ref wrong);
                }
                catch (Exception e)
                {
                    // An exception that leaves a plain Thread ends the whole process, so it is
                    // collected here and judged after the joins.
                    failures.Add(e);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.True(wrong == 0 && failures.IsEmpty, $"{wrong} wrong digests and {failures.Count} exceptions of {threads * calls} calls: {failures.FirstOrDefault()?.Message}");
    }

    /// <summary>
    /// Bytes are cut to a whole number (1023.7 gives 1023B), larger units are rounded to two
    /// decimals: 1048576 + 512000 is 1.488 MB and gives 1.49MB. PB is the last unit, so 1024 PB and
    /// beyond just grow in number.
    /// </summary>
    [Theory]
    [InlineData(512, "512B")]
    [InlineData(1023.7, "1023B")]
    [InlineData(1536, "1.50KB")]
    [InlineData(1048576 + 512000, "1.49MB")]
    [InlineData(1048576 + 100, "1.00MB")]
    [InlineData(1024 + 1, "1.00KB")]
    [InlineData(1125899906842624.0 * 1024, "1024.00PB")]
    [InlineData(1125899906842624.0 * 1024 * 1024 * 3, "3145728.00PB")]
    public void Size_texts(double size, string text) => Assert.Equal(text, FileTools.HumanReadableFilesize(size));

    [Fact]
    public void Reads_of_missing_files_fail_quietly()
    {
        var text = FileTools.ReadAllText(At("none"))!;
        Assert.False(text.state);
        Assert.Equal(string.Empty, text.data);
        Assert.Equal(string.Empty, text.message);
        var bytes = FileTools.ReadAllBytes(At("none"))!;
        Assert.False(bytes.state);
        Assert.Null(bytes.data);
        // An empty path gives no result object at all, unlike a missing file, so callers must
        // check for null before they read state.
        Assert.Null(FileTools.ReadAllText(""));
    }

    [Fact]
    public void Writes_and_reads_round_trip_and_null_bytes_leave_the_file_alone()
    {
        Assert.True(FileTools.WriteAllText(At("a.txt"), "データ")!.state);
        Assert.Equal(Encoding.UTF8.GetBytes("データ"), File.ReadAllBytes(At("a.txt")));
        Assert.Equal("データ", FileTools.ReadAllText(At("a.txt"))!.data);
        // The null array must be refused before the file is opened for writing; otherwise the text
        // written above would be truncated, which the next line would show.
        Assert.False(FileTools.WriteAllBytes(At("a.txt"), (byte[])null!).state);
        Assert.Equal("データ", File.ReadAllText(At("a.txt")));
        // Offset 1 and count 3 take the bytes 2, 3 and 4 out of the five.
        Assert.True(FileTools.WriteAllBytes(At("b.bin"), [1, 2, 3, 4, 5], 1, 3).state);
        Assert.Equal(new byte[] { 2, 3, 4 }, FileTools.ReadAllBytes(At("b.bin"))!.data);
        Assert.False(FileTools.WriteAllBytes(At("no/such/folder/c.bin"), [1]).state);
    }

    /// <summary>
    /// A dot counts only after the last separator, slash or backslash: in a/b.c/d it belongs to a
    /// folder, so nothing is cut. x.tar.gz loses only .gz.
    /// </summary>
    [Theory]
    [InlineData("a/b.c/d", "a/b.c/d")]
    [InlineData(@"a\b.c\d", @"a\b.c\d")]
    [InlineData("a/b.c/d.txt", "a/b.c/d")]
    [InlineData("x.tar.gz", "x.tar")]
    [InlineData("plain", "plain")]
    public void Removing_the_extension_cuts_at_the_last_dot_of_the_file_name(string path, string expected) =>
        Assert.Equal(expected, FileTools.RemoveFileExtension(path));

    [Fact]
    public void Path_texts()
    {
        Assert.Equal(".png", FileTools.GetFileExtension("a/B.PNG"));
        Assert.Equal(string.Empty, FileTools.GetFileExtension("a.b/c"));
        // The result starts at the Assets folder and has forward slashes; a path without that
        // folder gives null.
        Assert.Equal("Assets/x/y", FileTools.GetAssetPath(@"C:\p\Assets\x\y"));
        Assert.Null(FileTools.GetAssetPath("nothing"));
        Assert.Equal("a/b/c", FileTools.FormatPath(@"a\b\c"));
    }

    [Fact]
    public void Copying_a_folder_into_a_missing_destination_logs_one_line()
    {
        Directory.CreateDirectory(At("src/sub"));
        File.WriteAllText(At("src/sub/f.txt"), "1");
        using var log = new LogCapture();
        FileTools.CopyDir(At("src"), At("missing"));
        // CopyDir does not create a missing destination root. It logs a single error, although the
        // source holds a nested folder and file; once the root exists, subfolders are made as
        // needed.
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("_f_") && l.Text.Contains("_t_"));

        Directory.CreateDirectory(At("dst"));
        FileTools.CopyDir(At("src"), At("dst"));
        Assert.Equal("1", File.ReadAllText(At("dst/sub/f.txt")));
    }

    [Fact]
    public void Folder_removal_variants()
    {
        Directory.CreateDirectory(At("d/only-folders/inner"));
        Directory.CreateDirectory(At("d/with-file"));
        File.WriteAllText(At("d/with-file/f"), "x");
        File.WriteAllText(At("d/top"), "x");
        // Windows refuses to delete a read-only file, so there DeleteFolder passes only if it
        // deals with the attribute first.
        File.SetAttributes(At("d/top"), FileAttributes.ReadOnly);
        FileTools.DeleteFolder(At("d"));
        // DeleteFolder empties the folder but keeps it, DeleteDirectory removes the folder itself,
        // and ClearDirectory creates one that is missing.
        Assert.True(Directory.Exists(At("d")));
        Assert.False(File.Exists(At("d/top")));
        Assert.False(Directory.Exists(At("d/with-file")));
        Assert.False(Directory.Exists(At("d/only-folders")));

        FileTools.DeleteDirectory(At("d"));
        Assert.False(Directory.Exists(At("d")));
        Assert.True(FileTools.ClearDirectory(At("e")));
        Assert.True(Directory.Exists(At("e")));
    }
}
