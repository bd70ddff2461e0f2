namespace GameHost.Framework.Platform.Activity;

/// <summary>One call that the system made on the desktop activity, as tests read it back.</summary>
/// <param name="Method">The method name as the system called it ("callLogin", "GetNotchHeight", ...).</param>
/// <param name="Arguments">The arguments as texts (numbers in invariant form).</param>
/// <param name="TimeUtc">When the call was made.</param>
/// <param name="Frame">The engine frame during which it was made.</param>
public sealed record ActivityCall(string Method, IReadOnlyList<string?> Arguments, DateTime TimeUtc, int Frame);
