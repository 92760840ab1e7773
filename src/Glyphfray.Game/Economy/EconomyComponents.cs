/*
 * Maps component names to how they are built: some kinds go through a Read method, the rest are
 * registered by type alone.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Economy;

/// <summary>The economy's component kinds as templates and scenes name them; each reader sits beside its component.</summary>
internal static class EconomyComponents
{
    public static void Register(SceneContent scenes)
    {
        // The name comes from nameof, so renaming the class changes what content must write.
        scenes.RegisterComponent(nameof(MonetizationManager), MonetizationManagerReader.Read);
        scenes.RegisterComponent<SettingsMonetizationSave>();
        // Its reader throws unless the salt is 16, 24 or 32 UTF-8 bytes, before adding the
        // component.
        scenes.RegisterComponent(nameof(AesSettingsMonetizationSave), AesSettingsMonetizationSaveReader.Read);
        scenes.RegisterComponent(nameof(InterstitialIntegration), InterstitialIntegrationReader.Read);
        scenes.RegisterComponent<ChartboostObject>();
        scenes.RegisterComponent<AnalyticsIntegration>();
        scenes.RegisterComponent<Review>();
        scenes.RegisterComponent(nameof(UIShopBar), UIShopBarReader.Read);
    }
}
