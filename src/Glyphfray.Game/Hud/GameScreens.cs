using Glyphfray.Engine.UI;
using Glyphfray.Game.Menus;

namespace Glyphfray.Game.Hud;

/// <summary>
/// Every screen of the game: a layout in content/ui/ and its presenter, one line each. A world
/// knows them from its start, and they are all checked then, so a layout that does not fit its
/// presenter stops the game at start-up with the file and the id instead of in a match.
/// </summary>
public static class GameScreens
{
    public static void Register(UIScreenFlow flow)
    {
        flow.Register<UIMainMenu>(UIMainMenu.LayoutName);
        flow.Register<Settings.UISettings>(Settings.UISettings.LayoutName, UIScreenLayer.Dialog);
        flow.Register<UIGameplay>(UIGameplay.LayoutName);
        flow.Register<GameTextsEffects>(GameTextsEffects.LayoutName);
        flow.Register<NotificationUI>(NotificationUI.LayoutName, UIScreenLayer.Dialog);
        flow.Register<UIAlertDialog>(UIAlertDialog.LayoutName, UIScreenLayer.Dialog);
        flow.Register<Economy.UIAdOverlay>(Economy.UIAdOverlay.LayoutName, UIScreenLayer.Dialog);
        flow.Register<Economy.UIReviewPrompt>(Economy.UIReviewPrompt.LayoutName, UIScreenLayer.Dialog);
        flow.Register<Settings.UILinkDialog>(Settings.UILinkDialog.LayoutName, UIScreenLayer.Dialog);
        flow.Register<Settings.PrivacyPolicy>(Settings.PrivacyPolicy.LayoutName, UIScreenLayer.Dialog);
        flow.Register<Economy.UIShop>(Economy.UIShop.LayoutName, UIScreenLayer.Dialog);
        flow.Register<Economy.UIShopBar>(Economy.UIShopBar.LayoutName);
    }

    /// <summary>
    /// Registers and checks the screens, and gives the world the window's alert and outside
    /// services (advertising, links, review prompt, analytics) unless it has them.
    /// </summary>
    /// <exception cref="UILayoutException">A layout does not fit its presenter.</exception>
    public static void Install(Engine.Core.World world)
    {
        var flow = UIScreenFlow.Of(world);
        Register(flow);
        if (Alerts.Of(world) is null)
        {
            world.SetService<IAlertService>(new ScreenAlertService(world));
        }

        Economy.OutsideServices.Install(world);

        flow.CheckAll();
    }
}
