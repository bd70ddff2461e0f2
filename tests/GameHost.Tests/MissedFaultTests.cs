/*
 * Runs a set of fault cases as one theory: Faults maps a sentence describing the expected
 * behaviour to the method that checks it, Cases hands the sentences to xUnit, and Case looks the
 * method up and runs it. A new entry in Faults is enough to add a case. Each method builds the
 * runtime, bundle host or battle fixture it needs and disposes of it at its end.
 */
using System.IO.Compression;
using Engine;
using Engine.Bundles;
using Engine.Tests;
using GameHost.Framework;
using GameHost.LuaBridge;
using GameHost.Tests.Bundles;
using Scripting;

namespace GameHost.Tests;

/// <summary>Faults the behaviour tests of each part did not catch, one case each.</summary>
public sealed class MissedFaultTests
{
    /// <summary>
    /// A property body rather than an initialiser: it reads Faults when asked, after the static
    /// field declared below it has been set.
    /// </summary>
    public static TheoryData<string> Cases => new(Faults.Keys);

    private static readonly Dictionary<string, Action> Faults = new()
    {
        ["a dropped asynchronous record gives its dependencies back only what it passed them"] = DroppedRecordGivesBackOnce,
        ["an entry declaring more than the size limit is refused"] = OversizedEntryIsRefused,
        ["a Completed subscriber added after completion is still called"] = LateCompletedSubscriberIsCalled,
        ["work posted by posted work runs in the next frame"] = PostedByPostedRunsNextFrame,
        ["render command batches leave no script handle behind"] = BatchesLeaveNoHandle,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string fault) => Faults[fault]();

    // a needs b and b needs a; b's file is damaged, so its record is dropped while a waits for it.
    private static void DroppedRecordGivesBackOnce()
    {
        using var bundles = new BundleHost(tree => tree
            .Add("main/a.asb", [], ("a.template.json", new { name = "a" }))
            .Add("main/b.asb", [], ("b.txt", "b")));
        string a = bundles.FileOf("main/a.asb"), b = bundles.FileOf("main/b.asb");
        // A zip keeps its directory at the end, so the first 20 bytes alone cannot be opened as an
        // archive.
        File.WriteAllBytes(b, File.ReadAllBytes(b)[..20]);
        JASyncAssetBundle.getDependenciesHandler = path => path == a ? [b] : path == b ? [a] : null;
        using var log = new LogCapture();

        var loaded = bundles.Load("main/a.asb");
        Assert.NotNull(loaded);
        var record = JASyncAssetBundle.loadedAssetBundles[a];
        // The one reference left is the load's own. If b's dropped record gave back more than it
        // had passed to a, the count would already be lower here.
        Assert.Equal(1, record.refrenceCount);
        JASyncAssetBundle.DecreaseRefrenceCount(record);
        Assert.Equal(0, record.refrenceCount);
    }

