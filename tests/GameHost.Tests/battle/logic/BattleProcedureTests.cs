/*
 * Enters the battle phase on a started host and samples the entered flag after each frame, to pin
 * the frame in which the battle starts.
 */
using GameHost.BattleLogic;
using GameHost.Framework;

namespace GameHost.Tests.Battle.Logic;

public sealed class BattleProcedureTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_battle_starts_in_the_third_frame_after_the_phase_is_entered()
    {
        _host.Start();
        GameProcedure.ChangeTo(typeof(BattleProcedure), []);
        var started = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            // Stepping singly exposes the delay: two frames stay false, then the third turns true.
            _host.Frames(1);
            started.Add(global::GameHost.Battle.IsEnterBattle);
        }
        Assert.Equal(new[] { false, false, true, true }, started);
    }
}
