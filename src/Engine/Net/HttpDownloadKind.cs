namespace Engine.Net;

/// <summary>What a request does with the body of the answer.</summary>
public enum HttpDownloadKind
{
    /// <summary>Kept whole in memory: <see cref="HttpRequest.Bytes"/> and <see cref="HttpRequest.Text"/>.</summary>
    Buffer,
    /// <summary>Decoded as a PNG or JPEG image into <see cref="HttpRequest.Texture"/> (off the main thread).</summary>
    Texture,
    /// <summary>Not read (HEAD, or requests whose body nobody wants).</summary>
    None,
}
