using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>One sound channel's row on the settings screen: its name, its switch, its level and the level in words.</summary>
public sealed class UIAudioChannel : UIView
{
    public UIToggle? toggle;
    public UISlider? slider;
    [UIOptional] public UILabel? textChannel;
    [UIOptional] public UILabel? textLevel;

    protected override void OnUpdate()
    {
        if (textLevel is not null && slider is not null && toggle is not null)
        {
            textLevel.Text = toggle.IsOn ? $"{MathF.Round(slider.Value * 100f):0}%" : "Off";
        }
    }
}
