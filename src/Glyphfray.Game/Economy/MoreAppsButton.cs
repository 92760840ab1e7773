using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The cross-promotion button: each time it starts it picks one of its pictures at random and
/// opens that entry's link when pressed (through the link service, so only http and https links
/// go anywhere), telling analytics which. Bound to the button, whose picture is <see cref="_image"/>.
/// </summary>
public sealed class MoreAppsButton : UIView
{
    private static readonly WorldLocal<MoreAppsButton?> instance = new(() => null);
    private static readonly WorldLocal<int> levelLoadCounter = new(() => 0);

    [UIOptional] public UIPicture? _image;

    /// <summary>The pictures, as content describes pictures (a colour or a texture name).</summary>
    public string[] _sprites = Array.Empty<string>();

    /// <summary>The links, one per picture, in the same order.</summary>
    public string[] _urls = Array.Empty<string>();

    public int _index;

    public static MoreAppsButton? Instance => instance.Value;

    /// <summary>How many times a cross-promotion button has started in this process.</summary>
    public static int _levelLoadCounter => levelLoadCounter.Value;

    public UIWidget _buttonGO => Root;

    protected override void OnCreated()
    {
        if (Root is UIButton button)
        {
            button.Clicked += OnPressMoreApps;
        }
    }

    protected override void OnStart()
    {
        levelLoadCounter.Value++;
        _index = _sprites.Length == 0 ? 0 : World.Current.Random.Range(0, _sprites.Length);
        if (_sprites.Length > 0)
        {
            _image?.ShowPicture(_sprites[_index]);
        }

        instance.Value = this;
    }

    public void OnPressMoreApps()
    {
        if (_index < 0 || _index >= _urls.Length)
        {
            return;
        }

        var url = _urls[_index];
        Links.Open(url);
        AnalyticsIntegration.LogEvent("OPEN MOREAPPS " + url);
    }

    public void SetButtonActive(bool isActive) => Visible = isActive;
}
