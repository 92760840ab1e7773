using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="TrapEntity"/>: its hit, its speeds and its route.</summary>
internal static class TrapEntityReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var trap = new TrapEntity();
        trap.triggerableDuration = d.Float(nameof(trap.triggerableDuration), trap.triggerableDuration);
        trap.triggeredDamage = d.Int(nameof(trap.triggeredDamage), trap.triggeredDamage);
        trap.hitEffectPrefab = s.OptionalTemplate(d, nameof(trap.hitEffectPrefab));
        trap.moveSpeed = d.Float(nameof(trap.moveSpeed), trap.moveSpeed);
        trap.turnSpeed = d.Float(nameof(trap.turnSpeed), trap.turnSpeed);

        // Waypoints are scene nodes beside the trap ("../Route/P0"); an empty entry is allowed.
        var waypoints = d.Strings(nameof(trap.moveWaypoints));
        for (var i = 0; i < waypoints.Count; i++)
        {
            trap.moveWaypoints.Add(null);
            if (waypoints[i].Length > 0)
            {
                var index = i;
                s.NodeReference(waypoints[i], nameof(trap.moveWaypoints), d, go, t => trap.moveWaypoints[index] = t);
            }
        }

        go.AddComponent(trap);
    }
}
