namespace Glyphfray.Engine.Services;

/// <summary>
/// The engine's analytics and performance reporting, as far as the game switches them: whether
/// analytics starts with the game, runs, limits user tracking and collects device statistics, and
/// whether crash and performance reports are sent. Nothing leaves the machine: there is no
/// analytics backend, so <see cref="LocalAnalytics"/> (both hosts) keeps and logs the switches.
/// Tests use <see cref="MemoryAnalytics"/>.
/// </summary>
public interface IAnalyticsService
{
    bool InitializeOnStartup { get; set; }

    bool Enabled { get; set; }

    bool LimitUserTracking { get; set; }

    bool DeviceStatsEnabled { get; set; }

    bool PerformanceReportingEnabled { get; set; }
}
