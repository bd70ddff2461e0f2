using Engine;
using Engine.Scene;

namespace GameHost.Tests.Platform;

/// <summary>Takes the platform messages as the root component does, noting where and when each arrived.</summary>
public sealed class PlatformMessageReceiver : Component
{
    public List<(string Method, string Text, bool OnMainThread, int Frame)> Received { get; } = new();

    public void LoginChannelCallback(string msg) => Note(nameof(LoginChannelCallback), msg);

    public void PayFailed(string msg) => Note(nameof(PayFailed), msg);

    public void LoginChannelFailedCallback(string msg) => Note(nameof(LoginChannelFailedCallback), msg);

    private void Note(string method, string text) =>
        Received.Add((method, text, EngineRuntime.Current.IsMainThread, EngineRuntime.Current.Clock.FrameCount));
}
