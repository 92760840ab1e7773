using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>The analytics hook: marked initialised once the game-wide object exists.</summary>
public static class AnalyticsIntegration
{
    private static readonly WorldLocal<bool> initialized = new(() => false);

    public static bool IsInitialized => initialized.Value;

    public static void Init() => initialized.Value = true;
}
