namespace BundleBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("bundle-builder: not ready yet");
        return 1;
    }
}
