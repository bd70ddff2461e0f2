using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Key-value preferences (integer, float and text values) kept in one JSON file. Changes are written at
/// the end of the frame in which they were made (and on <see cref="Save"/>), through a temporary file and
/// a rename, so a crash never leaves a half-written file. A write that fails is retried at later frame
/// ends with a growing gap (1, 2, 4 … up to 1024 frames); only the first failure and the recovery are logged.
/// With <see cref="WritesInBackground"/> (a window's frames) the frame end hands its copy of the values to a
/// worker, one write at a time and in order; <see cref="Save"/> and the last write (quit, teardown) wait for it.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object _gate = new();
    // Held for a whole write of the file: writes never overlap, and a later copy of the values never goes out first.
    private readonly object _fileGate = new();
    private Task _writing = Task.CompletedTask;
    // Non-finite floats (a script's 0/0) are written as the named literals, which plain JSON has no number for.
    private static readonly JsonSerializerOptions WriteOptions = FrozenJsonOptions.Of(new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    });

    private const int MaxRetryGapFrames = 1024;

    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private int _failedWrites;
    private int _framesUntilRetry;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// Frame-end writes run on a worker: the disk's flush and the rename cost the frame 2 to 50 ms. Headless frames
    /// write at their end, so that the file stands where a frame left it.
    /// </summary>
    internal bool WritesInBackground { get; set; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.TryGetValue<int>(out var i)) return i;
            return v.TryGetValue<double>(out var d) ? (int)d : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.TryGetValue<double>(out var d)) return (float)d;
            if (v.TryGetValue<int>(out var i)) return i;
            return v.TryGetValue<string>(out var s) ? NamedFloat(s) ?? defaultValue : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            return v.TryGetValue<string>(out var s) ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the file now.</summary>
    public void Save() => WriteNow();

    /// <summary>Consecutive failed writes since the last good one.</summary>
    public int FailedWrites
    {
        get { lock (_gate) return _failedWrites; }
    }

    /// <summary>The frame-end write; after failures it waits out the back-off unless <paramref name="final"/> (quit, teardown).</summary>
    internal void FlushIfDirty(bool final = false)
    {
        lock (_gate)
        {
            if (!_dirty) return;
            if (!final && _framesUntilRetry > 0)
            {
                _framesUntilRetry--;
                return;
            }
            if (!final && WritesInBackground)
            {
                // A change made while a write runs goes out at a frame end after it.
                if (!_writing.IsCompleted) return;
                // Cleared first: a failed write marks the store dirty again, so a later frame end retries it.
                _dirty = false;
                _writing = WriteInBackground(Serialise());
                return;
            }
        }
        WriteNow();
    }

    // Its own method: the closure over the text, made here, would otherwise be made on every call of the
    // frame-end check (the compiler makes it where the method starts), dirty or not.
    private Task WriteInBackground(string text) => Task.Run(() =>
    {
        lock (_fileGate) WriteFile(text);
    });

    /// <summary>Writes the values as they are now, after any write still running or about to.</summary>
    private void WriteNow()
    {
        Task running;
        lock (_gate) running = _writing;
        // Waited for, not merely locked out: a worker that has not taken the file's lock yet holds older values.
        running.Wait();
        lock (_fileGate)
        {
            string text;
            lock (_gate)
            {
                _dirty = false;
                text = Serialise();
            }
            WriteFile(text);
        }
    }

    private void Set(string key, JsonValue value)
    {
        PathArgument.Require(key, "the preference key");
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private static float? NamedFloat(string text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            // From the bytes: a text read would turn bad UTF-8 into replacement characters instead of failing.
            var node = JsonNode.Parse(File.ReadAllBytes(FilePath));
            if (node is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (key, value) in obj)
                if (value is JsonValue v) _values[key] = v;
        }
        // Whatever makes the file unreadable (bad JSON, a duplicate key, bad UTF-8, no access), a launch goes on
        // without it: the store starts empty and the file is kept aside for inspection.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _values.Clear();
            SetAside(e);
        }
    }

    private void SetAside(Exception e)
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            ConsoleLog.Error($"preferences file '{FilePath}' is unreadable ({e.Message}); starting empty, old file moved to '{aside}'");
        }
        catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"preferences file '{FilePath}' is unreadable ({e.Message}); starting empty (it could not be moved aside: {moveFailure.Message})");
        }
    }

    /// <summary>
    /// The file writer's first use (its options, a value of each kind copied and written), paid where this runs,
    /// a worker at start, and not by the first frame end that writes (a first launch marks itself at once).
    /// </summary>
    internal static void WarmUp()
    {
        var obj = new JsonObject();
        JsonValue[] values = [JsonValue.Create(1), JsonValue.Create(0.5), JsonValue.Create("warm")];
        for (var i = 0; i < values.Length; i++) obj["k" + i] = values[i].DeepClone();
        _ = obj.ToJsonString(WriteOptions);
    }

    // Under _gate.
    private string Serialise()
    {
        var obj = new JsonObject();
        foreach (var (key, value) in _values) obj[key] = value.DeepClone();
        return obj.ToJsonString(WriteOptions);
    }

    // Under _fileGate, not _gate: the values may change meanwhile.
    private void WriteFile(string text)
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
                // On disk before the rename, or a power cut could leave the new name on an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            DurableFile.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            lock (_gate)
            {
                if (_failedWrites > 0) ConsoleLog.Info($"preferences written to '{FilePath}' again after {_failedWrites} failed attempts");
                _failedWrites = 0;
                _framesUntilRetry = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _dirty = true;
                if (++_failedWrites == 1) ConsoleLog.Error($"preferences could not be written to '{FilePath}': {e.Message}; retrying at later frame ends");
                _framesUntilRetry = Math.Min(1 << Math.Min(_failedWrites - 1, 10), MaxRetryGapFrames) - 1;
            }
        }
    }
}
