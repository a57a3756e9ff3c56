using Volkari.Game.Vendors;
using Volkari.Service;

namespace Volkari.Game.Tests.Launch;

[Collection("Engine")]
public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static string[] Sent() => VendorJournal.Timeline.Select(c => c.ToString()).ToArray();

    public static TheoryData<string, int, string[]> Operations => new()
    {
        {
            nameof(AnalyticsService.LevelStart), 1, new[]
            {
                "progression-analytics.ProgressionEvent(status=Start, progression=1)",
                "event-analytics.ProgressionEvent(type=Started, environment=LevelProgress, stage=1)",
                "event-analytics.CustomEvent(name=level_started, value=1)",
            }
        },
        {
            nameof(AnalyticsService.LevelComplete), 0, new[]
            {
                "progression-analytics.ProgressionEvent(status=Complete, progression=0)",
                "event-analytics.ProgressionEvent(type=Completed, environment=LevelProgress, stage=0)",
                "event-analytics.CustomEvent(name=level_completed, value=0)",
            }
        },
        {
            nameof(AnalyticsService.LevelFail), -3, new[]
            {
                "progression-analytics.ProgressionEvent(status=Fail, progression=-3)",
                "event-analytics.ProgressionEvent(type=Failed, environment=LevelProgress, stage=-3)",
                "event-analytics.CustomEvent(name=level_failed, value=-3)",
            }
        },
        {
            // a retry: a new start for progression analytics, no progression event for event analytics
            nameof(AnalyticsService.LevelRestart), 12345, new[]
            {
                "progression-analytics.ProgressionEvent(status=Start, progression=12345)",
                "event-analytics.CustomEvent(name=level_restart, value=12345)",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_events_in_order_with_the_level_as_plain_digits(string operation, int level, string[] expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // a culture with group separators and another minus sign must not change the text
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
        try
        {
            typeof(AnalyticsService).GetMethod(operation)!.Invoke(null, new object[] { level });
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(expected, Sent());
    }

    [Fact]
    public void A_retry_after_a_lost_stage_reports_the_restart_and_then_a_fresh_start_of_the_same_level()
    {
        AnalyticsService.LevelFail(2);
        VendorServices.ResetForTests();

        AnalyticsService.LevelRestart(2);
        AnalyticsService.LevelStart(2);

        Assert.Equal(
            new[]
            {
                "progression-analytics.ProgressionEvent(status=Start, progression=2)",
                "event-analytics.CustomEvent(name=level_restart, value=2)",
                "progression-analytics.ProgressionEvent(status=Start, progression=2)",
                "event-analytics.ProgressionEvent(type=Started, environment=LevelProgress, stage=2)",
                "event-analytics.CustomEvent(name=level_started, value=2)",
            },
            Sent());
    }

    [Fact]
    public void A_failing_service_call_reaches_the_caller_and_stops_the_rest_of_that_report()
    {
        EventAnalytics.Journal.BeforeCall = _ => throw new InvalidOperationException("queue full");

        var ex = Assert.Throws<InvalidOperationException>(() => AnalyticsService.LevelComplete(3));

        Assert.Equal("queue full", ex.Message);
        Assert.Equal(new[] { "progression-analytics.ProgressionEvent(status=Complete, progression=3)" }, Sent());
    }
}
