using GameHost.LuaBridge.Seams;


namespace GameHost.HotUpdate.Db;

/// <summary>The update layer behind the script layer's seam: the file index of <see cref="QZDBManager"/>.</summary>
internal sealed class QZDBScriptFileIndex : IScriptFileIndex
{
    public IEnumerable<string> LuaFiles() => QZDBManager.GetLuaFiles();

    public string? RealFileName(string name) => QZDBManager.GetRealFileName(name);

    public string? FileDigest(string name) => QZDBManager.GetFileDigest(name);

    internal static void Provide() => Engine.LaunchServices.Provide<IScriptFileIndex>(static () => new QZDBScriptFileIndex());
}
