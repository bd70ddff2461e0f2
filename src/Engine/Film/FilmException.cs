namespace Engine.Film;

/// <summary>A film that cannot be read or decoded.</summary>
public sealed class FilmException(string message) : Exception(message);
