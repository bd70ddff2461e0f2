using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Assets;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Bundles;

/// <summary>
/// An open bundle file: a zip archive holding <c>bundle.json</c> and the asset files it lists. A small file is
/// read whole on open; from <see cref="LazyFromBytes"/> on only its directory and description are read, the file
/// stays open (under the launch's bound on open files, <see cref="OpenFileBound"/>) and its entries are read when
/// their asset is loaded, so only what is used is in memory. A file replaced by a rename keeps serving the open
/// bundle while its descriptor is kept; one changed under it gives an error, never another file's bytes
/// (<see cref="BundleFile"/>). Entries are streamed with their real size
/// checked against the one the directory declares, under caps: a damaged or hostile archive costs what its
/// bytes really hold, never what it claims. Every entry read is checked against its CRC-32; one that fails is
/// reported to the launch's open bundles (<see cref="BundleRegistry.Damaged"/>), so that the owner of a
/// downloaded file can fetch it again. Assets are decoded on their first load and cached; unloading can
/// destroy them or leave them to their users.
/// </summary>
public sealed class Bundle : IAssetResolver, IDisposable
{
    /// <summary>The largest asset entry read.</summary>
    public const long MaxEntryBytes = 256L << 20;

    /// <summary>The largest description read.</summary>
    public const long MaxDescriptionBytes = 16L << 20;

    // Deflate cannot inflate much beyond 1032:1; a directory claiming more for an entry is lying.
    private const long MaxDeflateRatio = 1100;
    private const int FirstChunkBytes = 64 << 10;

    // Files up to this size are read whole on open (what they can cost is their size); larger ones stay open.
    private const long InMemoryFileBytes = 1L << 20;

    /// <summary>
    /// Plain archives from this size on are opened lazily: the directory and the description read at the open, each
    /// entry when it is first loaded, the file kept open. Below it reading the whole file costs no more than the two
    /// reads of the lazy open, and the bundle holds its bytes instead of a descriptor.
    /// </summary>
    internal const long LazyFromBytes = 16L << 10;

    // The end of a lazily opened file read first: its directory, unless the archive has a great many entries.
    private const int TailBytes = 4096;
    private static int _nextInstanceId;
    // One of the two: the directory of a small plain archive read whole, or the standard reader over the file.
    private readonly InMemoryZip? _memory;
    // The slice of the bundle buffers the in-memory archive reads from, given back when the bundle is unloaded.
    private BundleBuffer _held;
    private readonly ZipArchive? _archive;
    // The file of a lazily opened bundle, its entries read from it; the in-memory archive holds only its directory.
    private readonly BundleFile? _file;
    // Built at the first search: an open that only lists its assets or is let go again never needs it.
    private AssetLookup? _lookup;
    // The decoded assets, made at the first one: most opens decode little or nothing. A gate of their own, so that a
    // look-up never waits behind a worker's read of an entry; made by the first that keeps an asset (none: none kept).
    private Lock? _loadedGate;
    private Dictionary<BundleAssetEntry, object>? _loaded;
    // The assets being decoded (main thread only), made at the first decode: most opens decode little or nothing.
    private HashSet<BundleAssetEntry>? _decoding;

    private Bundle(string filePath, InMemoryZip? memory, ZipArchive? archive, BundleDescription description, BundleFile? file = null)
    {
        FilePath = filePath;
        _memory = memory;
        _archive = archive;
        _file = file;
        Description = description;
    }

    public string FilePath { get; }

    // Guards the archive and the held slice: whichever of the two readers the bundle has, never seen outside it.
    private object ArchiveGate => (object?)_memory ?? _archive!;

    /// <summary>The bundle's own name, as its description gives it.</summary>
    public string Name => Description.Name;

    public BundleDescription Description { get; }

    public IReadOnlyList<string> Dependencies => Description.Dependencies;

