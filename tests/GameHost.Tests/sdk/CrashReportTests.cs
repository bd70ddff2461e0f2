/*
 * Checks which failures reach the crash bridge and what text they arrive with. Failures enter in
 * three ways: a component that throws during a frame, the unhandled-exception handler, and error
 * lines in the console log. Reports reads the resulting bridge calls as pairs of user and report,
 * and most tests count them first so that only new ones are judged. The last two tests call
 * CrashReportText directly to check how lines are parsed and stacks are cleaned.
 */
using Engine.Logging;
using Engine.Scene;
using GameHost.Sdk;
using Xunit;

namespace GameHost.Tests.Sdk;

public sealed class CrashReportTests
{
    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("the unit has no model");
    }

    private static List<(string User, string Report)> Reports(SdkHost sdk) =>
        sdk.CallsOf("LogErrorToCrash").Select(c => (c.Arguments[0]!, c.Arguments[1]!)).ToList();

    [Fact]
    public void An_exception_thrown_by_a_component_is_reported_with_its_class_its_message_and_the_user()
    {
        using var sdk = new SdkHost("""{ "userId": "u-8" }""");
        // The first field of the login text is the user ID that the report must carry.
        sdk.Host.Game.LoginChannelCallback("u-8|t|a|false");
        var before = Reports(sdk).Count;
        new SceneObject("bad").AddComponent<Thrower>();
        // Thrower throws in every frame it gets, so a single frame is run to expect a single
        // report.
        sdk.Host.Frames(1);

        var (user, report) = Assert.Single(Reports(sdk).Skip(before));
        Assert.Equal("u-8", user);
        // A report opens with the class name, the message and the place of the failure, then sets
        // the stack between two rows of asterisks.
        Assert.StartsWith("ReportException: InvalidOperationException the unit has no model (in Thrower.OnFrame on 'bad')\n*********\n", report);
        Assert.Contains("Thrower.OnFrame", report);
        Assert.EndsWith("\n*********", report);
    }

    [Fact]
    public void Every_unhandled_exception_is_reported_whatever_its_class()
    {
        using var sdk = new SdkHost();
        var before = Reports(sdk).Count;
        foreach (var e in new Exception[] { new("base"), new ArgumentException("argument"), new NullReferenceException("null") })
        {
            try
            {
                // An exception gets its stack trace only when it is thrown, and the last check
                // looks for this method in that trace.
                throw e;
            }
            catch (Exception caught)
            {
                // The handler is called directly, because a truly unhandled exception would end
                // the test process.
                CrashAgent.OnUnhandledException(Hooks(), null, new UnhandledExceptionEventArgs(caught, true));
            }
        }
        var reports = Reports(sdk).Skip(before).Select(r => r.Report).ToList();
        Assert.Equal(3, reports.Count);
        Assert.StartsWith("ReportException: Exception base\n", reports[0]);
        Assert.StartsWith("ReportException: ArgumentException argument\n", reports[1]);
        Assert.StartsWith("ReportException: NullReferenceException null\n", reports[2]);
        Assert.Contains("CrashReportTests.Every_unhandled_exception_is_reported_whatever_its_class ()", reports[0]);
    }

    [Fact]
    public void Only_error_and_exception_lines_are_reported()
    {
        using var sdk = new SdkHost();
        var before = Reports(sdk).Count;
        ConsoleLog.Warning("a warning");
        ConsoleLog.Assert(false, "an assertion");
        ConsoleLog.Info("a line");
        Assert.Equal(before, Reports(sdk).Count);
        // A plain error line has no exception class, so it is reported under the name
        // EngineLogError.
        ConsoleLog.Error("plain error line");
        var report = Reports(sdk).Last().Report;
        Assert.StartsWith("ReportException: EngineLogError plain error line\n", report);
    }

    [Fact]
    public void A_report_that_logs_an_error_does_not_report_itself_again()
    {
        using var sdk = new SdkHost();
        var delivered = new List<string>();
        // A bridge that logs while it hands the report over re-enters the log hook on this thread.
        Hooks().Deliver = report =>
        {
            delivered.Add(report);
            // This line passes through the same log hook while a report is still being delivered.
            // Without a guard it would call Deliver again without end.
            ConsoleLog.Error("logged while reporting");
        };
        ConsoleLog.Error("first");
        Assert.StartsWith("ReportException: EngineLogError first\n", Assert.Single(delivered));
        // The guard holds only during a delivery: the next error is reported, giving two
        // deliveries and not four.
        ConsoleLog.Error("second");
        Assert.Equal(2, delivered.Count);
    }

    /// <summary>
    /// An error line is parsed only after the "Unhandled Exception:" prefix. Base.DataError loses
    /// its namespace, the reason ends before " at ", and the rest becomes the stack. An exception
    /// line is split at its first colon, and the reason keeps its line breaks. In a Lua error the
    /// stack follows "stack traceback:" and is broken up into one frame per line.
    /// </summary>
    [Theory]
    [InlineData(LogSeverity_Enum.LogError, "Unhandled Exception: Base.DataError: Object not set at Foo.Bar () [0x00000] in <filename unknown>:0 ", "DataError", "Object not set", "Foo.Bar ()")]
    [InlineData(LogSeverity_Enum.LogError, "no prefix here", null, null, "")]
    [InlineData(LogSeverity_Enum.LogException, "KeyNotFoundException: no key\nmore", "KeyNotFoundException", "no key\nmore", "")]
    [InlineData(LogSeverity_Enum.LogException, "something broke", null, null, "")]
    [InlineData(LogSeverity_Enum.LogError, "Unhandled Exception: LuaScriptException: a.lua:3: bad stack traceback: [C]: in f [string]: x", "LuaScriptException", "a.lua:3: bad ", "[C]: in f \n[string]: x")]
    public void Log_lines_are_parsed_into_name_reason_and_stack(LogSeverity_Enum severity, string line, string? name, string? reason, string stackTail)
    {
        var stack = "";
        var parsed = CrashReportText.Parse(severity, line, ref stack);
        Assert.Equal((name, reason), parsed);
        Assert.EndsWith(stackTail, stack);
    }

    [Fact]
    public void A_stack_is_cleaned_line_by_line()
    {
        // Blank lines, the System line and the constructor line disappear. Colons turn into dots,
        // so Foo:Bar becomes Foo.Bar and X:12 becomes X.12, but Y.cs:3 keeps its colon and loses
        // the path before /assets.
        var cleaned = CrashReportText.Clean("  Foo:Bar (at Assets/X:12)\n\nSystem.Collections.Generic.List:Add\nA..ctor ()\nQ:R (at /root/assets/Y.cs:3)\n");
        Assert.Equal("Foo.Bar (at Assets/X.12)\nQ.R (at /assets/Y.cs:3)\n", cleaned);
    }

    /// <summary>
    /// The hooks belong to the current launch, so an SdkHost has to exist before this is called.
    /// </summary>
    private static CrashAgent.Hooks Hooks() => Engine.LaunchServices.Current.Get<CrashAgent.Hooks>();
}
