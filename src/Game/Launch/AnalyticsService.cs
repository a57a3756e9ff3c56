using System.Globalization;
using Volkari.Game.Vendors;

namespace Volkari.Service;

/// <summary>
/// Reports stage start, win, loss and retry to both analytics services, synchronously; whatever a service raises
/// reaches the caller. The level is the 1-based number shown to the player.
/// </summary>
public static class AnalyticsService
{
    private const string LevelStartEvent = "level_started";
    private const string LevelCompleteEvent = "level_completed";
    private const string LevelFailEvent = "level_failed";
    private const string LevelRestartEvent = "level_restart";
    private const string ProgressionEnvironment = "LevelProgress";

    public static void LevelStart(int level)
    {
        string text = LevelText(level);
        ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, text);
        EventAnalytics.NewProgressionEvent(EventProgressionType.Started, ProgressionEnvironment, text);
        EventAnalytics.NewCustomEvent(LevelStartEvent, text);
    }

    public static void LevelComplete(int level)
    {
        string text = LevelText(level);
        ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Complete, text);
        EventAnalytics.NewProgressionEvent(EventProgressionType.Completed, ProgressionEnvironment, text);
        EventAnalytics.NewCustomEvent(LevelCompleteEvent, text);
    }

    public static void LevelFail(int level)
    {
        string text = LevelText(level);
        ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Fail, text);
        EventAnalytics.NewProgressionEvent(EventProgressionType.Failed, ProgressionEnvironment, text);
        EventAnalytics.NewCustomEvent(LevelFailEvent, text);
    }

    /// <summary>A retry counts as a new start for progression analytics; event analytics gets only its custom event.</summary>
    public static void LevelRestart(int level)
    {
        string text = LevelText(level);
        ProgressionAnalytics.NewProgressionEvent(ProgressionStatus.Start, text);
        EventAnalytics.NewCustomEvent(LevelRestartEvent, text);
    }

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);
}
