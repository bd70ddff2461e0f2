/*
 * Checks how the script library finds, measures and reads package files through "jar:" paths. The
 * constructor builds a package with one known file, puts another file outside it, and hands the
 * library an asset manager for this runtime; the reads depend on that hand-over. The tests then
 * call the library's static functions directly. A failed read is expected to return false or 0 and
 * log an error instead of throwing, so most tests capture the log to tell one reason from another.
 */
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework.Platform.Package;
using Xunit;
using static GameHost.Framework.Platform.NativeScriptLibrary;

namespace GameHost.Tests.Platform;

public sealed class PackageFileReaderTests : IDisposable
{
    private readonly TestRuntime _runtime = new();
    /// <summary>
    /// The two non-ASCII characters take 2 and 3 bytes in UTF-8, so the content has 21 bytes for 18
    /// characters, and a size counted in characters would fail.
    /// </summary>
    private readonly byte[] _content = "game.conf bytes \u00e9\u8a2d"u8.ToArray();

    public PackageFileReaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_runtime.Package, "StreamingAssets", "sub"));
        File.WriteAllBytes(Path.Combine(_runtime.Package, "StreamingAssets", "sub", "game.conf"), _content);
        // This file really exists, so the tests that try to leave the package cannot pass just
        // because nothing is there.
        File.WriteAllText(Path.Combine(_runtime.Root, "outside.txt"), "not for the package reader");
        NativeSetJavaAssetManager(new DesktopAssetManager(_runtime.Runtime.Services).GetRawObject());
    }

    public void Dispose()
    {
        // The callback is registered through a static function, so it is taken back before the
        // runtime ends.
        RegisteLoggerCB(null);
        _runtime.Dispose();
    }

    public static TheoryData<string> PathsToTheSameEntry => new()
    {
        "jar:file:///data/app/com.velmor.selvanta-1/base.apk!/StreamingAssets/sub/game.conf",
        "jar:StreamingAssets/sub/game.conf",
        "jar:file://StreamingAssets/other/../sub/game.conf",
    };

    [Theory]
    [MemberData(nameof(PathsToTheSameEntry))]
    public void A_file_of_the_package_is_found_sized_and_read(string path)
    {
        Assert.True(NativeFileExistInAssets(path));
        var size = NativeGetFileSize(path);
        Assert.Equal(_content.Length, size);
        var buffer = new byte[size];
        // The buffer is made from the reported size, so size, count read and content must all
        // agree.
        Assert.Equal(size, NativeGetFileContent(path, buffer));
        Assert.Equal(_content, buffer);
    }

    [Fact]
    public void Built_paths_and_absolute_places_inside_the_package_are_read()
    {
        var built = PackageFileReader.JarPath("StreamingAssets/sub/game.conf");
        Assert.StartsWith("jar:file://", built);
        Assert.Equal(_content.Length, NativeGetFileSize(built));
        // An absolute path without "!/" is accepted as long as it points into the package.
        Assert.True(NativeFileExistInAssets("jar:file://" + Path.Combine(_runtime.Package, "StreamingAssets", "sub", "game.conf")));
    }

    [Fact]
    public void A_missing_file_is_reported_and_reads_as_nothing()
    {
        const string path = "jar:file:///base.apk!/StreamingAssets/none.bin";
        using var log = new LogCapture();
        Assert.False(NativeFileExistInAssets(path));
        Assert.Equal(0, NativeGetFileSize(path));
        Assert.Equal(0, NativeGetFileContent(path, new byte[4]));
        Assert.True(log.Contains("no file 'jar:file:///base.apk!/StreamingAssets/none.bin'", LogType.Error));
    }

    /// <summary>
    /// The cases climb out with "..", directly or after a valid folder, or name an absolute place,
    /// with and without the "!/" part. An attribute takes only constants, so {root} is filled in at
    /// run time.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///base.apk!/../outside.txt")]
    [InlineData("jar:file:///base.apk!/StreamingAssets/../../outside.txt")]
    [InlineData("jar:../outside.txt")]
    [InlineData("jar:file://{root}/outside.txt")]
    [InlineData("jar:file:///base.apk!/{root}/outside.txt")]
    public void A_path_leaving_the_package_is_refused_even_when_the_file_exists(string template)
    {
        var path = template.Replace("{root}", _runtime.Root);
        using var log = new LogCapture();
        Assert.False(NativeFileExistInAssets(path));
        Assert.Equal(0, NativeGetFileSize(path));
        var buffer = new byte[8];
        Assert.Equal(0, NativeGetFileContent(path, buffer));
        Assert.All(buffer, b => Assert.Equal(0, b));
        // The log must give this reason and not a missing file, which proves that the path was
        // refused for where it leads.
        Assert.True(log.Contains("it leaves the package folder", LogType.Error));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_link_in_the_package_to_a_place_outside_is_refused(string kind)
    {
        // The path text stays inside the package here, so only following the link shows where it
        // ends. One case links the file itself, the other a folder on the way to it. On Windows,
        // creating links can need extra rights.
        var streaming = Path.Combine(_runtime.Package, "StreamingAssets");
        string path;
        if (kind == "file")
        {
            File.CreateSymbolicLink(Path.Combine(streaming, "sub", "linked.txt"), Path.Combine(_runtime.Root, "outside.txt"));
            path = "jar:file:///base.apk!/StreamingAssets/sub/linked.txt";
        }
        else
        {
            Directory.CreateSymbolicLink(Path.Combine(streaming, "up"), _runtime.Root);
            path = "jar:file:///base.apk!/StreamingAssets/up/outside.txt";
        }
        using var log = new LogCapture();
        Assert.False(NativeFileExistInAssets(path));
        Assert.Equal(0, NativeGetFileSize(path));
        Assert.Equal(0, NativeGetFileContent(path, new byte[8]));
        Assert.True(log.Contains("it leaves the package folder", LogType.Error));
    }

    [Fact]
    public void A_buffer_of_another_size_is_filled_as_far_as_it_goes_and_says_so()
    {
        using var log = new LogCapture();
        var small = new byte[4];
        // The count is what was copied, 4 of 21 bytes, and the error is logged even though bytes
        // were delivered.
        Assert.Equal(4, NativeGetFileContent("jar:StreamingAssets/sub/game.conf", small));
        Assert.Equal(_content[..4], small);
        Assert.True(log.Contains($"has {_content.Length} bytes but the buffer holds 4", LogType.Error));
    }

    [Fact]
    public void Nulls_and_paths_that_are_not_package_paths_are_errors_not_crashes()
    {
        using var log = new LogCapture();
        Assert.False(NativeFileExistInAssets(null));
        Assert.Equal(0, NativeGetFileSize(null));
        Assert.Equal(0, NativeGetFileContent("jar:StreamingAssets/sub/game.conf", null));
        // The file exists and lies in the package, but without the "jar:" prefix the path is not
        // accepted.
        Assert.False(NativeFileExistInAssets(Path.Combine(_runtime.Package, "StreamingAssets", "sub", "game.conf")));
        NativeSetJavaAssetManager(IntPtr.Zero);
        Assert.True(log.Contains("is not a \"jar\" path", LogType.Error));
        Assert.True(log.Contains("is not an asset manager", LogType.Error));
        // The reader keeps working after a bad hand-over.
        Assert.True(NativeFileExistInAssets("jar:StreamingAssets/sub/game.conf"));
    }

    [Fact]
    public void An_asset_manager_of_a_launch_that_ended_is_not_taken()
    {
        var ended = IntPtr.Zero;
        // Another flow's launch (the thread does not take this flow's), ended before its handle is handed over here.
        var other = new Thread(() =>
        {
            using var launch = new TestRuntime();
            ended = new DesktopAssetManager(launch.Runtime.Services).GetRawObject();
        });
        // Start would pass this flow's execution context on to the thread; UnsafeStart does not.
        // The using block disposes the other runtime before the thread ends, so after Join the
        // handle belongs to a launch that is over.
        other.UnsafeStart();
        other.Join();
        using var log = new LogCapture();
        NativeSetJavaAssetManager(ended);
        Assert.True(log.Contains("is not an asset manager", LogType.Error));
    }

    [Fact]
    public void The_registered_logger_receives_the_librarys_lines()
    {
        var lines = new List<string>();
        RegisteLoggerCB(lines.Add);
        NativeGetFileSize("jar:missing.bin");
        RegisteLoggerCB(null);
        NativeGetFileSize("jar:missing-again.bin");
        // The second miss comes after the callback was removed, so only the first may be in the
        // list. The line arrives with no level or other prefix.
        Assert.Equal(new[] { "NativeGetFileSize: no file 'jar:missing.bin' in the package" }, lines);
    }
}
