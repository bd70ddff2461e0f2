/// <summary>The platform layer's absence: nothing starts, replies and marks go nowhere.</summary>
public sealed class NoPlatformServices : IPlatformServices
{
    public void Init()
    {
    }

    public void LoginChannel(Action callback)
    {
    }

    public void LoginChannelCallback(string msg)
    {
    }

    public void PayFailed(string msg)
    {
    }

    public void SetLoadingState(int state)
    {
    }
}
