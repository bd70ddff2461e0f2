namespace Scripting.Binding;

/// <summary>
/// What a script is told of a fault the runtime itself raised inside a bound member: the runtime's stock text for a
/// null, an overflow, an index or a cast says nothing to a script's author, so such a text is put in the binder's
/// words. A message the host wrote itself is passed on as it is; the exception stays the state's last host error
/// for the log either way.
/// </summary>
internal static class HostFaultText
{
    public static string For(Exception e) => e switch
    {
        NullReferenceException when IsStock(e, new NullReferenceException()) => "it ran into a missing value (a nil, or an object that is gone)",
        OverflowException when IsStock(e, new OverflowException()) => "a number was outside the range it can take",
        DivideByZeroException when IsStock(e, new DivideByZeroException()) => "a number was divided by zero",
        NotFiniteNumberException when IsStock(e, new NotFiniteNumberException()) => "a number was not finite",
        ArithmeticException when IsStock(e, new ArithmeticException()) => "a number was outside the range it can take",
        IndexOutOfRangeException when IsStock(e, new IndexOutOfRangeException()) => "an index was outside its range",
        InvalidCastException when IsStock(e, new InvalidCastException()) || e.Message.StartsWith(CastText, StringComparison.Ordinal) =>
            "a value was of the wrong kind",
        ArrayTypeMismatchException when IsStock(e, new ArrayTypeMismatchException()) => "a value was of the wrong kind for its list",
        _ => e.Message,
    };

    // The runtime's words for a failed cast of an object, which name the two types.
    private const string CastText = "Unable to cast object of type";

    private static bool IsStock(Exception e, Exception stock) => string.Equals(e.Message, stock.Message, StringComparison.Ordinal);
}
