using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Arena;

/// <summary>
/// Carries an object's position and heading from the participant that moves it to everyone else.
/// The one with authority (the owning client for a player's fighter, the server for its own
/// objects) reports whenever it has moved or turned enough; the server keeps the last report in
/// two replicated variables; everyone without authority glides toward them every physics step.
/// Life cycle: started (caches its node); every physics step: report, then glide.
/// The server checks each report it receives (TransformMotion.Reports.cs): one off the map or
/// farther than the object could have gone is refused and its sender put back where it was.
/// </summary>
public sealed partial class TransformMotion : NetworkBehaviour
{
    public const uint CMD_PROVIDE_POSITION_TO_SERVER = 0x101bb6ab;

    // Two rotations closer than this count as equal (the engine's usual tolerance).
    private const float EqualDotTolerance = 0.000001f;

    [SyncVar] private Vector3 syncPos;
    [SyncVar] private float syncYRot;

    /// <summary>Position at the last report sent from here.</summary>
    public Vector3 lastPos;

    /// <summary>Rotation at the last report sent from here; all zero at first, so the first step always reports.</summary>
    public Quaternion lastRot = default;

    public Transform? myTransform;

    /// <summary>Glide rate per second.</summary>
    public float lerpRate = 10f;

    /// <summary>Movement (world units) that makes a report due.</summary>
    public float posThreshold = 0.5f;

    /// <summary>Turn (degrees) that makes a report due.</summary>
    public float rotThreshold = 5f;

    public Vector3 SyncPos => syncPos;

    public float SyncYRot => syncYRot;

    protected override void Start() => myTransform = Transform;

    /// <summary>Server-owned objects start from where the level put them, not from the origin.</summary>
    public override void OnStartServer()
    {
        var node = myTransform ?? Transform;
        syncPos = node.Position;
        syncYRot = node.LocalEulerAngles.Y;
        lastPos = syncPos;
        lastRot = node.Rotation;
        StartReportChecks();
    }

    protected override void FixedUpdate()
    {
        if (!NetIdentity.IsSpawned)
        {
            return;
        }

        TransmitMotion();
        LerpMotion();
    }

    /// <summary>Reports the position and yaw when they have changed by more than the thresholds.</summary>
    public void TransmitMotion()
    {
        if (!HasAuthority || !(IsClient || IsServer))
        {
            return;
        }

        var node = myTransform ?? Transform;
        var position = node.Position;
        var rotation = node.Rotation;
        var due = Vector3.Distance(position, lastPos) > posThreshold || Angle(rotation, lastRot) > rotThreshold;
        if (!due)
        {
            return;
        }

        if (IsClient)
        {
            Cmd_ProvidePositionToServer(position, node.LocalEulerAngles.Y);
        }
        else
        {
            // A dedicated server moves its own objects (traps): there is nobody to send a command to.
            NetworksyncPos(position);
            NetworksyncYRot(node.LocalEulerAngles.Y);
        }

        lastPos = position;
        lastRot = rotation;
    }

    /// <summary>Moves a copy without authority part of the way toward the last report.</summary>
    public void LerpMotion()
    {
        if (HasAuthority)
        {
            return;
        }

        var node = myTransform ?? Transform;
        var dt = Time.FixedDeltaTime;
        var f = Math.Clamp(dt * lerpRate, 0f, 1f);
        var current = node.Position;
        node.Position = current + (syncPos - current) * f;
        var target = Rotation.Euler(0f, syncYRot, 0f);
        node.Rotation = Quaternion.Lerp(node.Rotation, target, Math.Clamp(dt * lerpRate, 0f, 1f));
    }

    /// <summary>Reports a position and yaw to the server; on a host it stores them at once.</summary>
    public void Cmd_ProvidePositionToServer(Vector3 pos, float rot)
    {
        // Kept and emptied: the command copies its arguments before it returns.
        var args = positionArgs;
        args.Reset();
        args.WriteVector3(pos);
        args.WriteFloat(rot);
        SendCommand(CMD_PROVIDE_POSITION_TO_SERVER, args);
    }

    private readonly NetworkWriter positionArgs = new(16);

    protected override void DeclareCalls(NetworkCallTable calls)
    {
        calls.Command<TransformMotion>(CMD_PROVIDE_POSITION_TO_SERVER, nameof(Cmd_ProvidePositionToServer), (m, r) =>
        {
            var pos = r.ReadVector3();
            var rot = r.ReadFloat();
            m.OnPositionReport(pos, rot);
        });
        calls.TargetRpc<TransformMotion>(TARGET_CORRECT_POSITION, nameof(TargetCorrectPosition), (m, r) => m.OnCorrectPosition(r.ReadVector3()));
    }

    /// <summary>Degrees between two rotations; 0 when they are equal to within the engine's tolerance.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot > 1f - EqualDotTolerance)
        {
            return 0f;
        }

        return MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * 2f * Rotation.Rad2Deg;
    }
}
