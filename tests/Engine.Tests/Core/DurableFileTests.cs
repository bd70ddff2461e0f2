/*
 * Checks, on real files, the helpers that replace a file and flush files and folders. Each test
 * works in a randomly named temporary folder, created in the constructor and deleted with its
 * contents in Dispose.
 */
using Xunit;
using Engine.Storage;

namespace Engine.Tests.Core;

public sealed class DurableFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "durable-" + Guid.NewGuid().ToString("N"));

    public DurableFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Replace_puts_the_whole_written_file_under_the_target_name_and_takes_the_written_name_away()
    {
        var target = Path.Combine(_folder, "index");
        var written = Path.Combine(_folder, "index.part");
        // The target exists beforehand, so Replace has to overwrite it and not merely rename into
        // a free place.
        File.WriteAllText(target, "old");
        File.WriteAllText(written, "new and whole");

        DurableFile.Replace(written, target);

        Assert.Equal("new and whole", File.ReadAllText(target));
        Assert.False(File.Exists(written));
    }

    [Fact]
    public void Flushing_what_is_not_there_is_an_error_not_a_silent_success()
    {
        // ThrowsAny also accepts subclasses such as FileNotFoundException, while Throws below
        // wants exactly IOException for a path that is a file.
        Assert.ThrowsAny<IOException>(() => DurableFile.FlushFolder(Path.Combine(_folder, "missing")));
        Assert.ThrowsAny<IOException>(() => DurableFile.FlushFile(Path.Combine(_folder, "missing.bin")));
        Assert.Throws<IOException>(() => DurableFile.FlushFolder(WriteFile("a-file-not-a-folder")));
    }

    private string WriteFile(string name)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, "x");
        return path;
    }
}
