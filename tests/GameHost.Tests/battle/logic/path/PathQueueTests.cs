/*
 * Checks how PathAsyncManager queues queries and hands out answers. FindPath puts a record in the
 * queue, Update answers some of them and calls the receiver during the call, and spent records
 * move to cacheQueue for reuse. Each test starts with a fresh manager, a 3 × 3 map and a Recorder
 * that stores the results in order of arrival. The func number given to FindPath comes back with
 * the path and identifies the query.
 */
using GameHost.BattleLogic.PathFinding;
using GameHost.LuaBridge.Tables;
using Xunit;

namespace GameHost.Tests.Battle.Logic.Path;

/// <summary>The query queue: how many queries one Update answers, in which order, and record reuse.</summary>
public sealed class PathQueueTests
{
    private readonly PathAsyncManager _paths = new();
    private readonly Recorder _results = new();

    public PathQueueTests()
    {
        _paths.Receiver = _results;
        _paths.InitMapData(GridTables.Grid(3, 3));
    }

    private sealed class Recorder : IPathResultReceiver
    {
        public readonly List<(int Func, int[] Path)> Results = new();
        /// <summary>
        /// Runs inside Update, after the result is stored, so a test can queue more queries or
        /// throw from there.
        /// </summary>
        public Action? OnResult;

        public void ReceivePathResult(int func, int[] path)
        {
            Results.Add((func, path));
            OnResult?.Invoke();
        }
    }

    /// <summary>
    /// The counts fit a turn number that rises while the queue shrinks, with an answer only while
    /// more queries wait than the turn number. Five queued: turns 0, 1 and 2 see 5, 4 and 3 waiting
    /// and answer, and turn 3 sees 2 and stops, so three are answered.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    [InlineData(8, 4)]
    [InlineData(9, 5)]
    [InlineData(30, 5)]
    public void One_update_answers_at_most_half_the_queue_rounded_up_and_five(int queued, int answered)
    {
        for (var i = 0; i < queued; i++) _paths.FindPath(0, 8, i, 0, false);
        _paths.Update();
        Assert.Equal(Enumerable.Range(0, answered), _results.Results.Select(r => r.Func));
        Assert.Equal(queued - answered, _paths.queue.Count);
    }

    [Fact]
    public void Six_queries_take_two_updates_for_five_answers_in_queue_order()
    {
        // The first Update answers three of six, the second two of the remaining three. Only query
        // 3 ends at cell 4, so its path shows that answers are not mixed up.
        for (var i = 1; i <= 6; i++) _paths.FindPath(0, i == 3 ? 4 : 8, i, 0, i % 2 == 0);
        _paths.Update();
        Assert.Equal(new[] { 1, 2, 3 }, _results.Results.Select(r => r.Func));
        Assert.Equal(new[] { 4 }, _results.Results[2].Path);
        _paths.Update();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, _results.Results.Select(r => r.Func));
        Assert.Equal(new[] { 4, 8 }, _results.Results[4].Path);
        Assert.Single(_paths.queue);
        Assert.Equal(5, _paths.cacheQueue.Count);
    }

    [Fact]
    public void Spent_records_are_reused()
    {
        _paths.FindPath(0, 8, 1, 0, false);
        var record = _paths.queue.Peek();
        _paths.Update();
        // The values all differ from those of the first query, so a field left over from the
        // earlier use would show.
        _paths.FindPath(0, 4, 2, 3, true);
        Assert.Same(record, _paths.queue.Peek());
        Assert.Equal((0, 4, 2, 3, true), (record.startId, record.endId, record.func, record.uid, record.isFourDir));
        Assert.Empty(_paths.cacheQueue);
    }

    [Fact]
    public void A_query_queued_by_the_result_function_is_answered_when_a_turn_is_left()
    {
        var queuedOnce = false;
        _results.OnResult = () =>
        {
            // Without this flag the answer to 98 would queue two more queries.
            if (queuedOnce) return;
            queuedOnce = true;
            _paths.FindPath(0, 4, 98, 0, false);
            _paths.FindPath(0, 4, 99, 0, false);
        };
        _paths.FindPath(0, 8, 1, 0, false);
        _paths.Update();
        // Turn 0 answers 1 and queues two more; turn 1 finds two queued and answers 98; turn 2 finds one.
        Assert.Equal(new[] { 1, 98 }, _results.Results.Select(r => r.Func));
        Assert.Equal(99, _paths.queue.Single().func);
    }

    [Fact]
    public void A_failing_result_function_still_gives_the_record_back()
    {
        // The exception leaves Update, but the query is already off the queue and is not tried
        // again.
        _results.OnResult = () => throw new InvalidOperationException("script error");
        _paths.FindPath(0, 8, 1, 0, false);
        Assert.Throws<InvalidOperationException>(() => _paths.Update());
        Assert.Single(_paths.cacheQueue);
        Assert.Empty(_paths.queue);
    }
    [Fact]
    public void Prepare_delivers_nothing_and_later_answers_are_those_of_an_unprepared_service()
    {
        // A 6 x 6 map with a wall, reserved cells beside a start and a unit's extra costs: every table a query reads.
        var queries = new (int Start, int End, int Uid, bool Four)[] { (0, 35, 0, false), (5, 30, 7, false), (12, 17, 0, true), (14, 14, 0, false), (2, 33, 7, true) };
        // Each call builds its own manager, so the prepared and unprepared runs share no state.
        // Obstacles 8, 14, 20 and 26 form a wall at z = 2 from x = 1 to 4, open at both ends, and
        // the query from 14 to 14 starts on it.
        int[][] Answers(bool prepared)
        {
            var paths = new PathAsyncManager();
            var results = new Recorder();
            paths.Receiver = results;
            paths.InitMapData(GridTables.Grid(6, 6, 1, 1, 8, 14, 20, 26));
            paths.SetUseGrid(1, 3);
            paths.GenerateWeightMap2(new HostTable { [9] = 5, [15] = 5 });
            if (prepared)
            {
                paths.Prepare();
                Assert.Empty(results.Results);
            }
            // The index serves as func, and Update runs until the queue is empty, since one call
            // answers only part of five queries.
            foreach (var (q, i) in queries.Select((q, i) => (q, i))) paths.FindPath(q.Start, q.End, i, q.Uid, q.Four);
            while (paths.queue.Count > 0) paths.Update();
            return results.Results.Select(r => r.Path).ToArray();
        }
        Assert.Equal(Answers(prepared: false), Answers(prepared: true));
    }
}
