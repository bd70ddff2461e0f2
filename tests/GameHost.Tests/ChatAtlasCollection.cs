namespace GameHost.Tests;

/// <summary>
/// Tests of chat lines, which run one after another (beside every other class): the live chat atlas
/// (<c>ChatAtlasGraphicConfig.instance</c>) is still a process-wide static, so one test's atlas would be
/// another's. Once it is the launch's, these classes run side by side too.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ChatAtlasCollection
{
    public const string Name = "chat-atlas";
}
