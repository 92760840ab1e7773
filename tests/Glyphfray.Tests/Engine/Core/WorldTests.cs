/*
 * Tests the ground the engine stands on: worlds that keep their state apart, clocks, random draws,
 * transforms, rotations and object searches. Statics such as Time, GameRandom and WorldLocal
 * values resolve through the current world, which Enter sets for a scope, so tests with two worlds
 * must enter the right one before creating objects. The transform tests use two strictness levels:
 * a small tolerance for composed poses and exact bits where a shortcut must agree with the full
 * matrix.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Core;

public sealed class WorldTests
{
    /// <summary>
    /// The field is static but holds a separate list for each world, made by the factory, so
    /// entries from one world do not show up in another's.
    /// </summary>
    private static readonly WorldLocal<List<string>> Registry = new(() => new List<string>());

    /// <summary>
    /// Registers itself in Awake as the instance of whichever world is current, and in Update logs
    /// the world's name and frame. Instance reads the current world's slot, while InstanceIn reads
    /// a given world's without entering it.
    /// </summary>
    private sealed class Singleton : Behaviour
    {
        private static readonly WorldLocal<Singleton?> Live = new(() => null);

        public static Singleton? Instance => Live.Value;

        public static Singleton? InstanceIn(World world) => Live.In(world);

        protected override void Awake() => Live.Value = this;

        protected override void Update() => Registry.Value.Add(World.Name + "@" + Time.FrameCount);
    }

    [Fact]
    public void Two_worlds_in_one_process_share_nothing()
    {
        using var server = new TestWorld(seed: 7, name: "server");
        using var client = new TestWorld(seed: 7, name: "client");

        Singleton serverOne, clientOne;
        // New objects go to the current world, so the scope decides which world owns this one.
        using (server.World.Enter())
        {
            serverOne = new GameObject("s").AddComponent<Singleton>();
        }

        using (client.World.Enter())
        {
            clientOne = new GameObject("c").AddComponent<Singleton>();
        }

        server.Step();
        server.Step();
        client.Step();

        Assert.Same(serverOne, Singleton.InstanceIn(server.World));
        Assert.Same(clientOne, Singleton.InstanceIn(client.World));
        Assert.Equal(new[] { "server@1", "server@2" }, Registry.In(server.World));
        Assert.Equal(new[] { "client@1" }, Registry.In(client.World));
        Assert.Equal(2, server.World.Time.FrameCount);
        Assert.Single(server.World.FindObjectsOfType<Singleton>());

        // Same seed, separate sources: each world draws its own sequence.
        var a = server.World.Random.Range(0, 1_000_000);
        var b = client.World.Random.Range(0, 1_000_000);
        Assert.Equal(a, b);
        // The extra draw moves only the server's sequence on by one, so the next draws of the two
        // worlds no longer line up.
        server.World.Random.Range(0, 10);
        Assert.NotEqual(server.World.Random.Range(0, 1_000_000), client.World.Random.Range(0, 1_000_000));

        using (client.World.Enter())
        {
            var stranger = new GameObject("x");
            // A parent from another world is refused with an exception, which keeps a tree within
            // one world.
            Assert.Throws<InvalidOperationException>(() => stranger.Transform.SetParent(serverOne.Transform));
        }
    }

    [Fact]
    public void Without_a_running_world_the_statics_refuse_to_guess()
    {
        // A fresh thread has no current world, whatever the test's own thread may have.
        var thread = new Thread(() =>
        {
            Assert.Null(World.TryGetCurrent());
            Assert.Throws<InvalidOperationException>(() => Registry.Value);
        });
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Clocks_separate_game_time_real_time_and_level_time()
    {
        using var t = new TestWorld();
        t.RunFor(1.0, 0.1);
        t.World.Time.TimeScale = 0.5f;
        // Ten frames of 0.1 s at full speed and ten at half speed give 1.0 + 0.5 = 1.5 s of game
        // time against 2.0 s of real time.
        t.RunFor(1.0, 0.1);
        Assert.Equal(1.5f, Time.GameTime, 3);
        Assert.Equal(2.0f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(20, Time.FrameCount);

        // A long hitch is cut down to the maximum frame time for game time, not for real time.
        t.World.Time.TimeScale = 1f;
        // Game time gains only a third of a second from this step, while real time gains the full
        // 5 s and reaches 7.
        t.Step(5.0);
        Assert.Equal(1.5f + 1f / 3f, Time.GameTime, 3);
        Assert.Equal(7.0f, Time.RealtimeSinceStartup, 3);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(3, 3)]
    public void Integer_draws_are_half_open_and_cover_the_range(int min, int max)
    {
        using var t = new TestWorld(seed: 99);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = GameRandom.Range(min, max);
            // The upper bound is excluded, so 0 and 3 give 0 to 2. For the empty range 3 and 3 the
            // Math.Max keeps the limit at 3, as the draw then returns the minimum.
            Assert.InRange(v, min, Math.Max(min, max - 1));
            seen.Add(v);
        }

        // Each value in the range must turn up: -5 and 5 need all ten of -5 to 4, and an empty
        // range counts as one value.
        Assert.Equal(Math.Max(1, max - min), seen.Count);
    }

    [Fact]
    public void Float_draws_include_both_bounds_and_sphere_points_stay_inside()
    {
        using var t = new TestWorld(seed: 5);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(GameRandom.Range(-0.07f, 0.07f), -0.07f, 0.07f);
            Assert.InRange(GameRandom.InsideUnitSphere.Length(), 0f, 1f);
        }

        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }

    [Fact]
    public void Transforms_compose_through_their_parents()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // A yaw of 90 degrees turns +Z into +X, so the child's local offset of 2 along Z lands at
        // 10 + 2 on X.
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);

        parent.Transform.Translate(new Vector3(0, 0, 1)); // along its own forward, which is +X
        AssertClose(new Vector3(13, 0, 0), child.Transform.Position);

        // Without the second argument the world pose is kept, so the child takes over the parent's
        // position and its 90 degree yaw as its own.
        child.Transform.SetParent(null);
        AssertClose(new Vector3(13, 0, 0), child.Transform.Position);
        AssertClose(new Vector3(0, 90, 0), child.Transform.EulerAngles);

        // The target is straight above, where the view direction is parallel to the usual up axis,
        // a special case for building a rotation.
        child.Transform.LookAt(new Vector3(13, 5, 0));
        AssertClose(Vector3.UnitY, child.Transform.Forward);
    }

    /// <summary>
    /// The cases include negative zeros and a large coordinate, where a position read directly
    /// could differ in sign or rounding from the one composed in a matrix.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(-0f, -0f, 4f, 90f, 0f, 1f)]
    [InlineData(12.5f, -3.25f, -0f, 217f, 30f, 2f)]
    [InlineData(-1e6f, 0.1f, 7.75f, -45f, -80f, 0.5f)]
    public void A_top_level_place_is_the_one_its_matrix_holds_and_its_children_follow_its_moves(float x, float y, float z, float yaw, float pitch, float scale)
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.LocalScale = new Vector3(scale);
        parent.LocalRotation = Rotation.Euler(pitch, yaw, 0f);
        parent.LocalPosition = new Vector3(x, y, z);
        // Reads the local values anew on each call, so it gives the expected matrix both before
        // and after the move. Vectors are rows in System.Numerics, so scale comes first and
        // translation last.
        Matrix4x4 Built() => Matrix4x4.CreateScale(parent.LocalScale)
            * Matrix4x4.CreateFromQuaternion(parent.LocalRotation)
            * Matrix4x4.CreateTranslation(parent.LocalPosition);

        // Reading the position before the move matters: it gives a cached value the chance to go
        // stale, which the checks after the move would reveal.
        AssertSameBits(Built().Translation, parent.Position);
        Assert.Equal(parent.LocalRotation, parent.Rotation);

        // Moved after only its place was read: a child works out its own from the new pose.
        parent.Position += new Vector3(0f, 0f, 5f);
        AssertSameBits(Built().Translation, parent.Position);
        // The child's matrix goes on the left, as its local offset is applied before the parent's
        // pose.
        var childMatrix = Matrix4x4.CreateTranslation(child.LocalPosition) * Built();
        AssertSameBits(childMatrix.Translation, child.Position);
        Assert.Equal(Built(), parent.LocalToWorldMatrix);
    }

    /// <summary>
    /// Compares bit patterns because ordinary float equality treats 0 and -0 as the same and would
    /// hide a lost sign.
    /// </summary>
    private static void AssertSameBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 90f)]
    [InlineData(89f, 10f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // The rotations are compared, not the angles, because different triples can mean the same
        // turn, such as 350 and -10 degrees.
        Assert.True(Rotation.Angle(q, back) < 0.05f, $"{Rotation.ToEuler(q)}");
        // Fixes the sign of pitch: a positive 90 degrees turns forward, +Z, to straight down.
        var pitchedForward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0));
        AssertClose(-Vector3.UnitY, pitchedForward);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    private sealed class Alpha : Behaviour
    {
    }

    private sealed class Beta : Behaviour
    {
    }

    /// <summary>
    /// Derives from Component directly, so the searches are also tried on a kind that is not a
    /// Behaviour.
    /// </summary>
    private sealed class Gamma : Component
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_search_for_several_kinds_at_once_finds_what_a_search_for_each_kind_finds(bool includeInactive)
    {
        using var test = new TestWorld();
        using (test.World.Enter())
        {
            var both = new GameObject("both");
            both.AddComponent<Alpha>();
            both.AddComponent<Beta>();
            // A second component of the same kind on one object must be listed as well, which
            // makes the Alpha count 2.
            both.AddComponent<Alpha>();
            var hidden = new GameObject("hidden");
            var child = new GameObject("child");
            child.Transform.SetParent(hidden.Transform);
            child.AddComponent<Beta>();
            child.AddComponent<Gamma>();
            hidden.SetActive(false);
            var gone = new GameObject("gone");
            gone.AddComponent<Alpha>();
            // Destroyed outside a frame, so its Alpha must be missing from the results even when
            // inactive objects are included.
            Component.Destroy(gone);
            new GameObject("last").AddComponent<Gamma>();
        }

        test.Step();
        // The null already in the first list shows that the search empties the lists it is given
        // before filling them; otherwise the comparison below would fail.
        var (alphas, betas, gammas) = (new List<Alpha> { null! }, new List<Beta>(), new List<Gamma>());
        test.World.FindObjectsOfType(alphas, betas, gammas, includeInactive);
        Assert.Equal(test.World.FindObjectsOfType<Alpha>(includeInactive), alphas);
        Assert.Equal(test.World.FindObjectsOfType<Beta>(includeInactive), betas);
        Assert.Equal(test.World.FindObjectsOfType<Gamma>(includeInactive), gammas);
        Assert.Equal(2, alphas.Count);
        // One Gamma is on the last object and the other under the hidden one, so the second counts
        // only when inactive objects are included.
        Assert.Equal(includeInactive ? 2 : 1, gammas.Count);

        // The overload for two kinds gets the same check, this time with the leftover entry in its
        // second list.
        var (pairAlphas, pairGammas) = (new List<Alpha>(), new List<Gamma> { null! });
        test.World.FindObjectsOfType(pairAlphas, pairGammas, includeInactive);
        Assert.Equal(alphas, pairAlphas);
        Assert.Equal(gammas, pairGammas);
    }
}
