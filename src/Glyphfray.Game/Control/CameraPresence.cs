using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>
/// Switches its object's camera on only while this process has a local player's fighter (the
/// match camera), or only while it has none (the overview of the arena that a spectator, a
/// client still joining or a window left without a fighter sees).
/// Life cycle: after every frame's updates.
/// </summary>
public sealed class CameraPresence : Behaviour
{
    /// <summary>True for the match camera, false for the overview.</summary>
    public bool withLocalPlayer = true;

    private Camera? camera;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        camera ??= GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        var wanted = (GameModel.LocalPlayer is not null) == withLocalPlayer;
        if (camera.Enabled != wanted)
        {
            camera.Enabled = wanted;
        }
    }
}
