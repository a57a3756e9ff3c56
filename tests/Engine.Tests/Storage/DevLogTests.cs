/*
 * Checks that DevLog forwards to the log of the current engine context, turning values into text
 * (42 becomes "42", null becomes "null"). Its calls disappear, arguments included, for a caller
 * built without the development symbol.
 */
namespace Volkari.Engine.Tests.Storage;

[Collection("Engine")]
public class DevLogTests
{
    [Fact]
    public void Development_log_calls_reach_the_context_log_at_their_level()
    {
        using var engine = new TestEngine();
        var entries = new List<LogEntry>();
        engine.Context.Log.AddSink(entries.Add);

        DevLog.Info("i");
        DevLog.Warning(42);
        DevLog.Error(null);

        Assert.Equal(
            new[] { (LogLevel.Info, "i"), (LogLevel.Warning, "42"), (LogLevel.Error, "null") },
            entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Without_the_development_symbol_the_calls_and_their_arguments_vanish()
    {
        using var engine = new TestEngine();
        var entries = new List<LogEntry>();
        engine.Context.Log.AddSink(entries.Add);

        // The result counts arguments that were evaluated, so zero proves they were skipped too.
        int evaluated = ReleaseCallers.LogEverything();

        Assert.Equal(0, evaluated);
        Assert.Empty(entries);
    }
}
