using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Navigation;

// The walk: where the agent stands, planning, and one fixed step along the path. Nothing here
// allocates once the corner lists have grown to the longest path.
public sealed partial class NavMeshAgent
{
    /// <summary>One fixed step of dt seconds.</summary>
    internal void Step(float dt)
    {
        if (!Settle())
        {
            currentSpeed = 0f;
            currentVelocity = Vector3.Zero;
            return;
        }

        if (replan && planned)
        {
            Plan();
        }

        var start = position;
        if (HasPath)
        {
            Walk(dt);
        }
        else
        {
            currentSpeed = 0f;
        }

        var moved = position - start;
        currentVelocity = dt > 0f ? moved / dt : Vector3.Zero;
        if (!UpdateRotation)
        {
            WriteTransform();
            return;
        }

        // The object's place is compared before the turn and written after it, so that it is
        // marked moved (its whole hierarchy) and worked out again once a step, not twice. Neither
        // write changes what the other reads: a turn leaves the object's place alone.
        var wanted = position + Up(BaseOffset);
        var shift = UpdatePosition && Transform.Position != wanted;
        Turn(moved, dt);
        if (shift)
        {
            Transform.Position = wanted;
        }

        ReadBack();
    }

    /// <summary>
    /// Finds where the agent stands now: where it was if its object has not moved, else by
    /// following the grid from its cell to the object, else the walkable point nearest to the
    /// object within <see cref="Height"/>.
    /// </summary>
    private bool Settle()
    {
        if (!IsActiveAndEnabled || !Mesh.IsBaked)
        {
            cell = -1;
            return false;
        }

        if (meshVersion != Mesh.Version)
        {
            // A new bake: the old cells mean nothing now.
            meshVersion = Mesh.Version;
            cell = -1;
            DropPath();
        }

        var here = UpdatePosition ? Transform.Position - Up(BaseOffset) : position;
        if (cell >= 0 && here == lastSeen)
        {
            return true;
        }

        lastSeen = here;
        if (cell >= 0
            && Mesh.Trace(cell, position.X, position.Z, here.X, here.Z, AreaMask, out var followed, out _)
            && MathF.Abs(here.Y - Mesh.SurfaceY(followed, here.X, here.Z)) <= heightValue)
        {
            cell = followed;
            position = Mesh.ClosestPointInCell(followed, here);
            return true;
        }

        if (Mesh.Nearest(here, heightValue, AreaMask, -1, out var found, out var point, out _))
        {
            cell = found;
            position = point;
            return true;
        }

        cell = -1;
        return false;
    }

    /// <summary>How far a target may move and still keep the path's corners before its last leg.</summary>
    private const float LastLegShift = 1.5f;

