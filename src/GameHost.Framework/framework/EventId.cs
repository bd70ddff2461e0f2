namespace GameHost.Framework;

/// <summary>The fixed ids of the event bus; the comments give each id's arguments.</summary>
public static class EventId
{
    /// <summary>(float progress 0..1, string text, bool show the bar's handle).</summary>
    public static readonly int InitProgress = 1;

    /// <summary>(int total count, string text, bool show the handle).</summary>
    public static readonly int SetLoadingInfo = 2;

    /// <summary>(long bytes of the file whose download starts).</summary>
    public static readonly int OnUpdateFile = 3;

    /// <summary>(long bytes to fetch).</summary>
    public static readonly int SetTotalFileSize = 4;

    /// <summary>No arguments: close the hot-update script state.</summary>
    public static readonly int DestroyHotLuaState = 5;

    public static readonly int CopyFiles = 6;

    public static readonly int StartCopy = 7;

    public static readonly int CopyFinish = 8;

    public static readonly int VmsRecv = 9;

    public static readonly int CallFunc = 10;
}
