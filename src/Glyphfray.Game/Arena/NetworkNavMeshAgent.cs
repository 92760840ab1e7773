using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Game.Arena;

/// <summary>
/// Lets clients follow a bot that the server walks with its navigation agent: whenever the
/// server agent's destination changes, the position, destination, speed and stopping distance go
/// out with the next send, and each client's own agent walks the same way, jumping to the
/// server's position when it has drifted too far.
/// Wire form (initial state and updates alike): position (3 floats), destination (3 floats),
/// speed, stopping distance, snap flag (a new destination without a path in between).
/// Life cycle: every frame on the server, never on a client's copy (change check: a new destination, a jump, or a small
/// destination move that has waited long enough).
/// </summary>
public sealed class NetworkNavMeshAgent : NetworkBehaviour
{
    private const uint DestinationBit = 1u << 0;

    /// <summary>
    /// Destinations closer than this to the last one sent count as unchanged: a bot chasing a
    /// runner moves its destination a few centimetres every step, and the follower's own agent
    /// walks the same way whether it aims at one point or the next (a quarter of a metre, one
    /// cell of the navigation grid).
    /// </summary>
    public const float DestinationTolerance = 0.25f;

    /// <summary>
    /// A destination that moved less than this since the last send (a chased fighter running on)
    /// waits until <see cref="SmallMoveInterval"/> has passed since that send; a longer move (a new
    /// target) goes with the next send. A follower that walks to a point a step or two behind the
    /// chase for a moment looks the same, and a chase no longer sends every few frames.
    /// </summary>
    public const float SmallMoveDistance = 1f;

    /// <summary>Seconds of real time a small destination move may wait for the next send.</summary>
    public const float SmallMoveInterval = 0.5f;

    /// <summary>The bot's agent; the bot hands it over when it starts on the server.</summary>
    public NavMeshAgent? agent;

    public Vector3 lastDestination;

    /// <summary>The agent had a path, or was computing one, since the last send.</summary>
    public bool hadPath;

    /// <summary>
    /// Farther than walking explains between two frames (twice the agent's speed, plus this): the
    /// object was put somewhere (a respawn), and followers must jump there too rather than walk.
    /// </summary>
    public const float TeleportSlack = 0.5f;

    /// <summary>The server moved the object farther than it could walk since the last send.</summary>
    public bool teleported;

    private Vector3? seenPosition;

    private double lastSentAt = double.NegativeInfinity;

    private NavMeshAgent? Agent => agent.IsAlive() ? agent : agent = GetComponent<NavMeshAgent>();

    public override int GetNetworkChannel() => Channels.Unreliable;

    public override float GetNetworkSendInterval() => 0f;

    // A follower only reads: its change check is the server's.
    protected override FrameCalls ServerOnlyFrameCalls => FrameCalls.Update;

    protected override void Update()
    {
        if (Server is not { Active: true } || Agent is not { } navAgent)
        {
            return;
        }

        if (navAgent.HasPath || navAgent.PathPending)
        {
            hadPath = true;
        }

        // A destination that stays put does not tell followers about a jump (a bot respawns where
        // it will walk from the same destination): the jump itself goes out, as a snap.
        var position = Transform.Position;
        if (seenPosition is { } seen && Vector3.Distance(position, seen) > 2f * navAgent.Speed * Time.DeltaTime + TeleportSlack)
        {
            teleported = true;
        }

        seenPosition = position;
        var destination = navAgent.Destination;
        if (teleported || (Moved(destination) && (!SmallMove(destination) || World.Time.RealtimeSinceStartupAsDouble - lastSentAt >= SmallMoveInterval)))
        {
            SetDirtyBit(DestinationBit);
        }
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var navAgent = Agent;
        var destination = navAgent?.Destination ?? Transform.Position;
        if (teleported && !initialState && navAgent is { IsStopped: true })
        {
            // Put somewhere and held still there (a respawn: the bot decides where to go a step
            // later): followers jump there and stand, as it does, rather than plan the whole way
            // back to where it was going before, a walk it will not make.
            destination = Transform.Position;
        }

        writer.WriteVector3(Transform.Position);
        writer.WriteVector3(destination);
        writer.WriteFloat(navAgent?.Speed ?? 0f);
        writer.WriteFloat(navAgent?.StoppingDistance ?? 0f);
        writer.WriteBool((Moved(destination) && !hadPath) || (teleported && !initialState));
        if (!initialState)
        {
            // What every observer has now. An initial state goes to one newcomer only, so it
            // leaves the others' next update as it was.
            lastDestination = destination;
            lastSentAt = World.Time.RealtimeSinceStartupAsDouble;
            hadPath = false;
            teleported = false;
        }

        return true;
    }

    private bool SmallMove(Vector3 destination) =>
        Vector3.DistanceSquared(destination, lastDestination) < SmallMoveDistance * SmallMoveDistance;

    private bool Moved(Vector3 destination) =>
        Vector3.DistanceSquared(destination, lastDestination) > DestinationTolerance * DestinationTolerance;

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        var position = reader.ReadVector3();
        var destination = reader.ReadVector3();
        var speed = reader.ReadFloat();
        var stoppingDistance = reader.ReadFloat();
        var snap = reader.ReadBool();
        if (Agent is not { } navAgent)
        {
            return;
        }

        navAgent.Speed = speed;
        navAgent.StoppingDistance = stoppingDistance;
        if (!navAgent.IsOnNavMesh)
        {
            return;
        }

        try
        {
            var distance = Vector3.Distance(Transform.Position, position);
            if (snap && distance > navAgent.Radius)
            {
                navAgent.Warp(position);
            }

            if (Vector3.Distance(Transform.Position, position) > 2f * speed)
            {
                navAgent.Warp(position);
            }

            if (navAgent.IsOnNavMesh)
            {
                navAgent.Destination = destination;
            }
        }
        catch (InvalidOperationException)
        {
            // The agent lost its mesh in between; the next update puts it right.
        }
    }
}