    private bool Plan()
    {
        planned = true;
        arrived = false;
        replan = false;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)
            || !Mesh.Nearest(target, float.PositiveInfinity, AreaMask, -1, out var goal, out var goalPoint, out _))
        {
            corners.Clear();
            cornerCells.Clear();
            nextCorner = 0;
            PathStatus = NavMeshPathStatus.PathInvalid;
            return false;
        }

        // A target that moves on a little (a fighter being chased) only moves the last leg, as long
        // as that leg stays a straight walk: the corners before it still lead there. A target moved
        // farther gets a path of its own (the old corners may lead the other way).
        if (HasPath && Vector3.DistanceSquared(goalPoint, corners[^1]) <= LastLegShift * LastLegShift)
        {
            var last = corners.Count - 1;
            var fromCell = nextCorner == last ? cell : cornerCells[last - 1];
            var from = nextCorner == last ? position : corners[last - 1];
            if (Mesh.CanWalkStraight(fromCell, from, goal, goalPoint, AreaMask))
            {
                corners[last] = goalPoint;
                cornerCells[last] = goal;
                return true;
            }
        }

        PathStatus = Mesh.FindPath(cell, position, goal, goalPoint, AreaMask, allowPartial: true, corners, cornerCells);
        nextCorner = PathStatus == NavMeshPathStatus.PathInvalid ? 0 : 1;
        return nextCorner > 0;
    }

    private void Walk(float dt)
    {
        var stop = stoppingDistanceValue;
        var left = RemainingAlongPath();
        if (left <= stop)
        {
            Arrive(left);
            return;
        }

        var cap = IsStopped ? 0f : speedValue;
        if (AutoBraking)
        {
            // The speed from which braking at the agent's acceleration ends at the stopping point.
            cap = MathF.Min(cap, MathF.Sqrt(2f * accelerationValue * (left - stop)));
        }

        if (currentSpeed < cap)
        {
            currentSpeed = MathF.Min(cap, currentSpeed + accelerationValue * dt);
        }
        else
        {
            currentSpeed = IsStopped ? MathF.Max(cap, currentSpeed - accelerationValue * dt) : cap;
        }

        var travel = MathF.Min(currentSpeed * dt, left - stop);
        while (travel > 0f && nextCorner < corners.Count)
        {
            var corner = corners[nextCorner];
            var gap = Vector3.Distance(position, corner);
            if (gap <= travel)
            {
                if (!MoveTo(corner))
                {
                    break;
                }

                travel -= gap;
                nextCorner++;
            }
            else
            {
                MoveTo(position + (corner - position) * (travel / gap));
                travel = 0f;
            }
        }

        var rest = RemainingAlongPath();
        if (rest <= stop + 1e-4f)
        {
            Arrive(rest);
        }
    }

    /// <summary>Walks straight to q over the grid; stopped by a cell it may not enter, it stays at its edge and plans again.</summary>
    private bool MoveTo(Vector3 q)
    {
        if (Mesh.Trace(cell, position.X, position.Z, q.X, q.Z, AreaMask, out var end, out var fraction))
        {
            cell = end;
            position = Mesh.ClosestPointInCell(end, q);
            return true;
        }

        // Pushed off its line, the path may cross what the agent's new line does not: go round again.
        cell = end;
        position = Mesh.ClosestPointInCell(end, position + (q - position) * fraction);
        replan = true;
        return false;
    }

    private void Arrive(float rest)
    {
        arrivedRemaining = rest;
        nextCorner = corners.Count;
        arrived = true;
        currentSpeed = 0f;
    }

    private float RemainingAlongPath()
    {
        if (nextCorner <= 0 || nextCorner >= corners.Count)
        {
            return 0f;
        }

        var sum = Vector3.Distance(position, corners[nextCorner]);
        for (var i = nextCorner + 1; i < corners.Count; i++)
        {
            sum += Vector3.Distance(corners[i - 1], corners[i]);
        }

        return sum;
    }

    private void WriteTransform()
    {
        if (!UpdatePosition)
        {
            lastSeen = position;
            return;
        }

        var wanted = position + Up(BaseOffset);
        if (Transform.Position != wanted)
        {
            Transform.Position = wanted;
        }

        ReadBack();
    }

    private void ReadBack()
    {
        if (!UpdatePosition)
        {
            lastSeen = position;
            return;
        }

        // Read back: the transform may round through its parent, which is no move from outside.
        lastSeen = Transform.Position - Up(BaseOffset);
    }

    private void Turn(Vector3 moved, float dt)
    {
        if (moved.X * moved.X + moved.Z * moved.Z < 1e-12f)
        {
            return;
        }

        var forward = Transform.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z) * Rotation.Rad2Deg;
        var wanted = MathF.Atan2(moved.X, moved.Z) * Rotation.Rad2Deg;
        var most = angularSpeedValue * dt;
        var turn = Math.Clamp(Rotation.DeltaAngle(yaw, wanted), -most, most);
        Transform.Rotation = Rotation.Euler(0f, yaw + turn, 0f);
    }
}
