/*
 * Plays the shipped fighter controller on the Ranger model and checks state names, raised events
 * and joint poses after simulated time. Each test builds its own world, gets the animator from a
 * helper that loads the templates and instantiates the model, sets parameters and then advances
 * the world, because the effects are read after frames have run. The table-driven test writes its
 * parameter changes as small text scripts, which a second helper parses by the type the controller
 * declares. Layer 0 carries the movement and death states, layer 1 the attacks.
 */
using System.Globalization;
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Animation;

/// <summary>
/// The fighter's controller (content/animation/Fighter.json) on a real body model, driven by the
/// parameters the game sets: "MoveSpeed", "JumpSpeed", "IsDead", "IsGround", "DoAction", "ActionID".
/// </summary>
public sealed class FighterControllerTests
{
    /// <summary>
    /// Long enough for one script step to settle in the shorter transitions; the Jump rows need
    /// several such steps before they reach Idle or Run.
    /// </summary>
    private const double StepSeconds = 0.3;

    private static Animator Ranger(TestWorld t)
    {
        t.World.RethrowCallbackExceptions = true;
        // Must come before the lookup below, which finds the model among the world's registered
        // templates.
        ShippedModels.LoadTemplates(t.World);
        var model = t.World.Templates.Load("Models/Bodies/Ranger")!.Instantiate();
        return model.GetComponent<Animator>()!;
    }

    /// <summary>
    /// Applies one "Name=value" assignment. The declared type picks the parser, so "ActionID=1" is
    /// read as an int and "MoveSpeed=5" as a float, and a misspelt name throws instead of leaving
    /// the row to test nothing. The text must contain '=', or the second index is out of range.
    /// </summary>
    private static void Set(Animator animator, string assignment)
    {
        var (name, value) = (assignment.Split('=')[0], assignment.Split('=')[1]);
        switch (animator.Controller!.TypeOf(name))
        {
            case AnimatorParameterType.Float:
                animator.SetFloat(name, float.Parse(value, CultureInfo.InvariantCulture));
                break;
            case AnimatorParameterType.Bool:
                animator.SetBool(name, bool.Parse(value));
                break;
            case AnimatorParameterType.Int:
                animator.SetInteger(name, int.Parse(value, CultureInfo.InvariantCulture));
                break;
            default:
                throw new ArgumentException($"The fighter's controller declares no parameter '{name}'.");
        }
    }

    /// <summary>Steps separated by '|', each a set of assignments followed by 0.3 s of frames.</summary>
    [Theory]
    [InlineData("", "Idle", "None")]
    [InlineData("MoveSpeed=5", "Run", "None")]
    [InlineData("MoveSpeed=5 | MoveSpeed=0", "Idle", "None")]
    [InlineData("DoAction=true", "Idle", "Attack0")]
    [InlineData("DoAction=true ActionID=1", "Idle", "Attack1")]
    [InlineData("DoAction=true ActionID=2 | ActionID=0", "Idle", "Attack0")]
    [InlineData("DoAction=true ActionID=7", "Idle", "Attack0")]
    [InlineData("MoveSpeed=7.5 DoAction=true ActionID=2", "Run", "Attack2")]
    [InlineData("DoAction=true ActionID=1 | DoAction=false", "Idle", "None")]
    [InlineData("MoveSpeed=5 | IsDead=true", "Death", "None")]
    [InlineData("JumpSpeed=6 | IsDead=true JumpSpeed=0", "Death", "None")]
    [InlineData("DoAction=true ActionID=1 | IsDead=true", "Death", "None")]
    [InlineData("IsDead=true DoAction=true", "Death", "None")]
    [InlineData("IsDead=true | | | | IsDead=false", "Idle", "None")]
    [InlineData("JumpSpeed=6", "Jump", "None")]
    [InlineData("JumpSpeed=-6", "Jump", "None")]
    [InlineData("JumpSpeed=6 | JumpSpeed=0", "Jump", "None")]
    [InlineData("JumpSpeed=6 | JumpSpeed=0 | JumpSpeed=0 | JumpSpeed=0", "Idle", "None")]
    [InlineData("JumpSpeed=6 MoveSpeed=5 | JumpSpeed=0 | JumpSpeed=0 | JumpSpeed=0 | JumpSpeed=0", "Run", "None")]
    public void Parameters_move_the_fighter_between_its_states(string steps, string expectedBase, string expectedAction)
    {
        using var t = new TestWorld();
        var animator = Ranger(t);
        // No row assigns this parameter, so the scripts all run with the fighter on the ground,
        // the jump rows included.
        animator.SetBool("IsGround", true);
        // An empty step still costs its 0.3 s. "IsDead=true | | | | IsDead=false" gives five
        // steps, so the fighter stays dead for 4 × 0.3 = 1.2 s before being revived, and the empty
        // script simply waits once.
        foreach (var step in steps.Split('|'))
        {
            // Assignments within one step are set with no frame between them, so the controller
            // sees them together; this is how "IsDead=true DoAction=true" tests which of the two
            // wins.
            foreach (var assignment in step.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                Set(animator, assignment);
            }

            t.RunFor(StepSeconds);
        }

        // Settled: the same states two frames running, not a flicker between two transitions.
        for (var frame = 0; frame < 2; frame++)
        {
            Assert.Equal((expectedBase, expectedAction), (animator.GetCurrentStateName(0), animator.GetCurrentStateName(1)));
            t.Step();
        }
    }

