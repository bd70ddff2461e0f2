/// <summary>Where answered path queries go: the scripts' result function, or a test's list.</summary>
public interface IPathResultReceiver
{
    void ReceivePathResult(int func, int[] path);
}
