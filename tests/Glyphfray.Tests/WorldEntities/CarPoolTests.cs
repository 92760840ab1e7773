/*
 * Runs the same two-spawner scene twice, once with cars coming back from the pool and once with
 * every car built anew, and demands identical results. Run plays one scene and condenses it into a
 * Drive: a line of text per step, the counts of cars sent and distinct objects, and one last
 * random draw. The test then compares the two records, which works only while both runs start from
 * the same random state and step alike.
 */
using System.Globalization;
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.WorldEntities;

/// <summary>
/// The cars and skydivers a spawner sends come back from a pool: a reused one must drive, turn
/// and end as a new one would, and draw from the match's random source at the same moments.
/// </summary>
public sealed class CarPoolTests
{
    private static readonly string[] Cars = { "Scenery/Hatchback", "Scenery/Van", "Scenery/Truck", "Scenery/Skydiver" };

    // Every frame: each car under each spawner, where it is and how its first part is turned.
    private sealed record Drive(List<string> Frames, float NextDraw, int Sent, int Objects);

    private static Drive Run(bool newEveryTime)
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "0" });
        rig.Run(0.5);
        var spawners = server.Do(() => new[]
        {
            Spawner("East", new Vector3(-40f, 0f, 20f), 90f, null),
            Spawner("West", new Vector3(40f, 0f, 24f), -90f, new Vector3(0f, 0f, 12f)),
        });
        var frames = new List<string>();
        // Compared by reference, so a car that returns from the pool is the same entry and the
        // final count is the number of objects built.
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var sent = 0;
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < 2000; i++)
        {
            if (newEveryTime)
            {
                // Templates the pool has never seen: every car is built anew.
                server.Do(() =>
                {
                    foreach (var s in spawners)
                    {
                        // Name, builder and order are kept, so only the identity of each template
                        // changes and the cars themselves stay comparable.
                        s._cars = s._cars.Select(t => new Template(t.Name, t.BuildInto)).ToList();
                    }
                });
            }

            var before = spawners.Sum(s => s.Transform.ChildCount);
            rig.Step();
            var line = new List<string>();
            foreach (var s in spawners)
            {
                foreach (var car in s.Transform.Children)
                {
                    // An object not met before is a new car; a known one whose timer stands at
                    // zero has just been sent again. The short circuit counts a new car once, even
                    // with its timer at zero.
                    if (seen.Add(car.GameObject) || car.GameObject.GetComponent<DestroyAfterSeconds>()!._timer == 0f)
                    {
                        sent++;
                    }

                    var part = car.ChildCount > 0 ? car.GetChild(0).LocalRotation : Quaternion.Identity;
                    line.Add(string.Create(inv, $"{car.GameObject.Name} {car.Position.X:F3},{car.Position.Y:F3},{car.Position.Z:F3} {part.X:F4},{part.Y:F4}"));
                }
            }

            frames.Add(string.Join(" | ", line));
        }

        // Drawn after the last step: one draw more or fewer during the run would shift this value,
        // even if no car showed it.
        var draw = server.Do(() => GameRandom.Value);
        rig.AssertNoExceptions();
        return new Drive(frames, draw, sent, seen.Count);
    }

    private static CarSpawner Spawner(string name, Vector3 at, float yaw, Vector3? speed)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        // A null speed leaves _setSpeed off, so one spawner runs with the override and the other
        // without it.
        var spawner = new CarSpawner { _timerMinRange = 1f, _timerMaxRange = 3f, _setSpeed = speed is not null, _speed = speed ?? Vector3.Zero };
        spawner._cars.AddRange(Cars.Select(c => Resources.Load(c)!));
        go.AddComponent(spawner);
        return spawner;
    }

    [Fact]
    public void Reused_cars_drive_turn_end_and_draw_from_the_random_source_as_new_ones_do()
    {
        var pooled = Run(newEveryTime: false);
        var built = Run(newEveryTime: true);

        // Without this, a pool that never reused anything would pass the comparisons below.
        Assert.True(pooled.Sent > pooled.Objects + 5, $"{pooled.Sent} cars sent with {pooled.Objects} objects: few came back");
        Assert.Equal(built.Sent, built.Objects);
        Assert.Equal(built.Sent, pooled.Sent);
        for (var i = 0; i < built.Frames.Count; i++)
        {
            Assert.True(built.Frames[i] == pooled.Frames[i], $"frame {i}: new {built.Frames[i]}\nreused {pooled.Frames[i]}");
        }

        Assert.Equal(built.NextDraw, pooled.NextDraw);
    }
}
