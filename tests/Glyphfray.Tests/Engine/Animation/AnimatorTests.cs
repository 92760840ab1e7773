/*
 * Runs the animator on controllers assembled in code, with lengths and angles chosen so that
 * results can be worked out by hand. Controller, Layer and Figure build the parts, a TestWorld
 * advances time, and an EventLog on the object collects the events it hears. The tests cover when
 * events fire, what a disabled animator keeps, how joints and layers combine, and how Play jumps
 * within a state. Event times in a state are normalised from 0 to 1, while the logged times are
 * seconds.
 */
using System.Numerics;
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Animation;

/// <summary>The animator on small controllers built in code: timing, events, layers, freezing.</summary>
public sealed class AnimatorTests
{
    private static AnimatorController Controller(AnimatorParameter[] parameters, params AnimatorLayer[] layers) =>
        new("test", parameters, layers);

    /// <summary>
    /// The first state given is the one the layer starts in, so the array must hold at least one.
    /// </summary>
    private static AnimatorLayer Layer(string name, AnimatorState[] states, params AnimatorTransition[] transitions) =>
        new(name, states, states[0].Name, transitions);

    /// <summary>
    /// The joints are created before the animator is added and are matched by name. The controller
    /// is set before AddComponent, so the animator has it from the start.
    /// </summary>
    private static (GameObject Root, Animator Animator) Figure(AnimatorController controller, params string[] joints)
    {
        var root = new GameObject("figure");
        foreach (var joint in joints)
        {
            new GameObject(joint).Transform.SetParent(root.Transform, worldPositionStays: false);
        }

        var animator = root.AddComponent(new Animator { Controller = controller });
        return (root, animator);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_fire_once_at_their_normalised_time_on_the_animators_object_and_on_children_only_when_asked(bool toChildren)
    {
        using var t = new TestWorld();
        // Wave lasts one second and does not loop, so the normalised times 0.5 and 1 fall at 0.5 s
        // and 1 s.
        var wave = new AnimatorState("Wave", 1f)
        {
            Events = new[] { new AnimationEvent(0.5f, "Half"), new AnimationEvent(1f, "End") },
        };
        var (root, animator) = Figure(Controller(Array.Empty<AnimatorParameter>(), Layer("Base", new[] { wave })));
        animator.EventsToChildren = toChildren;
        var own = root.AddComponent<EventLog>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var childLog = child.AddComponent<EventLog>();

        // Three times the length of the state: each event must still be heard once, including the
        // one at the very end, and the animator must rest in Wave.
        t.RunFor(3.0, 0.1);

        Assert.Equal(new[] { ("Half", 0.5f), ("End", 1.0f) }, own.Heard.Select(e => (e.Name, MathF.Round(e.Time, 3))));
        Assert.Equal(toChildren ? own.Heard : new List<(string, float)>(), childLog.Heard);
        Assert.Equal("Wave", animator.CurrentStateName);
    }

    [Fact]
    public void A_looping_state_raises_its_event_once_every_pass()
    {
        using var t = new TestWorld();
        var loop = new AnimatorState("Loop", 0.4f) { Loop = true, Events = new[] { new AnimationEvent(0.25f, "Step") } };
        var (root, _) = Figure(Controller(Array.Empty<AnimatorParameter>(), Layer("Base", new[] { loop })));
        var log = root.AddComponent<EventLog>();

        t.RunFor(1.0, 0.02);

        // Passes start at 0, 0.4 and 0.8 s; the event is a quarter of the way into each.
        Assert.Equal(new[] { 0.1f, 0.5f, 0.9f }, log.Heard.Select(e => MathF.Round(e.Time, 2)));
    }

    /// <summary>
    /// Idle would raise Tick half a second into each pass. The animator stops at 0.2 s and sits
    /// through two more seconds, long enough for two ticks if its time went on.
    /// </summary>
    [Fact]
    public void A_disabled_animator_keeps_its_pose_and_state_and_raises_nothing_until_it_is_enabled_again()
    {
        using var t = new TestWorld();
        t.World.RethrowCallbackExceptions = true;
        var idle = new AnimatorState("Idle", 1f)
        {
            Loop = true,
            Joints = new[] { new JointMotion("Arm") { Swing = new Vector3(40f, 0f, 0f) } },
            Events = new[] { new AnimationEvent(0.5f, "Tick") },
        };
        var other = new AnimatorState("Other", 1f);
        // A null source lets the transition start from any state of the layer.
        var go = new AnimatorTransition(null, "Other", new[] { new AnimatorCondition("Go", ConditionMode.IsTrue) });
        var (root, animator) = Figure(
            Controller(new[] { new AnimatorParameter("Go", AnimatorParameterType.Bool) }, Layer("Base", new[] { idle, other }, go)),
            "Arm");
        var log = root.AddComponent<EventLog>();
        var arm = root.Transform.Find("Arm")!;

        t.RunFor(0.2);
        animator.Enabled = false;
        var frozen = arm.LocalRotation;
        // Parameters can be set while the animator is disabled. The value is kept, and the
        // transition it calls for waits until the animator is enabled again.
        animator.SetBool("Go", true);
        t.RunFor(2.0);

        Assert.Equal(frozen, arm.LocalRotation);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.2f, animator.NormalizedTime, 3);
        Assert.Empty(log.Heard);
        Assert.True(animator.GetBool("Go"));

        animator.Enabled = true;
        // One frame is enough to act on the stored value, as this transition has no Fade set.
        t.Step();
        Assert.Equal("Other", animator.CurrentStateName);
    }

