namespace GameHost.HotUpdate.Db;

/// <summary>The parsed reply of the wrapper's one-shot execute.</summary>
public class SqliteResult
{
    public string?[]? content { get; set; }
    public int status { get; set; }
    public string? msg { get; set; }
}
