using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Navigation;

/// <summary>
/// Walks its object over the world's <see cref="NavMesh"/> toward a destination.
/// <para>
/// Every fixed step, in its own <see cref="Behaviour.FixedUpdate"/> (so before the physics step),
/// it follows its path: speeding up toward <see cref="Speed"/> by <see cref="Acceleration"/>,
/// braking so that it stops <see cref="StoppingDistance"/> short of the destination, holding
/// its feet on the grid's surface, never entering a cell it may not stand on, and turning its
/// object toward where it walks by at most <see cref="AngularSpeed"/>. A destination set by a
/// behaviour whose FixedUpdate runs earlier in the same step is walked in that step.
/// </para>
/// <para>
/// The agent stands on the grid point nearest its object's position (less
/// <see cref="BaseOffset"/>), looked for within <see cref="Height"/>. Moving the object from
/// outside (a respawn, the physics step pushing it) moves the agent with it; farther than that
/// from any walkable cell it is off the grid: <see cref="IsOnNavMesh"/> is false and it does not move.
/// Paths are planned at once when a destination is set, so <see cref="PathPending"/> is always false.
/// A destination that cannot be reached gives a partial path to the nearest point that can be.
/// Other agents are not avoided. The clearance kept from walls is the grid's
/// (<see cref="NavMeshBuildSettings.AgentRadius"/>); <see cref="Radius"/> and <see cref="Height"/>
/// describe this walker to others. Disabled, it does nothing and forgets its path.
/// </para>
/// Negative speeds, distances and sizes count as zero.
/// </summary>
public sealed partial class NavMeshAgent : Behaviour
{
    // Room for the corners of any ordinary path from the start, so walking seldom grows them.
    private readonly List<Vector3> corners = new(32);
    private readonly List<int> cornerCells = new(32);
    private NavMesh? mesh;
    private int meshVersion = -1;
    // The cell the agent stands in (-1: off the grid), its point on the grid, and the object's
    // position (less the offset) when the agent last looked, to notice moves made from outside.
    private int cell = -1;
    private Vector3 position;
    private Vector3 lastSeen;
    private int nextCorner;
    private Vector3 target;
    private bool planned;
    private bool arrived;
    private bool replan;
    private float arrivedRemaining;
    private float currentSpeed;
    private Vector3 currentVelocity;
    private float speedValue = 3.5f;
    private float accelerationValue = 8f;
    private float angularSpeedValue = 120f;
    private float stoppingDistanceValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

    /// <summary>Where the agent is going. Setting it plans a path, as <see cref="SetDestination"/> does.</summary>
    public Vector3 Destination
    {
        get => target;
        set => SetDestination(value);
    }

    /// <summary>Top walking speed, units per second.</summary>
    public float Speed
    {
        get => speedValue;
        set => speedValue = NotNegative(value);
    }

    /// <summary>How fast it gets up to speed, units per second squared; braking uses the same.</summary>
    public float Acceleration
    {
        get => accelerationValue;
        set => accelerationValue = NotNegative(value);
    }

    /// <summary>Fastest turn of its object, degrees per second.</summary>
    public float AngularSpeed
    {
        get => angularSpeedValue;
        set => angularSpeedValue = NotNegative(value);
    }

    /// <summary>It stops this far (along the path) from its destination.</summary>
    public float StoppingDistance
    {
        get => stoppingDistanceValue;
        set => stoppingDistanceValue = NotNegative(value);
    }

    public float Radius
    {
        get => radiusValue;
        set => radiusValue = NotNegative(value);
    }

    /// <summary>Its height; also how far from the grid its object may be and still stand on it.</summary>
    public float Height
    {
        get => heightValue;
        set => heightValue = NotNegative(value);
    }

    /// <summary>How far above the grid its object's origin sits (0: the origin is at the feet).</summary>
    public float BaseOffset { get; set; }

    /// <summary>Slows down to arrive instead of running into its stopping point at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Areas it may walk; all by default.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Holds it still on its path (braking as it does); it walks on when cleared.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether it moves its object's transform (otherwise it only walks in its own state).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Whether it turns its object toward where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>How it moved in the last step, units per second (zero while it stands).</summary>
    public Vector3 Velocity => currentVelocity;

    /// <summary>Its own point on the grid, with <see cref="BaseOffset"/> added: where its object goes.</summary>
    public Vector3 NextPosition => position + new Vector3(0f, BaseOffset, 0f);

    /// <summary>The corner it is walking toward now (its own point without a path).</summary>
    public Vector3 SteeringTarget => HasPath ? corners[nextCorner] : position;

    /// <summary>Enabled, and its object is within <see cref="Height"/> of a walkable cell of the grid.</summary>
    public bool IsOnNavMesh => Settle();


    /// <summary>Paths are planned at once: never true.</summary>
    public bool PathPending => false;

    public NavMeshPathStatus PathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>
    /// Along the path to its end; once arrived, what was left (at most <see cref="StoppingDistance"/>);
    /// zero without a destination.
    /// </summary>
    public float RemainingDistance => HasPath ? RemainingAlongPath() : arrivedRemaining;

    /// <summary>It has a path it has not finished; false once it arrives.</summary>
    public bool HasPath => nextCorner > 0 && nextCorner < corners.Count;

    /// <summary>
    /// Plans a path from where the agent stands to the walkable point nearest to target. Returns
    /// false, and keeps no path, when the agent is off the grid or disabled, or target is not a
    /// finite point. Setting the destination it already walks to costs nothing.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var again = planned && target == this.target;
        this.target = target;
        if (!Settle())
        {
            DropPath();
            return false;
        }

        if (again && (HasPath || (arrived && Vector3.Distance(position, corners[^1]) <= stoppingDistanceValue + 0.01f)))
        {
            return true;
        }

        return Plan();
    }

    /// <summary>
    /// Puts the agent (and its object) on the walkable point nearest to position, if there is one
    /// within <see cref="Height"/>; its path is dropped and it stands still. Returns false, changing
    /// nothing, when there is none or the agent is disabled.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled || !Mesh.IsBaked)
        {
            return false;
        }

        if (!Mesh.Nearest(position - Up(BaseOffset), heightValue, AreaMask, -1, out var found, out var point, out _))
        {
            return false;
        }

        meshVersion = Mesh.Version;
        cell = found;
        this.position = point;
        DropPath();
        currentSpeed = 0f;
        currentVelocity = Vector3.Zero;
        WriteTransform();
        return true;
    }

    /// <summary>Forgets the path and the destination; the agent stops where it is.</summary>
    public void ResetPath()
    {
        DropPath();
        arrivedRemaining = 0f;
    }

    protected override void OnEnable() => cell = -1;

    protected override void OnDisable()
    {
        DropPath();
        cell = -1;
        currentSpeed = 0f;
        currentVelocity = Vector3.Zero;
    }

    protected override void FixedUpdate() => Step(World.Time.DeltaTime);

    private NavMesh Mesh => mesh ??= NavMesh.Of(World);

    private static float NotNegative(float value) => value > 0f ? value : 0f;

    private static Vector3 Up(float y) => new(0f, y, 0f);

    private void DropPath()
    {
        corners.Clear();
        cornerCells.Clear();
        nextCorner = 0;
        planned = false;
        arrived = false;
        replan = false;
        PathStatus = NavMeshPathStatus.PathInvalid;
    }
}
