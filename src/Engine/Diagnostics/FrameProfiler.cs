using System.Diagnostics.CodeAnalysis;

namespace Engine.Diagnostics;

/// <summary>
/// The launch's frame-time recorder: while on and given a log file, every recorded frame adds its real
/// frame time to that file, as a 4-byte little-endian float (binary) or a line of milliseconds (text).
/// </summary>
public sealed class FrameProfiler : IDisposable
{
    private FileStream? _file;
    private string? _logFile;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "the class-wide profiler of the calling flow's launch")]
    public static FrameProfiler Current => LaunchServices.Current.Get<FrameProfiler>();

    public bool Enabled { get; set; }

    public bool EnableBinaryLog { get; set; }

    /// <summary>The file frames go to; a new name closes the old file and starts the new one empty. Null or empty: none.</summary>
    public string? LogFile
    {
        get => _logFile;
        set
        {
            if (value == _logFile) return;
            Close();
            _logFile = string.IsNullOrEmpty(value) ? null : value;
        }
    }

    public int FramesRecorded { get; private set; }

    public void RecordFrame(float seconds)
    {
        if (!Enabled || _logFile is null) return;
        try
        {
            _file ??= new FileStream(_logFile, FileMode.Create, FileAccess.Write, FileShare.Read);
            if (EnableBinaryLog) _file.Write(BitConverter.GetBytes(seconds));
            else _file.Write(System.Text.Encoding.ASCII.GetBytes((seconds * 1000).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            _file.Flush();
            FramesRecorded++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.ConsoleLog.Error($"frame profiler: cannot write '{_logFile}': {e.Message}; recording stops");
            Enabled = false;
            Close();
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        _file?.Dispose();
        _file = null;
    }
}
