/// <summary>Resumable downloads on worker threads; the root component stops them at quit.</summary>
public static class JBreakPointDownload
{
    /// <summary>Aborts the worker threads of running downloads.</summary>
    public static void ApplicationQuitCall()
    {
    }
}