    /// <summary>Unique per open bundle for the life of the process.</summary>
    public int InstanceId { get; private set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>The names of every asset, in the bundle's order.</summary>
    public string[] GetAllAssetNames()
    {
        var assets = Description.Assets;
        var names = new string[assets.Count];
        for (var i = 0; i < names.Length; i++) names[i] = assets[i].Name;
        return names;
    }

    /// <summary>Opens a bundle file now; on failure logs one error naming the file and returns null.</summary>
    public static Bundle? Open(string path) => Open(path, LazyFromBytes);

    /// <summary>The same, opening lazily from <paramref name="lazyFromBytes"/> on (for tests and for measuring where that wins).</summary>
    internal static Bundle? Open(string path, long lazyFromBytes)
    {
        try
        {
            var bundle = Read(path, lazyFromBytes, headFirst: true);
            bundle.Register();
            return bundle;
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            LogOpenFailure(path, e);
            return null;
        }
    }

    /// <summary>Opens a bundle file on a worker thread; the request completes on the main thread.</summary>
    public static BundleOpenRequest OpenAsync(string path) => new(path);

    /// <summary>
    /// Reads and checks the archive; any thread. Throws on a file that is not a bundle. A file kept open joins
    /// <paramref name="bound"/> at once when one is given (the launch's, for an open on a worker that completes later),
    /// else when the bundle is registered.
    /// </summary>
    internal static Bundle Read(string path, OpenFileBound? bound = null) => Read(path, LazyFromBytes, bound);

    /// <summary>The same, opening lazily from <paramref name="lazyFromBytes"/> on (for measuring where that wins).</summary>
    /// <remarks>
    /// <paramref name="headFirst"/>: the file read before it is asked about (<see cref="SmallFileReader"/>), which saves a
    /// small bundle a system call and costs a larger one the read of its head; the synchronous open's choice.
    /// </remarks>
    internal static Bundle Read(string path, long lazyFromBytes, OpenFileBound? bound = null, bool headFirst = false)
    {
        // Through the bare system calls when the file allows it: small files read whole, larger ones lazily.
        if (SmallFileReader.TryReadHeld(path, Math.Min(lazyFromBytes - 1, InMemoryFileBytes), headFirst, out var read, out var readLength, out var larger, out var identity, out var head, out var headLength))
            return ReadWholeFile(path, read, readLength);
        if (larger >= 0)
        {
            try
            {
                if (TryReadLazily(path, BundleFile.Adopt(path, larger, identity, bound), head, headLength) is { } lazy) return lazy;
            }
            finally
            {
                if (head.IsLent) BundleBuffers.Shared.Return(head);
            }
        }
        // The handle's open already knew the length; a FileStream over it would stat and advise the file again.
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        Stream? file = null;
        ZipArchive archive;
        try
        {
            var length = RandomAccess.GetLength(handle);
            // A small file costs less read whole than through the zip reader's many small reads and seeks.
            if (length <= InMemoryFileBytes)
            {
                BundleBuffer held;
                try
                {
                    held = ReadWhole(handle, (int)length);
                }
                finally
                {
                    handle.Dispose();
                }
                return ReadWholeFile(path, held, (int)length);
            }
            // Unbuffered underneath: the zip reader's small reads go through one buffer of its own.
            file = new BufferedStream(new FileStream(handle, FileAccess.Read, 1), 4096);
            archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e)
        {
            if (file is null) handle.Dispose();
            else file.Dispose();
            if (IsArchiveFailure(e)) throw NotAnArchive(e);
            throw;
        }
        return ReadFromArchive(path, archive, file, whole: null);
    }

    /// <summary>
    /// The directory of a plain archive from the file's end and its description from where the directory puts it;
    /// null (the file closed) for an archive the in-memory directory does not take, which the standard reader opens.
    /// </summary>
    private static Bundle? TryReadLazily(string path, BundleFile file, BundleBuffer head, int headLength)
    {
        BundleBuffer held = default;
        try
        {
            if (file.Length > int.MaxValue) return Declined(file);
            var length = (int)Math.Min(file.Length, TailBytes);
            while (true)
            {
                held = BundleBuffers.Shared.Rent(length);
                file.Read(file.Length - length, held.Span[..length], checkIdentity: false);
                var memory = InMemoryZip.TryOpen(held.Array, held.Offset, length, file.Length - length, out var directoryStart);
                if (memory is not null)
                {
                    // The bundle's from here: it keeps the directory's slice, or gives it back with the file when it fails.
                    var directory = held;
                    held = default;
                    return ReadFromMemory(path, memory, directory, file, head.IsLent ? head.Array.AsSpan(head.Offset, headLength) : default);
                }
                BundleBuffers.Shared.Return(held);
                held = default;
                // A directory larger than the end read: once more from its start, when that is held memory's size.
                if (directoryStart < 0 || file.Length - directoryStart > BundleBuffers.MaxBytes || file.Length - directoryStart <= length)
                    return Declined(file);
                length = (int)(file.Length - directoryStart);
            }
        }
        catch (Exception e)
        {
            if (held.IsLent) BundleBuffers.Shared.Return(held);
            file.Close();
            if (e is not AssetFormatException && AssetFormatException.IsMalformedInput(e)) throw AssetFormatException.From(e);
            throw;
        }
    }

    private static Bundle? Declined(BundleFile file)
    {
        file.Close();
        return null;
    }

    /// <summary>A small file read whole into a held slice, which the bundle keeps or gives back.</summary>
    private static Bundle ReadWholeFile(string path, BundleBuffer held, int length)
    {
        ZipArchive archive;
        byte[] whole;
        try
        {
            var memory = InMemoryZip.TryOpen(held.Array, held.Offset, length);
            if (memory is not null) return ReadFromMemory(path, memory, held);
            // Any other archive goes to the standard reader, over bytes of its own.
            whole = held.Span[..length].ToArray();
            BundleBuffers.Shared.Return(held);
            archive = new ZipArchive(new MemoryStream(whole, writable: false), ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (IsArchiveFailure(e))
        {
            throw NotAnArchive(e);
        }
        return ReadFromArchive(path, archive, file: null, whole);
    }

    // What reading a file's bytes and its archive directory throws when the file is not a bundle's archive.
    private static bool IsArchiveFailure(Exception e) => e is InvalidDataException or ArgumentException or IOException;

    private static AssetFormatException NotAnArchive(Exception e) => new($"not a bundle archive ({e.Message})", e);

    private static Bundle ReadFromArchive(string path, ZipArchive archive, Stream? file, byte[]? whole)
    {
        try
        {
            var entry = archive.GetEntry(BundleDescription.EntryName)
                ?? throw new AssetFormatException($"the archive has no {BundleDescription.EntryName}");
            if (entry.Length > MaxDescriptionBytes)
                throw new AssetFormatException($"{BundleDescription.EntryName} claims {entry.Length} bytes, more than the {MaxDescriptionBytes}-byte limit");
            // The builder stores the description first: its bytes stand straight after the first local header.
            var head = whole ?? ReadHead(file!, entry.Length);
            var description = LeadingStoredEntry.TryRead(head, BundleDescription.EntryName, out var stored) && stored.Length == entry.Length
                ? BundleDescription.Parse(Checked(BundleDescription.EntryName, stored, entry.Crc32))
                : BundleDescription.Parse(ReadEntry(entry, MaxDescriptionBytes));
            foreach (var asset in description.Assets)
                if (archive.GetEntry(asset.Entry) is null)
                    throw new AssetFormatException($"asset '{asset.Name}' is listed but its entry '{asset.Entry}' is missing");
            return new Bundle(FullPath(path), null, archive, description);
        }
        catch (Exception e)
        {
            archive.Dispose();
            if (e is not AssetFormatException && AssetFormatException.IsMalformedInput(e)) throw AssetFormatException.From(e);
            throw;
        }
    }

    /// <summary>
    /// Every byte of a small file, in a held slice at least that long. Bundles live long and a cache holds many
    /// at once: buffers of their own would be copied from generation to generation by every collection while they
    /// are held, and all collected when they are let go; the bundle buffers' slices are reused instead.
    /// </summary>
    private static BundleBuffer ReadWhole(Microsoft.Win32.SafeHandles.SafeFileHandle handle, int length)
    {
        var held = BundleBuffers.Shared.Rent(length);
        try
        {
            var bytes = held.Span;
            var filled = 0;
            while (filled < length)
            {
                var n = RandomAccess.Read(handle, bytes[filled..length], filled);
                if (n == 0) throw new EndOfStreamException($"the file ended after {filled} of its {length} bytes");
                filled += n;
            }
            return held;
        }
        catch
        {
            BundleBuffers.Shared.Return(held);
            throw;
        }
    }

    /// <summary>The bundle over an archive's directory: its bytes held whole, or (with <paramref name="file"/>) only the directory.</summary>
    private static Bundle ReadFromMemory(string path, InMemoryZip memory, BundleBuffer held, BundleFile? file = null, ReadOnlySpan<byte> head = default)
    {
        byte[]? rented = null;
        try
        {
            if (!memory.TryGetDescription(out var entry))
                throw new AssetFormatException($"the archive has no {BundleDescription.EntryName}");
            if (entry.Length > MaxDescriptionBytes)
                throw new AssetFormatException($"{BundleDescription.EntryName} claims {entry.Length} bytes, more than the {MaxDescriptionBytes}-byte limit");
            ReadOnlySpan<byte> json;
            // A stored description's CRC-32 is checked with its read below; an inflated one's as it is inflated.
            var crcChecked = !entry.IsStored || entry.CompressedLength != entry.Length;
            if (crcChecked)
                json = file is null ? ReadEntry(memory, entry, MaxDescriptionBytes) : ReadEntry(file, memory, entry, MaxDescriptionBytes, checkIdentity: false);
            else if (file is null)
                json = memory.DataOf(entry);
            else if (InMemoryZip.TryDataIn(head, entry, memory.DirectoryStart, out var inHead))
                json = inHead;
            else
            {
                var stored = file.ReadStored(entry, memory.DirectoryStart, checkIdentity: false);
                rented = stored.Array;
                json = stored;
            }
            // The builder's description checks its entries as it is read (or, read before, against this directory);
            // any other goes to the general reader.
            var description = KnownDescriptions.Shared.TryRead(json, entry.Crc, crcChecked, memory, out var missing);
            if (description is null)
            {
                description = BundleDescription.Parse(json);
                for (var i = 0; i < description.Assets.Count && missing < 0; i++)
                    if (!memory.TryGet(description.Assets[i].Entry, out _)) missing = i;
            }
            if (missing >= 0)
            {
                var asset = description.Assets[missing];
                throw new AssetFormatException($"asset '{asset.Name}' is listed but its entry '{asset.Entry}' is missing");
            }
            return new Bundle(FullPath(path), memory, null, description, file) { _held = held };
        }
        catch (Exception e)
        {
            BundleBuffers.Shared.Return(held);
            file?.Close();
            if (e is not AssetFormatException && AssetFormatException.IsMalformedInput(e)) throw AssetFormatException.From(e);
            throw;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // GetFullPath rebuilds the text to drop "." and ".." segments: a rooted path without them is full already.
    private static string FullPath(string path) =>
        Path.DirectorySeparatorChar == '/' && Path.IsPathFullyQualified(path) && !HasDotOrEmptySegment(path)
            ? path
            : Path.GetFullPath(path);

    /// <summary>Whether a '/' is followed by a '.' or another '/' anywhere in the path (in one pass, not one per pair).</summary>
    internal static bool HasDotOrEmptySegment(ReadOnlySpan<char> path)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            ref var first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(path));
            var slash = Vector128.Create((ushort)'/');
            var dot = Vector128.Create((ushort)'.');
            // Each step compares the chars from i and those one further on, so it stops a char short of the end.
            for (; i + Vector128<ushort>.Count < path.Length; i += Vector128<ushort>.Count)
            {
                var next = Vector128.LoadUnsafe(ref first, (nuint)(i + 1));
                if ((Vector128.Equals(Vector128.LoadUnsafe(ref first, (nuint)i), slash) & (Vector128.Equals(next, slash) | Vector128.Equals(next, dot))) != Vector128<ushort>.Zero)
                    return true;
            }
        }
        for (; i + 1 < path.Length; i++)
            if (path[i] == '/' && (path[i + 1] is '/' or '.')) return true;
        return false;
    }

    /// <summary>The first bytes of a file kept open: enough for a leading stored description of that length.</summary>
    private static byte[] ReadHead(Stream file, long descriptionLength)
    {
        file.Position = 0;
        var head = new byte[(int)Math.Min(file.Length, LeadingStoredEntry.HeaderBytes + descriptionLength)];
        file.ReadExactly(head);
        return head;
    }

    internal static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or AssetFormatException or DamagedEntryException or InvalidDataException
            or NotSupportedException or ArgumentException;

    /// <summary>Logs one error naming the file when an open failed for any reason a file can give.</summary>
    internal static bool IsOpenFailure(Exception e) => IsReadFailure(e) || AssetFormatException.IsMalformedInput(e);

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a failed open is reported to the launch of the flow that tried it")]
    internal static void LogOpenFailure(string path, Exception e)
    {
        ConsoleLog.Error($"bundle '{path}': cannot open: {e.Message}");
        EngineRuntime.TryCurrent?.OpenBundles.ReportOpenFailure(path, e);
    }

    /// <summary>Joins the open bundles of the launch of the flow that opened it; its unload leaves the same registry.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "an opened bundle joins the launch of the flow that opens it")]
    internal void Register()
    {
        // Numbered here, on the thread the open completes on, rather than by the workers that read files all at once
        // and would each take the counter's line from the others.
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        _registry = EngineRuntime.TryCurrent?.OpenBundles;
        _registry?.Add(this);
        if (_file is { Bound: null }) _registry?.Files.Add(_file);
    }

    private BundleRegistry? _registry;

    /// <summary>
    /// Opened on a worker: its unload hands the kept file to a closer instead of closing it on the unloading thread.
    /// Such opens come in batches, and a bundle is unloaded while the others still open files, which holds the
    /// kernel's lock on the file table a close needs; after an open on the calling thread nothing contends, and a
    /// close there costs less than waking a worker for it.
    /// </summary>
    internal bool OpenedOnWorker { get; set; }

    /// <summary>Reports the file as damaged to the open bundles it joined (a check a higher layer made failed); main thread.</summary>
    public void ReportDamaged(Exception reason) => _registry?.ReportDamaged(FilePath, reason);

    /// <summary>Whether the bundle has an asset of that name (full name, file name or stem), of the kind when given.</summary>
    public bool Contains(string name, AssetKind? kind = null) => Find(name, kind) is not null;

    /// <summary>The first asset of that name in the bundle's order, of the kind when one is given.</summary>
    internal BundleAssetEntry? Find(string name, AssetKind? kind = null) => Lookup.Find(name, kind);

    // Any thread may search first; two racing builds give equal tables, and one of them is kept.
    private AssetLookup Lookup =>
        Volatile.Read(ref _lookup) ?? Interlocked.CompareExchange(ref _lookup, new AssetLookup(Description.Assets), null) ?? _lookup!;

    /// <summary>Loads (or returns the cached) asset; logs one error naming the file and returns null when it fails.</summary>
    public object? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>
    /// Loads the asset of that name and kind (names may be shared across kinds: "hero" the template and
    /// "hero" the material); logs one error naming the file and returns null when it fails.
    /// </summary>
    public object? LoadAsset(string name, AssetKind? kind)
    {
        if (IsUnloaded)
        {
            ConsoleLog.Error($"bundle '{FilePath}': asset '{name}' requested after the bundle was unloaded");
            return null;
        }
        var entry = Find(name, kind);
        if (entry is null)
        {
            LogMissing(name, kind);
            return null;
        }
        if (TryGetLoaded(entry, out var cached)) return cached;
        byte[] bytes;
        try
        {
            bytes = ReadAssetBytes(entry);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            LogAssetFailure(entry, e);
            return null;
        }
        return DecodeAndCache(entry, bytes, prepared: null);
    }

    /// <summary>The asset when it is of type T; null (with an error) when it is missing or of another type.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        var asset = LoadAsset(name, AssetKinds.Of(typeof(T)));
        if (asset is null or T) return asset as T;
        ConsoleLog.Error($"bundle '{FilePath}': asset '{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>Loads an asset on a worker thread; the request completes on the main thread.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, AssetKind? kind = null) => new(this, name, kind);

    internal void LogMissing(string name, AssetKind? kind) =>
        ConsoleLog.Error(kind is null ? $"bundle '{FilePath}': no asset '{name}'" : $"bundle '{FilePath}': no {kind.Value.ToString().ToLowerInvariant()} asset '{name}'");

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadLoadedObjects"/> the assets loaded from it are destroyed
    /// (template prototypes, render data); otherwise they stay with their users until nothing refers to them. The kept
    /// file of a bundle opened on a worker is closed off this thread, soon after: counted in the launch's bound until
    /// then, and closed before the launch ends (<see cref="BackgroundFileCloser"/>).
    /// </summary>
    public void Unload(bool unloadLoadedObjects) => Unload(unloadLoadedObjects, closer: null);

    /// <summary>
    /// Unloads the bundles in their order, as <see cref="Unload(bool)"/> does each; their kept files are closed
    /// together, by several threads, and all closed on return.
    /// </summary>
    public static void UnloadTogether(IReadOnlyList<Bundle> bundles, bool unloadLoadedObjects)
    {
        var closer = new KeptFileCloser();
        try
        {
            foreach (var bundle in bundles) bundle.Unload(unloadLoadedObjects, closer);
        }
        finally
        {
            closer.CloseAll();
        }
    }

    private void Unload(bool unloadLoadedObjects, KeptFileCloser? closer)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        object[] loaded = [];
        // Against a worker keeping an asset: it makes the gate before it looks at IsUnloaded under it, and this looks
        // for the gate after marking the bundle, each with a full fence between, so either this finds the gate or the
        // worker finds the bundle unloaded and drops what it decoded.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _loadedGate) is { } gate)
            lock (gate)
            {
                if (_loaded is { Count: > 0 }) loaded = [.. _loaded.Values];
                _loaded = null;
            }
        var registry = _registry;
        registry?.Remove(this);
        if (unloadLoadedObjects)
            foreach (var asset in loaded) AssetLifetime.Destroy(asset);
        else if (loaded.Length > 0)
            registry?.KeepOrphans(loaded);
        lock (ArchiveGate)
        {
            _archive?.Dispose();
            if (closer is not null && _file is not null) closer.Add(_file);
            else if (OpenedOnWorker) _file?.CloseLater();
            else _file?.Close();
            // Under the gate: a read of an asset's bytes holds it and refuses an unloaded bundle, so nothing reads
            // the slice once it is given back. Taken once, however many threads unload.
            var held = _held;
            _held = default;
            if (held.IsLent) BundleBuffers.Shared.Return(held);
        }
    }

    /// <summary>Unloads the bundle together with its loaded objects.</summary>
    public void Dispose() => Unload(unloadLoadedObjects: true);

    // ---- loading internals ----------------------------------------------------------------------

    private Lock LoadedGate => Volatile.Read(ref _loadedGate) ?? Interlocked.CompareExchange(ref _loadedGate, new Lock(), null) ?? _loadedGate!;

    internal bool TryGetLoaded(BundleAssetEntry entry, out object? asset)
    {
        asset = null;
        // No gate yet: nothing was ever kept.
        if (Volatile.Read(ref _loadedGate) is not { } gate) return false;
        lock (gate) return _loaded is not null && _loaded.TryGetValue(entry, out asset);
    }

    /// <summary>
    /// The raw bytes of an asset; safe from any thread. An entry that is missing, fails its CRC-32, does not inflate
    /// or holds another size than declared throws <see cref="DamagedEntryException"/>: the open checked the file's
    /// directory, so its bytes have changed since it was written.
    /// </summary>
    internal byte[] ReadAssetBytes(BundleAssetEntry entry)
    {
        lock (ArchiveGate)
        {
            if (IsUnloaded) throw new ObjectDisposedException(FilePath, "the bundle was unloaded");
            try
            {
                if (_memory is not null)
                {
                    if (!_memory.TryGet(entry.Entry, out var found)) throw new AssetFormatException($"entry '{entry.Entry}' is missing");
                    return _file is null ? ReadEntry(_memory, found) : ReadEntry(_file, _memory, found, MaxEntryBytes, checkIdentity: true);
                }
                var zip = _archive!.GetEntry(entry.Entry) ?? throw new AssetFormatException($"entry '{entry.Entry}' is missing");
                return ReadEntry(zip);
            }
            catch (AssetFormatException e)
            {
                throw new DamagedEntryException(entry.Entry, e.Message, e);
            }
            catch (InvalidDataException e)
            {
                throw new DamagedEntryException(entry.Entry, $"entry '{entry.Entry}' does not inflate: {e.Message}", e);
            }
        }
    }

    /// <summary>Decodes on the main thread (templates and materials resolve other assets) and caches.</summary>
    internal object? DecodeAndCache(BundleAssetEntry entry, byte[] bytes, object? prepared)
    {
        if (IsUnloaded) return null;
        if (TryGetLoaded(entry, out var cached)) return cached;
        _decoding ??= new HashSet<BundleAssetEntry>(ReferenceEqualityComparer.Instance);
        if (!_decoding.Add(entry))
        {
            ConsoleLog.Error($"bundle '{FilePath}': asset '{entry.Name}' refers to itself");
            return null;
        }
        try
        {
            var asset = prepared ?? AssetDecoder.Decode(entry.Kind, entry.Name, bytes, this, Describe(entry));
            lock (LoadedGate)
            {
                // Unload marks the bundle before it takes the cache: a decode finishing after it is not kept.
                if (IsUnloaded) return asset;
                _loaded ??= new Dictionary<BundleAssetEntry, object>(ReferenceEqualityComparer.Instance);
                if (_loaded.TryGetValue(entry, out var raced)) return raced;
                _loaded[entry] = asset;
            }
            return asset;
        }
        catch (AssetFormatException e)
        {
            LogAssetFailure(entry, e);
            return null;
        }
        finally
        {
            _decoding.Remove(entry);
        }
    }

    /// <summary>Logs one error naming the file and the asset; a damaged entry is reported to the open bundles too (main thread).</summary>
    internal void LogAssetFailure(BundleAssetEntry entry, Exception e)
    {
        ConsoleLog.Error($"{Describe(entry)}: cannot load: {e.Message}");
        if (e is DamagedEntryException damaged) _registry?.ReportDamaged(FilePath, damaged);
    }

    private string Describe(BundleAssetEntry entry) => $"bundle '{FilePath}' asset '{entry.Name}'";

    /// <summary>
    /// An entry's bytes, read as a stream: the buffer grows with what really arrives (never past the declared size
    /// or the cap), and an entry that holds more or fewer bytes than its directory declares is refused.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long cap = MaxEntryBytes)
    {
        CheckClaim(entry.FullName, entry.Length, entry.CompressedLength, cap);
        using var stream = entry.Open();
        var bytes = ReadStream(entry.FullName, entry.Length, stream);
        CheckCrc(entry.FullName, bytes, entry.Crc32);
        return bytes;
    }

    private static byte[] ReadEntry(InMemoryZip zip, in InMemoryZip.Entry entry, long cap = MaxEntryBytes)
    {
        CheckClaim(entry.Name, entry.Length, entry.CompressedLength, cap);
        if (!entry.IsStored)
        {
            using var stream = zip.Open(entry);
            var inflated = ReadStream(entry.Name, entry.Length, stream);
            CheckCrc(entry.Name, inflated, entry.Crc);
            return inflated;
        }
        if (entry.CompressedLength != entry.Length)
            throw new AssetFormatException($"entry '{entry.Name}' is stored as {entry.CompressedLength} bytes but declares {entry.Length}");
        return Checked(entry.Name, zip.DataOf(entry), entry.Crc).ToArray();
    }

    /// <summary>An entry of a lazily opened bundle, read from its file where the directory puts it and checked as the others are.</summary>
    private static byte[] ReadEntry(BundleFile file, InMemoryZip zip, in InMemoryZip.Entry entry, long cap, bool checkIdentity)
    {
        CheckClaim(entry.Name, entry.Length, entry.CompressedLength, cap);
        if (entry.IsStored && entry.CompressedLength != entry.Length)
            throw new AssetFormatException($"entry '{entry.Name}' is stored as {entry.CompressedLength} bytes but declares {entry.Length}");
        var stored = file.ReadStored(entry, zip.DirectoryStart, checkIdentity);
        try
        {
            if (entry.IsStored) return Checked(entry.Name, stored, entry.Crc).ToArray();
            using var stream = new DeflateStream(new MemoryStream(stored.Array!, stored.Offset, stored.Count, writable: false), CompressionMode.Decompress);
            var inflated = ReadStream(entry.Name, entry.Length, stream);
            CheckCrc(entry.Name, inflated, entry.Crc);
            return inflated;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(stored.Array!);
        }
    }

    /// <summary>The bytes when their CRC-32 is the one the archive recorded for the entry.</summary>
    private static ReadOnlySpan<byte> Checked(string name, ReadOnlySpan<byte> bytes, uint crc)
    {
        CheckCrc(name, bytes, crc);
        return bytes;
    }

    internal static void CheckCrc(string name, ReadOnlySpan<byte> bytes, uint crc)
    {
        if (Crc32.HashToUInt32(bytes) != crc)
            throw new DamagedEntryException(name, $"entry '{name}' fails its CRC-32 check: its bytes are not the ones the archive recorded");
    }

    private static void CheckClaim(string name, long declared, long compressed, long cap)
    {
        if (declared < 0 || declared > cap) throw new AssetFormatException($"entry '{name}' claims {declared} bytes, more than the {cap}-byte limit");
        if (declared > compressed * MaxDeflateRatio + 1024)
            throw new AssetFormatException($"entry '{name}' claims {declared} bytes from {compressed} compressed bytes");
    }

    private static byte[] ReadStream(string name, long declared, Stream stream)
    {
        var bytes = new byte[(int)Math.Min(declared, FirstChunkBytes)];
        var filled = 0;
        while (true)
        {
            if (filled == bytes.Length)
            {
                if (filled == declared)
                {
                    // Exactly the declared size; anything further means the directory lied.
                    if (stream.ReadByte() >= 0) throw new AssetFormatException($"entry '{name}' holds more than the {declared} bytes it declares");
                    return bytes;
                }
                Array.Resize(ref bytes, (int)Math.Min(declared, (long)bytes.Length * 2));
            }
            var n = stream.Read(bytes, filled, bytes.Length - filled);
            if (n == 0) throw new AssetFormatException($"entry '{name}' ends after {filled} of the {declared} bytes it declares");
            filled += n;
        }
    }

    // ---- asset references from templates and materials -----------------------------------------

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a class-wide look-up by name among the bundles of the calling flow's launch")]
    object? IAssetResolver.ResolveAsset(string name, string? bundleName, AssetKind? kind) =>
        Locate(name, bundleName, kind, EngineRuntime.TryCurrent?.OpenBundles) is { } owner ? owner.LoadAsset(name, kind) : null;

    /// <summary>
    /// The bundle that answers a reference: the named one, else this bundle, else its open dependencies breadth
    /// first, nearest first (each visited once). Safe from any thread (the registry locks).
    /// </summary>
    private Bundle? Locate(string name, string? bundleName, AssetKind? kind, BundleRegistry? registry)
    {
        if (bundleName is not null)
        {
            var named = string.Equals(bundleName, Name, StringComparison.Ordinal) ? this : registry?.Find(bundleName);
            return named is not null && named.Contains(name, kind) ? named : null;
        }
        if (Contains(name, kind)) return this;
        if (registry is null) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal) { Name };
        var queue = new Queue<string>(Dependencies);
        while (queue.Count > 0)
        {
            var depName = queue.Dequeue();
            if (!seen.Add(depName)) continue;
            var dep = registry.Find(depName);
            if (dep is null) continue;
            if (dep.Contains(name, kind)) return dep;
            foreach (var next in dep.Dependencies) queue.Enqueue(next);
        }
        return null;
    }

    /// <summary>
    /// On a worker, before the main thread builds a template or material from <paramref name="json"/>: decodes
    /// the models and textures it names (a named material's textures too) into their bundles' caches, so that
    /// the build finds them ready. What fails here is left for the build, which reports it once.
    /// </summary>
    internal void PrefetchReferences(byte[] json, BundleRegistry? registry, int depth = 0)
    {
        foreach (var (name, bundleName) in AssetReferences.Collect(json))
        {
            if (IsUnloaded) return;
            if (Locate(name, bundleName, AssetKind.Model, registry) is { } modelOwner)
            {
                modelOwner.Prefetch(modelOwner.Find(name, AssetKind.Model)!);
                continue;
            }
            if (depth == 0 && Locate(name, bundleName, AssetKind.Material, registry) is { } materialOwner)
            {
                try
                {
                    materialOwner.PrefetchReferences(materialOwner.ReadAssetBytes(materialOwner.Find(name, AssetKind.Material)!), registry, depth + 1);
                }
                catch (Exception e) when (IsReadFailure(e) || e is ObjectDisposedException)
                {
                    // Left for the main thread's load, which reports it.
                }
                continue;
            }
            if (Locate(name, bundleName, AssetKind.Texture, registry) is { } textureOwner) textureOwner.Prefetch(textureOwner.Find(name, AssetKind.Texture)!);
        }
    }

    private void Prefetch(BundleAssetEntry entry)
    {
        if (IsUnloaded || TryGetLoaded(entry, out _)) return;
        object asset;
        try
        {
            asset = AssetDecoder.Decode(entry.Kind, entry.Name, ReadAssetBytes(entry), null, string.Empty);
        }
        catch (Exception)
        {
            // Whatever went wrong happens again in the main thread's load, which reports it once.
            return;
        }
        lock (LoadedGate)
        {
            // Unload marks the bundle before it takes the cache, so a decode that finishes after it is dropped here.
            if (!IsUnloaded)
            {
                _loaded ??= new Dictionary<BundleAssetEntry, object>(ReferenceEqualityComparer.Instance);
                if (_loaded.TryAdd(entry, asset)) return;
            }
        }
        AssetLifetime.Destroy(asset);
    }

    public override string ToString() => $"{Name} ({FilePath})";
}
