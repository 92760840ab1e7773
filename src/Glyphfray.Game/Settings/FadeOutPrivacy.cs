using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// The cover of the withdrawal: each time it is shown it starts clear, and every frame it shows,
/// its opacity rises by the frame's game time, so it is opaque after about a second.
/// Bound to an opacity group of a screen.
/// </summary>
public sealed class FadeOutPrivacy : UIView
{
    /// <summary>The cover's opacity group.</summary>
    public UIOpacityGroup _canvasGroup => (UIOpacityGroup)Root;

    /// <summary>Shows the cover from clear (the moment a scene object would be enabled).</summary>
    public void Show()
    {
        _canvasGroup.Alpha = 0f;
        Visible = true;
    }

    public void Hide() => Visible = false;

    protected override void OnCreated()
    {
        if (Root is not UIOpacityGroup)
        {
            throw new UILayoutException($"{Root.Where}: the privacy fade needs an opacity group (a panel with _OpacityGroup=\"True\"), not a {Root.Kind}.");
        }
    }

    protected override void OnUpdate() => _canvasGroup.Alpha += Time.DeltaTime;
}
