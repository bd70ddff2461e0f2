using GameHost.Framework;

// Phase classes of the tests; the registry creates each by its full class name.

public abstract class JournalPhase : GameProcedureNode
{
    public static readonly List<string> Journal = new();

    public override void OnEnter(object[] paramsList) =>
        Journal.Add(GetType().Name + ".enter(" + string.Join(",", paramsList) + ")");

    public override void OnExit() => Journal.Add(GetType().Name + ".exit");
}

public class TestPhaseA : JournalPhase
{
}

public class TestPhaseB : JournalPhase
{
}

/// <summary>Moves on to <see cref="TestPhaseB"/> from inside its own entry.</summary>
public class TestPhaseForwarding : JournalPhase
{
    public override void OnEnter(object[] paramsList)
    {
        base.OnEnter(paramsList);
        GameProcedure.ChangeTo<TestPhaseB>(["forwarded"]);
        Journal.Add("TestPhaseForwarding.after-switch");
    }
}

/// <summary>Cannot be created by class name: it has no parameterless constructor.</summary>
public class TestPhaseWithoutDefaultConstructor(int value) : GameProcedureNode
{
    public int Value { get; } = value;
}

/// <summary>The first phase of test launches that do not run the built-in road: it does nothing.</summary>
public class TestIdlePhase : GameProcedureNode
{
}
