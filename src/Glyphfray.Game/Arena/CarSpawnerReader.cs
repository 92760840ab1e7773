/*
 * Fills a new CarSpawner from a content node, with the spawner's own values as fallbacks, and
 * resolves each car path to a loaded template.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="CarSpawner"/>: its timer range, the speed it gives, and its car templates by path.</summary>
internal static class CarSpawnerReader
{
    private const string CarsKey = "cars";

    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var spawner = new CarSpawner();
        spawner._timerMinRange = d.Float("timerMinRange", spawner._timerMinRange);
        spawner._timerMaxRange = d.Float("timerMaxRange", spawner._timerMaxRange);
        spawner._timerOnStart = d.Bool("timerOnStart", spawner._timerOnStart);
        spawner._setSpeed = d.Bool("setSpeed", spawner._setSpeed);
        spawner._speed = d.Vector3("speed", spawner._speed);
        foreach (var path in d.Strings(CarsKey))
        {
            // The first path that loads nothing throws, so _cars gets no null; a path listed twice
            // is added twice and drawn twice as often.
            spawner._cars.Add(s.World.Templates.Load(path) ?? throw d.Error(CarsKey, $"names the template \"{path}\", which does not exist"));
        }

        // Attached last, so Start finds _cars filled when it enables pooling.
        go.AddComponent(spawner);
    }
}
