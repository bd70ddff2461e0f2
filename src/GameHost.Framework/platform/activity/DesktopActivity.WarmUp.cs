namespace GameHost.Framework.Platform.Activity;

public sealed partial class DesktopActivity
{
    /// <summary>
    /// Takes messages off a list of its own as the first delivery takes them off the pending ones (the list's
    /// code over its entries is made at run time, not ahead of time): the frame of the first message the
    /// platform sends, the login reply, no longer pays for it. Nothing is sent.
    /// </summary>
    public static void WarmUp()
    {
        var pending = new List<(double Due, string Method, string Text)> { (0, "warm", "up"), (0, "warm", "up"), (2, "later", "") };
        foreach (var message in TakeDue(pending, 1)) _ = message.Method.Length + message.Text.Length;
        _ = pending.Count;
    }
}
