using GameHost.Framework.Bundles;
using Xunit;

namespace GameHost.Tests.Bundles;

/// <summary>
/// Records a graph makes pass their counts on later, in one walk: every count read, whenever it is read, is the one
/// the path-by-path rule gives for the loads, unloads, edits and give-backs before it, on random graphs with and
/// without cycles; and loads that each read only their own count never walk.
/// </summary>
public sealed class DeferredCountTests
{
    public sealed class Record : BundleRecord<Record, Graph>
    {
        private bool _stopped;

        protected override bool PassesCounts => !_stopped;

        /// <summary>Stops passing counts on and gives back what passed, as a dropped cache record does.</summary>
        public void Stop()
        {
            SettleCounts();
            _stopped = true;
            GiveBackDependencies();
        }
    }

    public sealed class Graph : BundleRecordGraph<Record, Graph>
    {
        protected override string Owner => "test";

        protected override Record? Find(string path) => Loaded.GetValueOrDefault(path);

        protected override Record Create(string path, bool main) => new() { assetBundlePath = path };

        protected override void Enter(Record record) => Loaded[record.assetBundlePath] = record;

        protected override void Open(Record record)
        {
        }
    }

    /// <summary>The rule: one step per path, records on the current path skipped; what reached each link kept.</summary>
    private static bool CountAlongPaths(Record record, int delta, Dictionary<Record, int> counts, HashSet<Record> path,
        Dictionary<(Record, int), int> passed, HashSet<Record> stopped)
    {
        if (!path.Add(record)) return false;
        counts[record] = counts.GetValueOrDefault(record) + delta;
        if (!stopped.Contains(record))
        {
            // The cache's own view of the list: the public one would turn the graph to counting at once.
            var links = record.Links;
            for (var i = 0; i < links.Count; i++)
                if (CountAlongPaths(links[i], delta, counts, path, passed, stopped))
                    passed[(record, i)] = passed.GetValueOrDefault((record, i)) + delta;
        }
        path.Remove(record);
        return true;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Counts_read_at_any_time_agree_with_the_path_by_path_rule(bool cycles, bool edits)
    {
        var random = new Random((cycles ? 53 : 35) + (edits ? 1 : 0));
        for (var round = 0; round < 300; round++)
        {
            var files = random.Next(1, 16);
            var lookup = new Dictionary<string, List<string>>();
            for (var i = 0; i < files; i++)
                lookup["f" + i] = Enumerable.Range(0, random.Next(0, 4))
                    .Select(_ => cycles ? random.Next(files) : i == 0 ? -1 : random.Next(i))
                    .Where(to => to >= 0).Select(to => "f" + to).ToList();
            var graph = new Graph { DependenciesOf = path => lookup.GetValueOrDefault(path) };
            var expected = new Dictionary<Record, int>();
            var passed = new Dictionary<(Record, int), int>();
            var stopped = new HashSet<Record>();
            var made = new List<Record>();
            void Check(Record r, string when) =>
                Assert.True(expected.GetValueOrDefault(r) == r.refrenceCount, $"round {round}, {when}: {r.assetBundlePath} has {r.refrenceCount}, the rule gives {expected.GetValueOrDefault(r)}");
            for (var step = 0; step < 20; step++)
            {
                switch (random.Next(10))
                {
                    case < 5:
                    {
                        var root = graph.Resolve("f" + random.Next(files), main: true);
                        foreach (var r in graph.Loaded.Values) if (!made.Contains(r)) made.Add(r);
                        BundleRecord<Record, Graph>.AddRefrenceCount(root);
                        CountAlongPaths(root, +1, expected, [], passed, stopped);
                        if (random.Next(2) == 0) Check(root, $"step {step}, its own load");
                        break;
                    }
                    case < 7 when made.Count > 0:
                    {
                        var record = made[random.Next(made.Count)];
                        BundleRecord<Record, Graph>.DecreaseRefrenceCount(record);
                        CountAlongPaths(record, -1, expected, [], passed, stopped);
                        break;
                    }
                    case 7 when made.Count > 0:
                        Check(made[random.Next(made.Count)], $"step {step}, one read");
                        break;
                    case 8 when edits && made.Count > 0:
                    {
                        // A caller's edit through the public list: the counts after it follow the edited graph.
                        var record = made[random.Next(made.Count)];
                        var list = record.dependences;
                        var to = made[random.Next(made.Count)];
                        if (list.Count > 0 && random.Next(2) == 0) list.RemoveAt(random.Next(list.Count));
                        else list.Add(to);
                        break;
                    }
                    case 9 when made.Count > 0:
                    {
                        var giver = made[random.Next(made.Count)];
                        if (!stopped.Add(giver)) break;
                        var links = giver.Links;
                        for (var i = 0; i < links.Count; i++)
                        {
                            var back = passed.GetValueOrDefault((giver, i));
                            passed[(giver, i)] = 0;
                            if (back != 0) CountAlongPaths(links[i], -back, expected, [giver], passed, stopped);
                        }
                        giver.Stop();
                        break;
                    }
                }
            }
            foreach (var r in made) Check(r, "at the end");
        }
    }

    [Fact]
    public void Loads_one_after_another_that_read_their_own_counts_leave_the_passing_on_for_one_later_walk()
    {
        // Each file needs the two before it: counted one load at a time, a walk per load would visit every file below.
        const int files = 40;
        var graph = new Graph
        {
            DependenciesOf = path =>
            {
                var i = int.Parse(path[1..]);
                return Enumerable.Range(Math.Max(0, i - 2), Math.Min(i, 2)).Select(d => "f" + d).ToList();
            },
        };
        for (var i = 0; i < files; i++)
        {
            var record = graph.Resolve("f" + i, main: true);
            BundleRecord<Record, Graph>.AddRefrenceCount(record);
            Assert.Equal(1, record.refrenceCount);
        }
        Assert.Equal(files, graph.Deferred.Count);
        // The first read of a record below the others passes everything on: f0 is reached from every later file's
        // load along as many paths as a Fibonacci number counts.
        Assert.Equal(267_914_295, graph.Loaded["f0"].refrenceCount);
        Assert.Empty(graph.Deferred);
        Assert.Equal(2, graph.Loaded["f38"].refrenceCount);
    }
}
