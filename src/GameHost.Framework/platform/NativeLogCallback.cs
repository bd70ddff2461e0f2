namespace GameHost.Framework.Platform;

/// <summary>Receives every line the native script library writes (see <see cref="NativeScriptLibrary.RegisteLoggerCB"/>).</summary>
public delegate void NativeLogCallback(string text);
