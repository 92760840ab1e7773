using Glyphfray.Engine.UI;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// A map the create screen offers: its name in the map list, its match scene, its preview
/// picture (drawn from the scene when first needed, see <see cref="MapPreviews"/>) and the rules
/// that may be played on it, in order. Authored in content/maps/NAME.json.
/// </summary>
public sealed class MapSelection
{
    public string mapName = string.Empty;

    public SceneNameField scene = new();

    /// <summary>The map seen from above; none until drawn.</summary>
    public UITexture? previewImage;

    public BaseNetworkGameRule[] availableGameRules = Array.Empty<BaseNetworkGameRule>();

    public override string ToString() => mapName;
}
