/*
 * Tests the Utils helpers and the Indexes pair, with the folder and copy tests working on real
 * files under a temporary folder. Each test has a folder of its own, made by the constructor,
 * removed by Dispose and addressed through At. Tree lays out the source that several copy tests
 * share, so it must run before their copy. Tests of relative paths switch the current directory
 * and restore it in a finally block.
 */
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework.Logging;
using GameHost.Framework.Utilities;

namespace GameHost.Tests.Framework;

/// <summary>The general utilities: folder paths, folder copies, Unix time, assertions, index pairs.</summary>
public sealed class UtilsGeneralTests : IDisposable
{
    /// <summary>
    /// Backslashes are replaced so that At joins its parts with one kind of separator on Windows as
    /// well.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "utils-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');

    public UtilsGeneralTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string relative) => _root + "/" + relative;

    /// <summary>
    /// A last segment with a dot counts as a file and is not created: c.txt is left out, while c
    /// becomes a folder. A dot in an earlier segment, as in a.d, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", new[] { "a", "a/b" }, new[] { "a/b/c.txt" })]
    [InlineData("a/b/c", new[] { "a", "a/b", "a/b/c" }, new string[0])]
    [InlineData("a/b/", new[] { "a", "a/b" }, new string[0])]
    [InlineData("a.d/b", new[] { "a.d", "a.d/b" }, new string[0])]
    public void Parent_folders_are_created_below_the_base(string path, string[] folders, string[] absent)
    {
        Utils.TryCreateParentDir(path, _root);
        foreach (var f in folders) Assert.True(Directory.Exists(At(f)), f);
        foreach (var f in absent) Assert.False(Directory.Exists(At(f)) || File.Exists(At(f)), f);
        // The total catches folders nobody listed: for a/b/c.txt there must be exactly two.
        Assert.Equal(folders.Length, Directory.GetDirectories(_root, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void An_empty_base_creates_relative_folders()
    {
        var cwd = Environment.CurrentDirectory;
        // With an empty base the path resolves against the current directory. That setting is
        // shared by the whole process and points into a folder that Dispose deletes, so it has to
        // be restored even when the call throws.
        Environment.CurrentDirectory = _root;
        try
        {
            Utils.TryCreateParentDir("a/b", "");
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
        Assert.True(Directory.Exists(At("a/b")));
    }

    /// <summary>
    /// The source covers each filter: a file at the top, one nested, a meta file with an upper-case
    /// extension, and a folder whose name merely ends in .svn.
    /// </summary>
    private void Tree()
    {
        Directory.CreateDirectory(At("src/sub"));
        Directory.CreateDirectory(At("src/x.svn"));
        File.WriteAllText(At("src/a.txt"), "new a");
        File.WriteAllText(At("src/sub/b.txt"), "new b");
        File.WriteAllText(At("src/sub/b.txt.META"), "meta");
        File.WriteAllText(At("src/x.svn/c"), "svn");
    }

    [Fact]
    public void Copy_without_replace_keeps_existing_files_and_copies_the_others()
    {
        Tree();
        Directory.CreateDirectory(At("dst"));
        File.WriteAllText(At("dst/a.txt"), "old a");
        // An empty except list leaves nothing out, just like null. The plain copy also takes
        // x.svn, which the bundle copy skips.
        Utils.CopyAll(At("src"), At("dst"), false, null, new List<string>());
        Assert.Equal("old a", File.ReadAllText(At("dst/a.txt")));
        Assert.Equal("new b", File.ReadAllText(At("dst/sub/b.txt")));
        Assert.True(File.Exists(At("dst/x.svn/c")));
        Utils.CopyAll(At("src"), At("dst"), true, null, null);
        Assert.Equal("new a", File.ReadAllText(At("dst/a.txt")));
    }

    [Fact]
    public void Pass_and_except_lists_filter_by_full_path()
    {
        Tree();
        Utils.CopyAll(At("src"), At("only"), true, [At("src/sub/b.txt")], null);
        // b.txt.META does not come along, so an entry of the pass list has to match the whole path
        // and not just its beginning.
        Assert.Equal(["b.txt"], Directory.GetFiles(At("only"), "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Utils.CopyAll(At("src"), At("but"), true, null, [At("src/a.txt")]);
        Assert.False(File.Exists(At("but/a.txt")));
        Assert.True(File.Exists(At("but/sub/b.txt")));
    }

    [Fact]
    public void Bundle_copy_leaves_out_version_control_folders_and_meta_files_whatever_their_case()
    {
        Tree();
        Utils.CopyAllBundle(At("src"), At("dst"), true, null, null);
        Assert.False(Directory.Exists(At("dst/x.svn")));
        Assert.False(File.Exists(At("dst/sub/b.txt.META")));
        Assert.True(File.Exists(At("dst/sub/b.txt")));
    }

    [Fact]
    public void Only_the_leading_source_folder_is_replaced()
    {
        // With the source "s", every "s" of "s/sub/s.txt" used to become the destination's name.
        Directory.CreateDirectory(At("s/sub"));
        File.WriteAllText(At("s/sub/s.txt"), "x");
        var cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _root;
        try
        {
            Utils.CopyAll("s", "d", true, null, null);
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
        // Only the leading s changes, so s/sub/s.txt arrives as d/sub/s.txt; a folder d/dub would
        // mean that the s of sub was replaced too.
        Assert.Equal("x", File.ReadAllText(At("d/sub/s.txt")));
        Assert.False(Directory.Exists(At("d/dub")));
    }

    [Fact]
    public void A_missing_source_raises_to_the_caller() =>
        Assert.Throws<DirectoryNotFoundException>(() => Utils.CopyAll(At("none"), At("dst"), true, null, null));

    [Fact]
    public void Unix_time_conversions()
    {
        // Fractions round down and not toward zero: 0.999 seconds gives 0, and half a second
        // before the epoch gives -1.
        Assert.Equal(0, Utils.ConvertToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 0, 999, DateTimeKind.Utc)));
        Assert.Equal(-1, Utils.ConvertToUnixTimestamp(new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc)));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), Utils.ConvertFromUnixTimestamp(0));
        // The fraction survives in this direction: .25 of a second becomes 250 milliseconds.
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40, 250, DateTimeKind.Utc), Utils.ConvertFromUnixTimestamp(1000000000.25));
        Assert.Equal(DateTimeKind.Utc, Utils.ConvertFromUnixTimestamp(5).Kind);
    }

    [Fact]
    public void Assert_logs_only_a_false_condition()
    {
        using var host = new HostFixture();
        Logger.IsEnableDebugMode = true;
        // The capture opens after the host is up, so start-up lines stay out of it; the true case
        // must leave it empty.
        using var log = new LogCapture();
        Assert.True(Utils.Assert(true, "never"));
        Assert.Empty(log.Lines);
        Assert.False(Utils.Assert(false, "broken"));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text == "Assert fail: broken");
    }

    [Fact]
    public void Index_pairs()
    {
        var a = new Indexes(1, 2);
        Assert.Equal("(1.0, 2.0)", a.ToString());
        Assert.Equal("(01, 02)", a.ToString("00"));
        Assert.Equal(new Indexes(4, 6), (a + new Indexes(3, 4)));
        Assert.Equal(new Indexes(-1, -2), -a);
        Assert.Equal(new Indexes(2, 4), 2 * a);
        // Integer division applies to each part: 1 / 2 is 0 and 2 / 2 is 1.
        Assert.Equal(new Indexes(0, 1), a / 2);
        Assert.Equal(2, a[1]);
        // The cast selects the object overload of Equals, which must reject a string even if it
        // reads like the pair.
        Assert.False(a.Equals((object)"(1, 2)"));
        Assert.Equal("Invalid Indexes index!", Assert.Throws<IndexOutOfRangeException>(() => a[2]).Message);
    }

    [Fact]
    public void Swaps()
    {
        var list = new List<int> { 1, 2, 3 };
        Utils.Swap(list, 0, 2);
        Assert.Equal([3, 2, 1], list);
        int x = 1, y = 2;
        Utils.Swap(ref x, ref y);
        Assert.Equal((2, 1), (x, y));
    }
}
