namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("game-host: not ready yet");
        return 1;
    }
}
