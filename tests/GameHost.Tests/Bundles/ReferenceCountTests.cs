using GameHost.Framework;
using GameHost.Framework.Bundles;
using Xunit;

namespace GameHost.Tests.Bundles;

/// <summary>
/// A reference counts along every path to every dependency, and a dependency that leads back to a record on
/// the current path is not counted again: the cache's counts agree with that rule, walked path by path here,
/// on random graphs with and without cycles, for the synchronous cache's records (which keep no tally of what
/// they passed on) and the asynchronous cache's (which do), and a graph of many paths is counted without
/// walking each one.
/// </summary>
public sealed class ReferenceCountTests
{
    private static T[] Graph<T, TGraph>(Random random, int count, bool cycles)
        where T : BundleRecord<T, TGraph>, new()
        where TGraph : BundleRecordGraph<T, TGraph>, new()
    {
        var records = Enumerable.Range(0, count).Select(i => new T { assetBundlePath = "b" + i }).ToArray();
        for (var i = 0; i < count; i++)
            for (var d = random.Next(0, 4); d > 0; d--)
            {
                // Without cycles a record needs only earlier ones; with them, any (itself included).
                var to = cycles ? random.Next(count) : i == 0 ? -1 : random.Next(i);
                if (to >= 0) records[i].dependences.Add(records[to]);
            }
        return records;
    }

    /// <summary>
    /// The rule itself: one step per path, records on the current path skipped; <paramref name="passed"/> keeps what
    /// reached each link of each record (by its position in the list), which a record that stops passing gives back.
    /// </summary>
    private static bool CountAlongPaths<T, TGraph>(T record, int delta, Dictionary<T, int> counts, HashSet<T> path, Dictionary<(T, int), int> passed)
        where T : BundleRecord<T, TGraph>
        where TGraph : BundleRecordGraph<T, TGraph>, new()
    {
        if (!path.Add(record)) return false;
        counts[record] = counts.GetValueOrDefault(record) + delta;
        for (var i = 0; i < record.dependences.Count; i++)
            if (CountAlongPaths<T, TGraph>(record.dependences[i], delta, counts, path, passed))
                passed[(record, i)] = passed.GetValueOrDefault((record, i)) + delta;
        path.Remove(record);
        return true;
    }

    /// <summary>A caller's edit of one record's list: an item replaced, added or removed, or the list replaced.</summary>
    private static void Edit<T, TGraph>(Random random, T[] records, bool cycles)
        where T : BundleRecord<T, TGraph>
        where TGraph : BundleRecordGraph<T, TGraph>, new()
    {
        var i = random.Next(records.Length);
        var record = records[i];
        T? Pick() => cycles ? records[random.Next(records.Length)] : i == 0 ? null : records[random.Next(i)];
        switch (random.Next(4))
        {
            case 0 when record.dependences.Count > 0 && Pick() is { } to:
                record.dependences[random.Next(record.dependences.Count)] = to;
                break;
            case 1 when Pick() is { } to:
                record.dependences.Add(to);
                break;
            case 2 when record.dependences.Count > 0:
                record.dependences.RemoveAt(random.Next(record.dependences.Count));
                break;
            case 3:
                record.dependences = Pick() is { } first ? [first] : [];
                break;
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Counts_agree_with_the_path_by_path_rule_on_random_graphs(bool cycles, bool edits, bool asynchronous)
    {
        if (asynchronous) Check<JASyncAssetBundle, AsyncBundleGraph>(cycles, edits);
        else Check<JAssetBundle, SyncBundleGraph>(cycles, edits);
    }

    private static void Check<T, TGraph>(bool cycles, bool edits)
        where T : BundleRecord<T, TGraph>, new()
        where TGraph : BundleRecordGraph<T, TGraph>, new()
    {
        var random = new Random((cycles ? 271 : 27) + (edits ? 1 : 0));
        for (var graph = 0; graph < 300; graph++)
        {
            var records = Graph<T, TGraph>(random, random.Next(1, 14), cycles);
            var expected = new Dictionary<T, int>();
            var passed = new Dictionary<(T, int), int>();
            for (var step = 0; step < 12; step++)
            {
                // Lists edited between counts are what the next count follows.
                if (edits && random.Next(2) == 0) Edit<T, TGraph>(random, records, cycles);
                var record = records[random.Next(records.Length)];
                var delta = random.Next(3) == 0 ? -1 : 1;
                if (delta > 0) BundleRecord<T, TGraph>.AddRefrenceCount(record);
                else BundleRecord<T, TGraph>.DecreaseRefrenceCount(record);
                CountAlongPaths<T, TGraph>(record, delta, expected, [], passed);
                foreach (var r in records)
                    Assert.True(expected.GetValueOrDefault(r) == r.refrenceCount, $"graph {graph}, step {step}: {r.assetBundlePath} has {r.refrenceCount}, the rule gives {expected.GetValueOrDefault(r)}");
            }
            // An asynchronous record that stops passing counts gives each link back what reached it through that link.
            if (records[random.Next(records.Length)] is not JASyncAssetBundle giving) continue;
            var giver = (T)(object)giving;
            for (var i = 0; i < giver.dependences.Count; i++)
            {
                var back = passed.GetValueOrDefault((giver, i));
                if (back != 0) CountAlongPaths<T, TGraph>(giver.dependences[i], -back, expected, [giver], passed);
            }
            giving.GiveBackDependencies();
            foreach (var r in records)
                Assert.True(expected.GetValueOrDefault(r) == r.refrenceCount, $"graph {graph}, given back by {giver.assetBundlePath}: {r.assetBundlePath} has {r.refrenceCount}, the rule gives {expected.GetValueOrDefault(r)}");
        }
    }

    [Fact]
    public async Task A_chain_of_three_way_diamonds_counts_its_paths_without_walking_them()
    {
        // Each level's record needs three records that all need the next level's: 3^21 paths (about ten
        // thousand million) to the foot, which counted one by one took many minutes.
        const int levels = 21;
        var foot = new JAssetBundle { assetBundlePath = "foot" };
        var top = foot;
        for (var level = 0; level < levels; level++)
        {
            var below = top;
            var middle = Enumerable.Range(0, 3).Select(k => new JAssetBundle { assetBundlePath = $"m{level}.{k}", dependences = [below] }).ToList();
            top = new JAssetBundle { assetBundlePath = "t" + level, dependences = middle };
        }
        var count = Task.Run(() => JAssetBundle.AddRefrenceCount(top));
        Assert.True(await Task.WhenAny(count, Task.Delay(TimeSpan.FromSeconds(60))) == count, "the count did not finish");
        Assert.Equal(1, top.refrenceCount);
        // A count is a 32-bit number: the paths' count wraps as adding one per path would.
        Assert.Equal(unchecked((int)10_460_353_203L), foot.refrenceCount);
        JAssetBundle.DecreaseRefrenceCount(top);
        Assert.Equal(0, foot.refrenceCount);
        Assert.Equal(0, top.refrenceCount);
    }
}
