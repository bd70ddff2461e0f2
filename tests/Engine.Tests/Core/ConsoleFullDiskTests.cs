using Engine.Logging;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>A console redirected to a full disk loses its lines, said once on the other stream; the callers and the subscribers go on.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ConsoleFullDiskTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_console_on_a_full_disk_is_reported_once_on_the_other_stream(bool errors)
    {
        var (output, error) = (Console.Out, Console.Error);
        // Writes to the full device fail with no space left, as on a full disk.
        var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write)) { AutoFlush = true };
        var other = new StringWriter();
        using var log = new LogCapture();
        try
        {
            Console.SetOut(errors ? other : full);
            Console.SetError(errors ? full : other);
            for (var i = 0; i < 50; i++)
            {
                if (errors) ConsoleLog.Error("line " + i);
                else ConsoleLog.Info("line " + i);
            }
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
            try
            {
                full.Dispose();
            }
            catch (IOException)
            {
                // what it still holds cannot be written either
            }
        }
        Assert.Equal(50, log.Lines.Count(l => l.Text.StartsWith("line ", StringComparison.Ordinal)));
        var said = other.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var name = errors ? "standard error" : "standard output";
        Assert.Single(said, l => l.StartsWith($"[error] {name} cannot be written", StringComparison.Ordinal));
        Assert.DoesNotContain(said, l => l.Contains("line ", StringComparison.Ordinal));
    }
}
