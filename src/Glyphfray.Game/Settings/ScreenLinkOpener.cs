using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>The link opener of the window: a dialog with the address (<see cref="UILinkDialog"/>).</summary>
public sealed class ScreenLinkOpener(World world) : ILinkOpener
{
    public void Open(Uri link)
    {
        using (world.Enter())
        {
            UIScreenFlow.Of(world).Open<UILinkDialog>().Show(link);
        }
    }
}