    private static void OversizedEntryIsRefused()
    {
        using var runtime = new TestRuntime();
        var file = Path.Combine(runtime.Root, "big.asb");
        // The block must close the archive before its bytes are read below, because the central
        // directory is written on closing.
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("bundle.json", CompressionLevel.NoCompression).Open())
                s.Write("{\"name\":\"big\",\"assets\":[{\"name\":\"big\",\"kind\":\"text\",\"entry\":\"big.txt\"}]}"u8);
            using (var s = zip.CreateEntry("big.txt", CompressionLevel.NoCompression).Open()) s.Write("0123456789"u8);
        }
        // Both headers of big.txt declare 4 GiB - 1 uncompressed (and compressed) bytes.
        var bytes = File.ReadAllBytes(file);
        var name = "big.txt"u8.ToArray();
        // Finds the headers by signature and entry name. A local header has 30 fixed bytes before
        // the name, with the sizes at 18 and 22; a central one has 46, with the sizes at 20 and
        // 24. Both are patched so that they agree. The value written is one below 0xFFFFFFFF,
        // which zip reserves to mark a ZIP64 size.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var local = bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] == 3 && bytes[i + 3] == 4 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name);
            var central = bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] == 1 && bytes[i + 3] == 2 && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name);
            if (local) { BitConverter.TryWriteBytes(bytes.AsSpan(i + 18), 0xFFFF_FFFEu); BitConverter.TryWriteBytes(bytes.AsSpan(i + 22), 0xFFFF_FFFEu); }
            if (central) { BitConverter.TryWriteBytes(bytes.AsSpan(i + 20), 0xFFFF_FFFEu); BitConverter.TryWriteBytes(bytes.AsSpan(i + 24), 0xFFFF_FFFEu); }
        }
        File.WriteAllBytes(file, bytes);
        using var log = new LogCapture();
        var bundle = Bundle.Open(file);
        var text = bundle?.LoadAsset<Engine.Assets.TextData>("big");
        Assert.Null(text);
        // A null asset alone could have another cause; the logged limit shows that the declared
        // size was the reason.
        Assert.True(log.Contains("more than the " + Bundle.MaxEntryBytes + "-byte limit", Engine.Logging.LogType.Error));
    }

    private static void LateCompletedSubscriberIsCalled()
    {
        using var bundles = new BundleHost(tree => tree.Add("main/a.asb", [], ("a.txt", "a")));
        var request = Bundle.OpenAsync(bundles.FileOf("main/a.asb"));
        bundles.RunUntil(() => request.IsDone);
        var calls = 0;
        // The request is already done, so the handler must run during the subscription itself; the
        // two frames below show that it is not called again.
        request.Completed += () => calls++;
        Assert.Equal(1, calls);
        bundles.Host.Frames(2);
        Assert.Equal(1, calls);
        request.Bundle?.Unload(true);
    }

    private static void PostedByPostedRunsNextFrame()
    {
        using var runtime = new TestRuntime();
        var order = new List<string>();
        runtime.Runtime.Post(() =>
        {
            order.Add("first");
            // Posted while the frame is running posted work, so it must wait for the next frame.
            // If it ran in the same one, work that keeps posting itself could hold a frame
            // forever.
            runtime.Runtime.Post(() => order.Add("second"));
        });
        runtime.Frames(1);
        Assert.Equal(["first"], order);
        runtime.Frames(1);
        Assert.Equal(["first", "second"], order);
    }

    // Every road a batch takes from a script: queued on the battle, queued on a logic manager, handed over as a list.
    private static void BatchesLeaveNoHandle()
    {
        using var f = new global::GameHost.Tests.Battle.BattleFixture();
        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        f.UseMainLoop(lua);
        f.StartBattle();
        // Each send makes four batches: one for the battle, one for the actor manager and two in
        // the list for the render manager.
        lua.DoString("""
            battle = Battle.Instance()
            function batch() return { { type = RenderEventType.SyncPosition, data = { receiver = 99 } } } end
            function send()
              battle:AddRenderCommands(batch())
              LogicManager.LogicActorManager:AddRenderCmd(batch())
              battle.RenderManager:ReceiveRenderCommonds({ batch(), batch() })
            end
            """, "batches.lua");
        // Live references: numbered registry slots holding a table (a freed slot holds the next free number).
        int Registry() => (int)(double)lua.DoString("""
            local n = 0
            for k, v in pairs(debug.getregistry()) do
              if type(k) == "number" and type(v) == "table" then n = n + 1 end
            end
            return n
            """)[0]!;
        // A frame follows each send so that queued commands are taken up. ReleaseCollectedObjects
        // comes last, so references waiting to be released are not counted as leaks.
        void Send(int times)
        {
            for (var i = 0; i < times; i++)
            {
                lua.Call("send");
                f.Frame();
            }
            lua.ReleaseCollectedObjects();
        }
        // The first batches intern the command keys; after them the registry holds no more references per batch.
        Send(20);
        var before = Registry();
        // These rounds make 800 batches, so a single handle kept per batch would raise the count
        // by 800; equality catches even one.
        Send(200);
        Assert.Equal(before, Registry());
    }
}
