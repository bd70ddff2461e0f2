namespace Engine.Assets;

/// <summary>An asset file whose content cannot be read as its kind.</summary>
public sealed class AssetFormatException(string message, Exception? inner = null) : Exception(message, inner);
