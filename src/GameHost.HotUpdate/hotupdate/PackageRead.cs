using System.Collections;
using Engine.Net;
using GameHost.Framework.Files;
using GameHost.Framework.Logging;

namespace GameHost.HotUpdate;

/// <summary>One file read from the package through the request service, written to a side file and renamed over its target.</summary>
internal sealed class PackageRead
{
    private readonly string _path;
    private readonly bool _optional;
    private HttpRequest? _request;

    public PackageRead(string path, bool optional = false)
    {
        _path = path;
        _optional = optional;
    }

    /// <summary>The file's bytes, or null when it could not be read (logged unless optional).</summary>
    public byte[]? Bytes => _request is { IsSuccess: true } r ? r.Bytes : null;

    /// <summary>Starts the read (once), so that reads of several files run together; <see cref="Run"/> waits for it.</summary>
    public void Start() => _request ??= HttpRequest.Get(new Uri(Path.GetFullPath(_path)).AbsoluteUri).Send();

    public IEnumerator Run()
    {
        Start();
        yield return _request;
        if (!_request!.IsSuccess && !_optional) Logger.LogError($"package file {_path} cannot be read ({_request.Error}); it is skipped");
    }

    /// <summary>As <see cref="WriteTo"/> for several reads in one step, in their order; the result tells whether all of them wrote.</summary>
    public static DiskStep<bool> WriteAll(IReadOnlyList<(PackageRead Read, string Target)> writes, string sideFolder)
    {
        var ready = writes.Where(w => w.Read.Bytes is not null).Select(w => (Bytes: w.Read.Bytes!, w.Target)).ToList();
        return new DiskStep<bool>(problems =>
        {
            var all = true;
            foreach (var (bytes, target) in ready) all &= Write(target, bytes, sideFolder, problems);
            return all && ready.Count == writes.Count;
        }, onWorker: ready.Count > 0);
    }

    /// <summary>
    /// Writes the bytes read through a side file in <paramref name="sideFolder"/>, on a worker (the write waits for
    /// the disk's flush); an unreadable source writes nothing. The step's result tells whether it wrote.
    /// </summary>
    public DiskStep<bool> WriteTo(string target, string sideFolder) => WriteAll([(this, target)], sideFolder);

    /// <summary>As <see cref="WriteTo"/> when the bytes hold the expected digest; the step's result is the digest found ("" when unreadable or unwritten).</summary>
    public DiskStep<string> WriteVerified(string target, string expected, string sideFolder)
    {
        if (Bytes is not { } bytes) return new DiskStep<string>(_ => string.Empty, onWorker: false);
        return new DiskStep<string>(problems =>
        {
            var digest = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(bytes));
            if (digest == expected && !Write(target, bytes, sideFolder, problems)) return string.Empty;
            return digest;
        });
    }

    private static bool Write(string target, byte[] bytes, string sideFolder, List<string> problems)
    {
        if (AtomicFile.TryWriteAllBytes(target, bytes, sideFolder, out var error)) return true;
        problems.Add($"cannot write {target}: {error}");
        return false;
    }
}
