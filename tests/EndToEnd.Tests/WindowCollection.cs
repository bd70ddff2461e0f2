using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Tests that open a window, in this process or in a child: the process has one window and the virtual
/// display is shared, so they run one at a time. The other classes run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
