using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Services;

/// <summary>
/// Analytics of the window and the headless host: the switches, each change written to the log.
/// It starts as an engine's analytics does before the game says otherwise: on, with tracking
/// limited and performance reporting off.
/// </summary>
public sealed class LocalAnalytics(World world) : IAnalyticsService
{
    private bool initializeOnStartup = true;
    private bool enabled = true;
    private bool limitUserTracking = true;
    private bool deviceStatsEnabled = true;
    private bool performanceReportingEnabled;

    public bool InitializeOnStartup { get => initializeOnStartup; set => Change(ref initializeOnStartup, value, "initialise at start-up"); }

    public bool Enabled { get => enabled; set => Change(ref enabled, value, "enabled"); }

    public bool LimitUserTracking { get => limitUserTracking; set => Change(ref limitUserTracking, value, "limit user tracking"); }

    public bool DeviceStatsEnabled { get => deviceStatsEnabled; set => Change(ref deviceStatsEnabled, value, "device statistics"); }

    public bool PerformanceReportingEnabled
    {
        get => performanceReportingEnabled;
        set => Change(ref performanceReportingEnabled, value, "performance reporting");
    }

    private void Change(ref bool field, bool value, string what)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        world.Logger.Info($"Analytics: {what} = {(value ? "on" : "off")}");
    }
}