    [Fact]
    public void Joints_move_from_their_rest_pose_missing_ones_are_skipped_and_a_later_layer_overrides_only_its_own_joints()
    {
        using var t = new TestWorld();
        // Exceptions thrown in callbacks reach the test, so stumbling over the missing "Tail"
        // joint would fail it.
        t.World.RethrowCallbackExceptions = true;
        // Base: the arm pitches 0 → 90 over one second; the leg holds 30. Upper: "Raise" holds the arm at -60.
        var bend = new AnimatorState("Bend", 1f)
        {
            Joints = new[]
            {
                new JointMotion("Arm") { Keys = new[] { new JointKey(0f, Vector3.Zero, Vector3.Zero), new JointKey(1f, new Vector3(90f, 0f, 0f), new Vector3(0f, 1f, 0f)) } },
                new JointMotion("Leg") { Rotation = new Vector3(30f, 0f, 0f) },
                new JointMotion("Tail") { Rotation = new Vector3(10f, 0f, 0f) },
            },
        };
        // Rest moves no joints, so the upper layer leaves the arm to the base layer until Raise
        // begins.
        var rest = new AnimatorState("Rest", 1f) { Loop = true };
        var raise = new AnimatorState("Raise", 1f) { Joints = new[] { new JointMotion("Arm") { Rotation = new Vector3(-60f, 0f, 0f) } } };
        var parameters = new[] { new AnimatorParameter("Raise", AnimatorParameterType.Bool) };
        // The fade lasts 0.2 s, which is why the test looks at it after 0.1 s and again 0.2 s
        // later.
        var upper = Layer("Upper", new[] { rest, raise }, new AnimatorTransition(null, "Raise", new[] { new AnimatorCondition("Raise", ConditionMode.IsTrue) }) { Fade = 0.2f });
        var root = new GameObject("figure");
        var arm = new GameObject("Arm").Transform;
        arm.SetParent(root.Transform);
        arm.LocalPosition = new Vector3(0.3f, 1.4f, 0f);
        // The arm starts out rolled by 20 degrees, so a motion that replaced the rest pose instead
        // of adding to it would show up in the angles below.
        arm.LocalRotation = Rotation.Euler(0f, 0f, 20f);
        var armRest = arm.LocalRotation;
        var leg = new GameObject("Leg").Transform;
        leg.SetParent(root.Transform);
        var animator = root.AddComponent(new Animator { Controller = Controller(parameters, Layer("Base", new[] { bend }), upper) });

        t.RunFor(0.5);
        // Halfway with easing at its middle: 45 degrees from rest, about the arm's own axis; half a unit up.
        Assert.Equal(0f, Rotation.Angle(armRest * Rotation.Euler(45f, 0f, 0f), arm.LocalRotation), 1);
        // The rest height of 1.4 plus half of the last key's one unit.
        Assert.Equal(1.9f, arm.LocalPosition.Y, 3);
        Assert.Equal(30f, Rotation.Angle(Quaternion.Identity, leg.LocalRotation), 1);

        animator.SetBool("Raise", true);
        // The base layer runs on to 0.6 s, where a smoothstep from 0 to 90 degrees stands at about
        // 58 (0.648 × 90). From there to −60 is 118 degrees, so half the fade is some 59 from
        // either end, well within 40 to 80.
        t.RunFor(0.1);
        // Halfway through the fade: between where the base layer has the arm and where "Raise" holds it.
        var fromBase = Rotation.Angle(armRest * Rotation.Euler(58f, 0f, 0f), arm.LocalRotation);
        var toRaise = Rotation.Angle(armRest * Rotation.Euler(-60f, 0f, 0f), arm.LocalRotation);
        Assert.InRange(fromBase, 40f, 80f);
        Assert.InRange(toRaise, 40f, 80f);
        t.RunFor(0.2);
        Assert.Equal(0f, Rotation.Angle(armRest * Rotation.Euler(-60f, 0f, 0f), arm.LocalRotation), 1);
        // Raise has no motion for the leg, so the base layer still holds it at 30 degrees.
        Assert.Equal(30f, Rotation.Angle(Quaternion.Identity, leg.LocalRotation), 1);
        // Layers are numbered in the order given: 0 is Base and 1 is Upper.
        Assert.Equal("Raise", animator.GetCurrentStateName(1));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time_and_an_unknown_state_is_refused_with_a_warning()
    {
        using var t = new TestWorld();
        var a = new AnimatorState("A", 1f) { Loop = true };
        var b = new AnimatorState("B", 2f) { Events = new[] { new AnimationEvent(0.25f, "Early"), new AnimationEvent(0.75f, "Late") } };
        var (root, animator) = Figure(Controller(Array.Empty<AnimatorParameter>(), Layer("Base", new[] { a, b })));
        var log = root.AddComponent<EventLog>();
        t.Step();

        // B lasts two seconds, so 0.5 starts it one second in. The jump takes effect at once,
        // before any frame. Early, at 0.25, lies behind that point and is not caught up; Late, at
        // 0.75, comes half a second later.
        animator.Play("B", 0, 0.5f);
        Assert.Equal(("B", 0.5f), (animator.CurrentStateName, animator.NormalizedTime));
        t.RunFor(1.0);
        Assert.Equal(new[] { "Late" }, log.Heard.Select(e => e.Name));

        // An unknown name leaves the current state as it is.
        animator.Play("Missing");
        Assert.Equal("B", animator.CurrentStateName);
        Assert.Contains(t.Log.Messages(LogLevel.Warning), m => m.Contains("'Missing'"));

        // Reading parameters the controller does not have gives the default of each type instead
        // of throwing.
        Assert.Equal((0f, false, 0), (animator.GetFloat("Unset"), animator.GetBool("Unset"), animator.GetInteger("Unset")));
    }
}
