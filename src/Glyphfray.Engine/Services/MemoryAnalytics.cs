/*
 * Routes the property setters through one method, which changes the backing field and appends to a
 * shared list in call order, so a test can check both the final switches and the sequence of
 * writes.
 */
namespace Glyphfray.Engine.Services;

/// <summary>
/// Analytics for tests: plain switches, every write recorded ("Enabled=False"), and
/// <see cref="Fail"/> makes every write throw, as a broken analytics service might.
/// </summary>
public sealed class MemoryAnalytics : IAnalyticsService
{
    private readonly List<string> writes = new();
    private bool initializeOnStartup = true;
    private bool enabled = true;
    private bool limitUserTracking = true;
    private bool deviceStatsEnabled = true;
    private bool performanceReportingEnabled;

    public bool Fail { get; set; }

    /// <summary>
    /// This is the live list, so a reference taken earlier also shows later writes.
    /// </summary>
    public IReadOnlyList<string> Writes => writes;

    public bool InitializeOnStartup { get => initializeOnStartup; set => Write(ref initializeOnStartup, value, nameof(InitializeOnStartup)); }

    public bool Enabled { get => enabled; set => Write(ref enabled, value, nameof(Enabled)); }

    public bool LimitUserTracking { get => limitUserTracking; set => Write(ref limitUserTracking, value, nameof(LimitUserTracking)); }

    public bool DeviceStatsEnabled { get => deviceStatsEnabled; set => Write(ref deviceStatsEnabled, value, nameof(DeviceStatsEnabled)); }

    public bool PerformanceReportingEnabled
    {
        get => performanceReportingEnabled;
        set => Write(ref performanceReportingEnabled, value, nameof(PerformanceReportingEnabled));
    }

    private void Write(ref bool field, bool value, string name)
    {
        // Tested before the field changes, so a failed write leaves both switch and list
        // untouched.
        if (Fail)
        {
            throw new InvalidOperationException($"Analytics is broken: {name} cannot be set.");
        }

        field = value;
        // Unchanged values are recorded too: setting Enabled to true twice adds "Enabled=True"
        // twice.
        writes.Add($"{name}={value}");
    }
}
