/*
 * Steps a headless launch by hand to check that the error phase logs on entry and then hands over
 * to the updater.
 */
using Engine.Logging;
using Engine.Tests;
using GameHost.Framework;

namespace GameHost.Tests;

public class ErrorProcedureTests
{
    [Fact]
    public void The_error_pause_writes_its_forced_line_and_enters_the_updater_after_three_seconds_of_game_time()
    {
        using var host = new HostFixture("{\"IsOpenLog\": true}");
        host.Start();
        using var log = new LogCapture();
        GameProcedure.ChangeTo<ErrorProcedure>([]);
        Assert.True(log.Contains("游戏发生错误！", LogType.Error));

        // At half speed, five 1 s frames make 2.5 s of game time, short of three; two more make
        // 3.5 s.
        host.Runtime.Clock.TimeScale = 0.5f;
        host.Frames(5, 1f);
        Assert.IsType<ErrorProcedure>(GameProcedure.CurrentRunning);
        Assert.False(log.Contains("版本检查开始！"));
        host.Frames(2, 1f);
        Assert.True(log.Contains("版本检查开始！"));
    }
}
