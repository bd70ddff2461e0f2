namespace Engine.RaylibBackend;

/// <summary>The UI programs besides the default one, each under the material shader name it draws.</summary>
internal static class UiPrograms
{
    public static IEnumerable<UiShader> Create()
    {
        yield return UiOutlineProgram.Create();
        yield return UiEmojiProgram.Create();
    }
}
