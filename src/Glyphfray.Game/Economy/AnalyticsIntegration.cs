using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The analytics hook: marked initialised once per process (by the game-wide object, and by the
/// component when it starts). Events are accepted and go nowhere: the game sends no analytics.
/// </summary>
public sealed class AnalyticsIntegration : Behaviour
{
    private static readonly WorldLocal<bool> initialized = new(() => false);

    public static bool IsInitialized => initialized.Value;

    public static void Init() => initialized.Value = true;

    public static void LogEvent(string eventName)
    {
    }

    protected override void Start() => Init();
}
