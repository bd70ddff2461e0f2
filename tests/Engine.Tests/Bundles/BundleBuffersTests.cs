using Engine.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

public sealed class BundleBuffersTests
{
    [Fact]
    public async Task Slices_lent_at_once_never_share_a_byte_across_threads_and_sizes()
    {
        var buffers = new BundleBuffers();
        var sizes = new[] { 0, 1, 4096, 4097, 9_000, 56_000, 65_536, 300_000, BundleBuffers.MaxBytes };
        var workers = Enumerable.Range(0, 8).Select(worker => Task.Run(() =>
        {
            var random = new Random(worker);
            var held = new List<(BundleBuffer Buffer, int Length, byte Mark)>();
            for (var step = 0; step < 200; step++)
            {
                if (held.Count > 0 && random.Next(3) == 0)
                {
                    var (buffer, length, mark) = held[random.Next(held.Count)];
                    held.Remove((buffer, length, mark));
                    Assert.True(buffer.Span[..length].IndexOfAnyExcept(mark) < 0, "a slice was written while it was lent to another");
                    buffers.Return(buffer);
                    continue;
                }
                var size = sizes[random.Next(sizes.Length)];
                var lent = buffers.Rent(size);
                Assert.True(lent.Capacity >= Math.Max(size, 1) && (lent.Capacity & (lent.Capacity - 1)) == 0);
                Assert.InRange(lent.Offset + lent.Capacity, lent.Capacity, lent.Array.Length);
                var stamp = (byte)(worker * 31 + step);
                lent.Span.Fill(stamp);
                held.Add((lent, lent.Capacity, stamp));
            }
            foreach (var (buffer, length, mark) in held)
            {
                Assert.True(buffer.Span[..length].IndexOfAnyExcept(mark) < 0);
                buffers.Return(buffer);
            }
        })).ToArray();
        await Task.WhenAll(workers);
    }

    [Fact]
    public void The_slice_given_back_last_is_the_next_one_lent()
    {
        var buffers = new BundleBuffers();
        var held = Enumerable.Range(0, 40).Select(_ => buffers.Rent(9_000)).ToList();
        foreach (var buffer in held) buffers.Return(buffer);
        var next = buffers.Rent(10_000);
        Assert.Same(held[^1].Array, next.Array);
        Assert.Equal(held[^1].Offset, next.Offset);
        buffers.Return(next);
    }

    [Fact]
    public void Idle_chunks_are_kept_for_the_next_files_and_let_go_after_a_while_but_one()
    {
        var buffers = new BundleBuffers();
        // 64 KiB slices, 32 to a chunk: 100 of them take four chunks.
        var held = Enumerable.Range(0, 100).Select(_ => buffers.Rent(56_000)).ToList();
        Assert.Equal(4, buffers.ChunksFor(56_000));
        foreach (var buffer in held.Take(99)) buffers.Return(buffer);
        // A cache opening its bundles again reuses the chunks: nothing is let go at once.
        buffers.Trim();
        Assert.Equal(4, buffers.ChunksFor(56_000));
        // Once idle long enough they go, but for the chunk a slice is still lent from and one kept for the next file.
        buffers.Trim(idleMilliseconds: 0);
        Assert.Equal(2, buffers.ChunksFor(56_000));
        buffers.Return(held[^1]);
        buffers.Trim(idleMilliseconds: 0);
        Assert.Equal(1, buffers.ChunksFor(56_000));
        var again = buffers.Rent(50_000);
        Assert.Equal(1, buffers.ChunksFor(56_000));
        buffers.Return(again);
        // Nothing of a chunk let go is lent again: a whole chunk's worth comes from the one kept.
        var refilled = Enumerable.Range(0, 32).Select(_ => buffers.Rent(56_000)).ToList();
        Assert.Single(refilled.Select(b => b.Array).Distinct());
        Assert.Equal(1, buffers.ChunksFor(56_000));
        foreach (var buffer in refilled) buffers.Return(buffer);
    }

    [Fact]
    public void A_slice_given_back_on_another_thread_is_the_next_one_lent_to_the_thread_that_rented_it()
    {
        var buffers = new BundleBuffers(homes: 16);
        var worker = new Worker(other: Environment.CurrentManagedThreadId);
        var filled = worker.Run(() => Enumerable.Range(0, 4).Select(_ => buffers.Rent(56_000)).ToArray());
        // The opens' road: read on a worker, let go on the main thread, which has just given back one of its own.
        foreach (var buffer in filled) buffers.Return(buffer);
        var own = buffers.Rent(56_000);
        buffers.Return(own);
        var again = worker.Run(() => buffers.Rent(56_000));
        Assert.Equal((filled[^1].Array, filled[^1].Offset), (again.Array, again.Offset));
        var mine = buffers.Rent(56_000);
        Assert.Equal((own.Array, own.Offset), (mine.Array, mine.Offset));
        buffers.Return(mine);
        buffers.Return(again);
        worker.Stop();
    }

    [Fact]
    public void A_thread_with_no_room_of_its_own_takes_another_threads_before_a_new_chunk_is_made()
    {
        var buffers = new BundleBuffers(homes: 16);
        var worker = new Worker(other: Environment.CurrentManagedThreadId);
        // 64 KiB slices, 32 to a chunk: the worker's list holds the whole chunk once it is given back.
        var filled = worker.Run(() => Enumerable.Range(0, 32).Select(_ => buffers.Rent(56_000)).ToArray());
        foreach (var buffer in filled) buffers.Return(buffer);
        var taken = Enumerable.Range(0, 32).Select(_ => buffers.Rent(56_000)).ToList();
        Assert.Equal(1, buffers.ChunksFor(56_000));
        Assert.Equal(32, taken.Select(b => b.Offset).Distinct().Count());
        taken.Add(buffers.Rent(56_000));
        Assert.Equal(2, buffers.ChunksFor(56_000));
        foreach (var buffer in taken) buffers.Return(buffer);
        worker.Stop();
    }

    /// <summary>A thread of its own whose id picks another free list than the test's thread (an odd difference does).</summary>
    private sealed class Worker
    {
        private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
        private readonly Thread _thread;

        public Worker(int other)
        {
            while (true)
            {
                _thread = new Thread(() =>
                {
                    foreach (var step in _work.GetConsumingEnumerable()) step();
                }) { IsBackground = true };
                if (((_thread.ManagedThreadId - other) & 1) != 0) break;
            }
            _thread.Start();
        }

        public T Run<T>(Func<T> step)
        {
            T result = default!;
            using var done = new ManualResetEventSlim();
            _work.Add(() =>
            {
                result = step();
                done.Set();
            });
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
            return result;
        }

        public void Stop()
        {
            _work.CompleteAdding();
            Assert.True(_thread.Join(TimeSpan.FromSeconds(10)));
        }
    }
}
