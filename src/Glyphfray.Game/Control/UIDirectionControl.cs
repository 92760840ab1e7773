using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>
/// Keeps a group of floating labels (a fighter's name, level and hp bar) turned toward the
/// camera, so the labels beside each other stay in the same order from any side. Turning the
/// group to face the camera mirrors it, which is why its horizontal scale is flipped once.
/// Life cycle: started (keeps its local pose, mirrors x; on a dedicated server or a headless client
/// it then switches itself off); after every frame's updates: faces the main camera.
/// </summary>
public sealed class UIDirectionControl : Behaviour
{
    public Vector3 m_RelativePosition;
    public Quaternion m_RelativeRotation;

    protected override void Start()
    {
        m_RelativePosition = Transform.LocalPosition;
        m_RelativeRotation = Transform.LocalRotation;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
        if (!World.Process.HasGraphicsDevice && NothingDrawn())
        {
            // Nobody looks through a dedicated server's or a headless client's camera.
            Enabled = false;
        }
    }

    /// <summary>A dedicated server (no player of its own) or a client of another machine's server, without a screen.</summary>
    private bool NothingDrawn()
    {
        var server = World.GetService<NetworkServer>();
        return server is { Active: true, LocalClientActive: false }
            || (server is not { Active: true } && World.GetService<NetworkClient>() is { Active: true });
    }

    protected override void LateUpdate()
    {
        if (Camera.MainOf(World) is { } camera)
        {
            Transform.LookAt(camera.Transform.Position, Vector3.UnitY);
        }
    }
}
