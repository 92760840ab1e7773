// Cost of the physics step for an arena at its busiest: 64 fighters' capsules, 100 walls and
// 300 trigger projectiles in flight.
//   dotnet run -c Release --project tools/Glyphfray.PhysicsBench -- [--steps 3000] [--fighters 64] [--walls 100] [--shots 300]
// Prints key=value lines: the physics stage's cost per 0.02 s step, the whole frame's, and the
// bytes either allocates per step once warm.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.PhysicsBench;

var steps = Option("--steps", 3000);
var fighters = Option("--fighters", 64);
var walls = Option("--walls", 100);
var shots = Option("--shots", 300);

// The fixed seed makes the layout below repeat from run to run, as it is drawn from this world's
// random source.
var world = new World(new WorldOptions { Name = "bench", Clock = new ManualClock(), Seed = 7, LogSinks = Array.Empty<ILogSink>() });
var stage = new Stopwatch();
long stageBytes = 0;
long stageStart = 0;
// Handlers run in the order they were added: these two bracket the physics world's own.
world.AddStageHandler(FrameStage.Physics, () =>
{
    // Read before the stopwatch starts, so the cost of the reading is not timed. The closing
    // handler mirrors the order and adds the difference to a running sum.
    stageStart = GC.GetAllocatedBytesForCurrentThread();
    stage.Start();
});
// Must stay between the two registrations; moved before or after them, the physics work would fall
// outside the measured span.
var physics = PhysicsWorld.Of(world);
world.AddStageHandler(FrameStage.Physics, () =>
{
    stage.Stop();
    stageBytes += GC.GetAllocatedBytesForCurrentThread() - stageStart;
});

var runners = new List<Runner>();
using (world.Enter())
{
    const int fighterLayer = 8;
    // Fighters pass through one another, so their contacts are with the floor, walls, lava and
    // shots.
    Physics.IgnoreLayerCollision(fighterLayer, fighterLayer);
    var random = world.Random;
    var floor = new GameObject("Floor");
    // One unit thick and centred at -0.5, which puts the top surface at height 0.
    floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
    floor.AddComponent<BoxCollider>().Size = new Vector3(2f * Shot.Half, 1f, 2f * Shot.Half);
    // One fewer than asked for, as the floor makes up the number: 100 means 99 boxes here plus the
    // floor.
    for (var i = 0; i < walls - 1; i++)
    {
        var wall = new GameObject("Wall") { Tag = i % 10 == 0 ? "Lava" : "Wall" };
        // Every tenth box is lava, a slab 1 high centred at -0.45, so its top is at 0.05 and
        // fighters can run onto it. The others stand from 0 to 2.
        wall.Transform.Position = new Vector3(random.Range(-28f, 28f), i % 10 == 0 ? -0.45f : 1f, random.Range(-28f, 28f));
        wall.Transform.Rotation = Rotation.Euler(0f, random.Range(0f, 90f), 0f);
        wall.AddComponent<BoxCollider>().Size = i % 10 == 0 ? new Vector3(3f, 1f, 3f) : new Vector3(random.Range(1f, 6f), 2f, 0.5f);
    }

    for (var i = 0; i < fighters; i++)
    {
        var fighter = new GameObject("Fighter") { Layer = fighterLayer };
        fighter.Transform.Position = new Vector3(random.Range(-25f, 25f), 0.05f, random.Range(-25f, 25f));
        var body = fighter.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        var capsule = fighter.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        runners.Add(fighter.AddComponent<Runner>());
    }

    for (var i = 0; i < shots; i++)
    {
        var shot = new GameObject("Shot");
        shot.Transform.Position = new Vector3(random.Range(-28f, 28f), random.Range(0.3f, 2f), random.Range(-28f, 28f));
        var body = shot.AddComponent<Rigidbody>();
        // With no gravity and a purely horizontal velocity, a shot keeps its height and stays in
        // flight for the whole run.
        body.UseGravity = false;
        var angle = random.Range(0f, MathF.Tau);
        body.Velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * random.Range(8f, 30f);
        var sphere = shot.AddComponent<SphereCollider>();
        sphere.Radius = 0.15f;
        // As triggers, shots report overlaps without pushing anything; these are what Runner
        // counts as hits.
        sphere.IsTrigger = true;
        shot.AddComponent<Shot>();
    }
}

// Warm up: let the JIT settle and every pool grow to its working size.
for (var i = 0; i < 500; i++)
{
    world.Step(0.02);
}

// Drops what the handlers gathered during warm-up, so the stage figures cover the same steps as
// the frame figures.
stage.Reset();
stageBytes = 0;
var frame = Stopwatch.StartNew();
// Counts this thread's allocations only, like the stage's own reading. The frame totals include
// the physics stage.
var frameBytesStart = GC.GetAllocatedBytesForCurrentThread();
var collections = GC.CollectionCount(0);
for (var i = 0; i < steps; i++)
{
    world.Step(0.02);
}

frame.Stop();
var frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytesStart;

Print("fighters", fighters);
Print("walls", walls);
Print("shots", shots);
Print("bodies", physics.BodyCount);
Print("steps", steps);
Print("physics_ms_per_step", stage.Elapsed.TotalMilliseconds / steps);
Print("frame_ms_per_step", frame.Elapsed.TotalMilliseconds / steps);
Print("physics_bytes_per_step", (double)stageBytes / steps);
Print("frame_bytes_per_step", (double)frameBytes / steps);
// The difference from the count taken before the loop, so warm-up collections are left out.
Print("gen0_collections", GC.CollectionCount(0) - collections);
// The runners' counters are not reset after warm-up, so this and the next figure cover those 500
// steps as well as the measured ones.
Print("shot_hits", runners.Sum(r => r.Hits));
Print("lava_steps", runners.Sum(r => r.LavaSteps));
world.Dispose();

// Gives the fallback when the name is missing or has nothing after it; a value that is not a whole
// number throws.
int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

// Keeps up to four decimals and drops trailing zeros: 0.25 prints as 0.25 and 3000 as 3000. The
// invariant culture keeps the decimal point the same on any machine.
static void Print(string key, double value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}={value:0.####}"));
