using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Navigation;

/// <summary>
/// Component kinds for content files:
/// <code>
/// { "type": "NavMeshSurface", "cellSize": 0.5, "agentRadius": 0.5, "agentHeight": 2, "maxClimb": 0.4, "maxSlope": 45,
///   "center": [0, 0, 0], "size": [0, 0, 0], "obstacleTags": [], "hazardTags": [] }
/// { "type": "NavMeshAgent", "speed": 3.5, "acceleration": 8, "angularSpeed": 120, "stoppingDistance": 0,
///   "radius": 0.5, "height": 2, "baseOffset": 0, "autoBraking": true }
/// </code>
/// Every field is optional; the defaults are the components' own. A surface without a size
/// bakes around all of the scene's static geometry; one without tag lists walks on all of it.
/// </summary>
public static class NavigationContent
{
    public static void Register(SceneContent content)
    {
        content.RegisterComponent("NavMeshSurface", (go, d, _) =>
        {
            var surface = go.AddComponent<NavMeshSurface>();
            surface.CellSize = d.PositiveFloat("cellSize", surface.CellSize);
            surface.AgentRadius = d.NonNegativeFloat("agentRadius", surface.AgentRadius);
            surface.AgentHeight = d.PositiveFloat("agentHeight", surface.AgentHeight);
            surface.MaxClimb = d.NonNegativeFloat("maxClimb", surface.MaxClimb);
            surface.MaxSlope = d.Float("maxSlope", surface.MaxSlope);
            if (!(surface.MaxSlope >= 0f && surface.MaxSlope < 90f))
            {
                throw d.Error("maxSlope", "must be from 0 up to (not including) 90 degrees");
            }

            surface.Center = d.Vector3("center", surface.Center);
            surface.Size = d.Vector3("size", surface.Size);
            if (surface.Size.X < 0f || surface.Size.Y < 0f || surface.Size.Z < 0f)
            {
                throw d.Error("size", "must not be negative");
            }

            surface.ObstacleTags = Tags(d, "obstacleTags");
            surface.HazardTags = Tags(d, "hazardTags");
        });
        content.RegisterComponent("NavMeshAgent", (go, d, _) =>
        {
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = d.NonNegativeFloat("speed", agent.Speed);
            agent.Acceleration = d.NonNegativeFloat("acceleration", agent.Acceleration);
            agent.AngularSpeed = d.NonNegativeFloat("angularSpeed", agent.AngularSpeed);
            agent.StoppingDistance = d.NonNegativeFloat("stoppingDistance", agent.StoppingDistance);
            agent.Radius = d.NonNegativeFloat("radius", agent.Radius);
            agent.Height = d.NonNegativeFloat("height", agent.Height);
            agent.BaseOffset = d.Float("baseOffset", agent.BaseOffset);
            agent.AutoBraking = d.Bool("autoBraking", agent.AutoBraking);
        });
    }

    private static string[] Tags(ContentNode d, string field)
    {
        var tags = d.Strings(field).ToArray();
        return tags.Contains(string.Empty) ? throw d.Error(field, "has an empty tag") : tags;
    }
}
