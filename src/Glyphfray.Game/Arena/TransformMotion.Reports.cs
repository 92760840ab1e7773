using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Game.Arena;

/// <summary>What a mover can do at most, for the server's check of its owner's position reports.</summary>
public interface IMotionLimits
{
    /// <summary>World units per second the object may cover under its own power, at its current stats.</summary>
    float MaxMotionSpeed { get; }
}

/// <summary>
/// The server's check of position reports. A report must lie within the map (the level geometry's
/// box with a margin) and within a distance budget: the budget fills at a generous multiple of the
/// object's top speed and holds a few seconds' worth, so an honest client whose reports arrive in
/// a burst after a lossy spell is never refused, while a jump across the map is. A refused report
/// changes nothing and the owner is put back at the last accepted position; it is logged, but
/// is not held against the client as a fault (a badly delayed link can make an honest report look
/// implausible, and a cheat gets nothing from it anyway). A report off the map is a fault. When
/// the server itself moves the object (a respawn), reports still on their way from the old place
/// are ignored until the first one from the new place arrives, however late the link is.
/// </summary>
public sealed partial class TransformMotion
{
    /// <summary>Owner call: the server refused a report; the owner's copy goes back to this position.</summary>
    public const uint TARGET_CORRECT_POSITION = 0x2E4F9A61;

    /// <summary>The budget fills this many times faster than the top speed...</summary>
    public const float SpeedAllowance = 1.5f;

    /// <summary>...plus this many units per second, for falls, jumps and being pushed.</summary>
    public const float ExtraSpeedAllowance = 3f;

    /// <summary>
    /// Seconds of movement the budget holds: reports held up this long (a lossy link resending)
    /// may arrive together. At the base speed that is about 28 units, less than the arena is wide.
    /// </summary>
    public const float BurstSeconds = 2f;

    /// <summary>Slack around a server move's target for the first report from there.</summary>
    public const float TeleportSlack = 2f;

    /// <summary>Top speed assumed for a mover that does not say.</summary>
    public const float DefaultMaxSpeed = 10f;

    /// <summary>How far beyond the level geometry's box a report may lie, sideways and up or down.</summary>
    public const float MapMargin = 10f;

    public const float MapMarginVertical = 50f;

    /// <summary>A yaw beyond this many degrees either way is not one a client turns to.</summary>
    public const float MaxReportedYaw = 3600f;

    private float moveBudget;
    private double budgetAt;
    private Vector3? teleportTarget;
    private double teleportAt;

    // Where the reports from before a server move have got to, and their own budget.
    private Vector3 staleAt;
    private float staleBudget;

    /// <summary>Reports refused by this server since the object was spawned (tests and logs).</summary>
    public int RefusedReports { get; private set; }

    /// <summary>Sends the owner back to a position (server side).</summary>
    public void TargetCorrectPosition(NetworkConnection? conn, Vector3 position)
    {
        var args = new NetworkWriter(12);
        args.WriteVector3(position);
        SendTargetRpc(conn, TARGET_CORRECT_POSITION, args);
    }

    /// <summary>
    /// Server side: the server puts the object somewhere itself (a spawn point). The position
    /// becomes the reference for the next reports, and reports from before the move that are
    /// still on their way are ignored.
    /// </summary>
    public void ServerTeleport(Vector3 position)
    {
        if (!IsServer)
        {
            return;
        }

        if (teleportTarget is null)
        {
            staleAt = syncPos;
            staleBudget = moveBudget;
        }

        // The replicated position stays the owner's to report: only the reference of the checks moves.
        teleportTarget = position;
        teleportAt = World.Time.RealtimeSinceStartupAsDouble;
        moveBudget = BudgetCapacity;
        budgetAt = teleportAt;
    }

    private float MaxSpeed => GetComponent<IMotionLimits>() is { } limits && float.IsFinite(limits.MaxMotionSpeed) && limits.MaxMotionSpeed > 0f
        ? limits.MaxMotionSpeed
        : DefaultMaxSpeed;

    private float BudgetRate => SpeedAllowance * MaxSpeed + ExtraSpeedAllowance;

    private float BudgetCapacity => BudgetRate * BurstSeconds;

    private void StartReportChecks()
    {
        budgetAt = World.Time.RealtimeSinceStartupAsDouble;
        moveBudget = BudgetCapacity;
        teleportTarget = null;
    }

    private void OnPositionReport(Vector3 pos, float rot)
    {
        var now = World.Time.RealtimeSinceStartupAsDouble;
        var capacity = BudgetCapacity;
        var refill = (float)(Math.Max(0, now - budgetAt) * BudgetRate);
        moveBudget = Math.Min(capacity, moveBudget + refill);
        staleBudget = Math.Min(capacity, staleBudget + refill);
        budgetAt = now;

        string? refusal = null;
        if (MathF.Abs(rot) > MaxReportedYaw)
        {
            refusal = $"with a yaw of {rot} degrees";
        }
        else if (!WithinMap(pos))
        {
            refusal = $"at {pos}, off the map";
        }
        else if (teleportTarget is { } target)
        {
            // From the target, the owner can only have gone as far as the time since allows.
            var fromTarget = Vector3.Distance(pos, target);
            if (fromTarget <= Math.Min(capacity, TeleportSlack + (now - teleportAt) * BudgetRate))
            {
                teleportTarget = null;
                moveBudget = Math.Max(0f, capacity - fromTarget);
                Accept(pos, rot);
                return;
            }

            var fromStale = Vector3.Distance(pos, staleAt);
            if (fromStale <= staleBudget)
            {
                // Sent before the owner heard of the move: nothing to do, the owner is being told.
                staleAt = pos;
                staleBudget -= fromStale;
                return;
            }
        }

        var distance = Vector3.Distance(pos, syncPos);
        if (refusal is null && distance > moveBudget)
        {
            refusal = $"{distance:0.#} units from the last one, more than it could have gone ({moveBudget:0.#})";
        }

        if (refusal is not null)
        {
            Refuse(refusal, asFault: !WithinMap(pos) || MathF.Abs(rot) > MaxReportedYaw);
            return;
        }

        moveBudget -= distance;
        // Once a report is taken, the move is behind us: later ones are never mistaken for stale.
        teleportTarget = null;
        Accept(pos, rot);
    }

    private void Accept(Vector3 pos, float rot)
    {
        NetworksyncPos(pos);
        NetworksyncYRot(rot);
    }

    private void Refuse(string why, bool asFault)
    {
        RefusedReports++;
        var conn = ConnectionToClient;
        if (conn is not null && Server is { } server)
        {
            var what = $"a position report for {NetIdentity} {why}";
            if (asFault)
            {
                server.Drop(conn, what);
            }
            else
            {
                server.Refuse(conn, what);
            }

            TargetCorrectPosition(conn, syncPos);
        }
    }

    private bool WithinMap(Vector3 pos)
    {
        if (PhysicsWorld.Of(World).LevelBounds() is not { } bounds)
        {
            return true;
        }

        var margin = new Vector3(MapMargin, MapMarginVertical, MapMargin);
        var min = bounds.Min - margin;
        var max = bounds.Max + margin;
        return pos.X >= min.X && pos.Y >= min.Y && pos.Z >= min.Z && pos.X <= max.X && pos.Y <= max.Y && pos.Z <= max.Z;
    }

    /// <summary>Owner side: the server refused a report; go back to where it last took this object to be.</summary>
    private void OnCorrectPosition(Vector3 position)
    {
        var node = myTransform ?? Transform;
        node.Position = position;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        lastPos = position;
        Log.Warning($"The server refused a position of {Name} and put it back at {position}.");
    }
}
