namespace GameHost.HotUpdate.Db;

public static partial class QZDBManager
{
    /// <summary>One entry of the name cache: the file's path below its "release/" folder and where that folder is.</summary>
    public struct ReslibFileItem
    {
        public string url;
        public int location;
    }
}
