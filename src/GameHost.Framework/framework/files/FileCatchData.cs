using Scripting;

namespace GameHost.Framework.Files;

/// <summary>The outcome of a <see cref="FileTools"/> read or write.</summary>
[LuaBind]
public class FileCatchData
{
    public bool state = true;
    public string message = string.Empty;
    /// <summary>The text or bytes read, where the operation reads.</summary>
    public object? data;
}
