namespace GameHost.BattleRender;

/// <summary>A render command that cannot be carried out; the dispatch logs it with the command's code and goes on.</summary>
public sealed class RenderCommandException : Exception
{
    public RenderCommandException(string message)
        : base(message)
    {
    }
}
