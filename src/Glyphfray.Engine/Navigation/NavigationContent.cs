using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Navigation;

/// <summary>
/// Component kinds for content files:
/// <code>
/// { "type": "NavMeshSurface", "cellSize": 0.5, "agentRadius": 0.5, "agentHeight": 2, "maxClimb": 0.4, "maxSlope": 45,
///   "center": [0, 0, 0], "size": [0, 0, 0] }
/// { "type": "NavMeshAgent", "speed": 3.5, "acceleration": 8, "angularSpeed": 120, "stoppingDistance": 0,
///   "radius": 0.5, "height": 2, "baseOffset": 0, "autoBraking": true }
/// </code>
/// Every field is optional; the defaults are the components' own. A surface without a size
/// bakes around all of the scene's static geometry.
/// </summary>
public static class NavigationContent
{
    public static void Register(SceneContent content)
    {
        content.RegisterComponent("NavMeshSurface", (go, d, _) =>
        {
            var surface = go.AddComponent<NavMeshSurface>();
            surface.CellSize = Positive(d, "cellSize", surface.CellSize);
            surface.AgentRadius = AtLeastZero(d, "agentRadius", surface.AgentRadius);
            surface.AgentHeight = Positive(d, "agentHeight", surface.AgentHeight);
            surface.MaxClimb = AtLeastZero(d, "maxClimb", surface.MaxClimb);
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
        });
        content.RegisterComponent("NavMeshAgent", (go, d, _) =>
        {
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = AtLeastZero(d, "speed", agent.speed);
            agent.acceleration = AtLeastZero(d, "acceleration", agent.acceleration);
            agent.angularSpeed = AtLeastZero(d, "angularSpeed", agent.angularSpeed);
            agent.stoppingDistance = AtLeastZero(d, "stoppingDistance", agent.stoppingDistance);
            agent.radius = AtLeastZero(d, "radius", agent.radius);
            agent.height = AtLeastZero(d, "height", agent.height);
            agent.baseOffset = d.Float("baseOffset", agent.baseOffset);
            agent.autoBraking = d.Bool("autoBraking", agent.autoBraking);
        });
    }

    private static float Positive(ContentNode d, string field, float defaultValue)
    {
        var value = d.Float(field, defaultValue);
        return value > 0f && float.IsFinite(value) ? value : throw d.Error(field, "must be greater than zero");
    }

    private static float AtLeastZero(ContentNode d, string field, float defaultValue)
    {
        var value = d.Float(field, defaultValue);
        return value >= 0f && float.IsFinite(value) ? value : throw d.Error(field, "must not be negative");
    }
}