    [Fact]
    public void Dying_raises_OnDeath_at_once_and_OnDeathFinished_once_at_the_end_of_the_death_state_but_never_while_disabled()
    {
        using var t = new TestWorld();
        var animator = Ranger(t);
        var death = animator.Controller!.Layers[0].States.Single(s => s.Name == "Death");
        // A receiver on a child of the model: the fighter's relays sit below the model root.
        var log = animator.Transform.Find("Body")!.GameObject.AddComponent<EventLog>();
        // Lets the model settle in its starting state, so that the death begins from there.
        t.RunFor(0.5);

        var diedAt = t.World.Time.GameTime;
        animator.SetBool("IsDead", true);
        // Runs two seconds past the end of the state, so an end event that repeated would show up
        // as a third entry.
        t.RunFor(death.Duration + 2.0);
        Assert.Equal(new[] { "OnDeath", "OnDeathFinished" }, log.Heard.Select(e => e.Name));
        // The log stamps events with game time, and the first is expected 0.02 s after the
        // parameter was set. The end event is compared to two decimals only.
        Assert.Equal(diedAt + 0.02f, log.Heard[0].Time, 3);
        Assert.Equal(diedAt + death.Duration, log.Heard[1].Time, 2);

        // Revived, killed again, and switched off part-way (a bot's agent and animator are, at the end of its death).
        animator.SetBool("IsDead", false);
        // Gives the controller time to leave the death state; the next death then enters it afresh
        // and raises OnDeath again.
        t.RunFor(0.5);
        log.Heard.Clear();
        animator.SetBool("IsDead", true);
        // Stops halfway, after the entry event and before the end event.
        t.RunFor(death.Duration / 2);
        animator.Enabled = false;
        // Twice the state's length would carry a still-running animator well past the end, so the
        // missing OnDeathFinished shows that disabling halts it.
        t.RunFor(death.Duration * 2);
        Assert.Equal(new[] { "OnDeath" }, log.Heard.Select(e => e.Name));

        animator.Enabled = true;
        // Playback resumes from the halfway point: the remaining half fits in this run, and
        // OnDeath is not raised a second time.
        t.RunFor(death.Duration);
        Assert.Equal(new[] { "OnDeath", "OnDeathFinished" }, log.Heard.Select(e => e.Name));
    }

    [Fact]
    public void The_run_swings_the_legs_against_each_other_and_the_death_lays_the_whole_body_on_the_ground()
    {
        using var t = new TestWorld();
        var animator = Ranger(t);
        var model = animator.GameObject;
        // Measured before any movement, since the box follows the current pose; it is the standing
        // reference for the checks at the end.
        var (standingMin, standingMax) = ShippedModels.Bounds(model);
        var footL = animator.FindJoint("LegL")!;
        var footR = animator.FindJoint("LegR")!;

        animator.SetFloat("MoveSpeed", 7.5f);
        var widest = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            t.Step();
            // How far forward each leg points: its downward axis seen from the hip.
            var l = footL.TransformDirection(-System.Numerics.Vector3.UnitY).Z;
            var r = footR.TransformDirection(-System.Numerics.Vector3.UnitY).Z;
            // Counts only frames in which the legs point to different sides of the hip, so two
            // legs swinging together cannot pass. With l = 0.5 and r = -0.4 the stride is 0.9,
            // above the 0.8 required.
            if (MathF.Sign(l) != MathF.Sign(r))
            {
                widest = MathF.Max(widest, MathF.Abs(l - r));
            }
        }

        Assert.True(widest > 0.8f, $"the legs never swung apart: widest stride {widest}");

        animator.SetFloat("MoveSpeed", 0f);
        animator.SetBool("IsDead", true);
        t.RunFor(2.0);
        var (lyingMin, lyingMax) = ShippedModels.Bounds(model);
        Assert.InRange(standingMax.Y, 1.7f, 2.0f);
        // Lying down must turn height into length: the top drops from at least 1.7 to at most
        // 0.75, while the body stretches more than 1.4 along Z. The small negative minimum allows
        // a slight dip below the ground.
        Assert.InRange(lyingMin.Y, -0.08f, 0.1f);
        Assert.InRange(lyingMax.Y, 0.2f, 0.75f);
        Assert.True(lyingMax.Z - lyingMin.Z > 1.4f, $"lying {lyingMax.Z - lyingMin.Z} long");
        Assert.True(animator.FindJoint("Head")!.Position.Y < 0.5f);
        Assert.InRange(standingMin.Y, -0.03f, 0.05f);
    }
}
