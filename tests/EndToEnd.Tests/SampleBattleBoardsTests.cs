using Desktop;
using GameHost;
using GameHost.BattleRender;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample battle's health bars come with their units: a unit whose view has arrived carries its bar before
/// the fight's first logic step, so that this step does not take every bar of a crowd at once; by the end of that
/// step every unit carries one.
/// </summary>
[Collection(nameof(SampleBattleBoardsTests))]
public sealed class SampleBattleBoardsTests
{
    private static RenderManager? Render() => Battle.IsEnterBattle ? Battle.Instance().RenderManager : null;

    private static List<int> WithBars(RenderManager render) =>
        render.renderActors.Where(a => a.Value.renderBoard?.g?.Children.Any() == true).Select(a => a.Key).Order().ToList();

    [Fact]
    public void Units_whose_views_have_arrived_carry_their_bars_when_the_fight_begins_and_all_do_after_its_first_step()
    {
        using var temp = new TempFolder();
        using var launch = HostLaunch.Start(new HostOptions
        {
            PackageFolder = GameHostProcess.SamplePackage, PersistentFolder = temp["persistent"], Headless = true,
        }, out var error);
        Assert.True(launch is not null, error);
        List<int> arrived = [];
        for (var frame = 0; !(Render() is not null && Battle.Instance().IsBattleStart); frame++)
        {
            Assert.True(frame < 3000, "no battle by frame 3000");
            arrived = Render()?.renderActors.Keys.Order().ToList() ?? [];
            launch.Runtime.Step(1f / 60f);
        }
        Assert.NotEmpty(arrived);
        Assert.Equal(arrived, WithBars(Render()!));
        // The first logic step comes a tenth of a second of game time after the fight begins.
        for (var frame = 0; frame < 8; frame++) launch.Runtime.Step(1f / 60f);
        Assert.Equal([1, 2, 3, 4, 5, 6], WithBars(Render()!));
    }
}
