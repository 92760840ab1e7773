using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>
/// Effects are taken from a pool of their template: one played again after its life ended is
/// the parked object, and it plays, bursts and ends exactly as a freshly built one.
/// </summary>
public sealed class EffectReuseTests
{
    [Theory]
    [InlineData("Effects/HitSpark")]
    [InlineData("Effects/Explosion")]
    public void A_reused_effect_plays_its_burst_again_and_ends_after_its_life(string name)
    {
        using var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "0" });
        rig.RunUntil(() => host.LocalFighter is { isReady: true }, what: "the host's fighter");
        var at = host.LocalFighter!.Transform;
        var template = host.Do(() => Resources.Load(name)!);
        var life = host.Do(() => host.World.Templates.PrototypeOf(template).GetComponent<EffectEntity>()!.lifeTime);

        (GameObject Effect, int[] Bursts, bool[] Playing) Play()
        {
            var effect = host.Do(() => EffectEntity.PlayEffect(template, at)!);
            rig.Step(0.02); // its start
            return host.Do(() =>
            {
                var systems = effect.GetComponentsInChildren<ParticleSystem>();
                return (effect, systems.Select(s => s.TakeEmission(0f)).ToArray(), systems.Select(s => s.IsPlaying).ToArray());
            });
        }

        var first = Play();
        // Half way through, part of the first life's emission is still waiting to be taken.
        rig.Run(life / 2);
        Assert.True(host.Do(() => first.Effect.ActiveInHierarchy), "the effect ended before its life was out");
        rig.Run(life / 2 + 0.1);
        Assert.False(host.Do(() => first.Effect.ActiveInHierarchy), "the effect outlived its life");

        var second = Play();
        Assert.Same(first.Effect, second.Effect);
        Assert.Equal(first.Bursts, second.Bursts);
        Assert.Equal(first.Playing, second.Playing);
        Assert.All(second.Bursts, b => Assert.True(b > 0));
        rig.Run(life + 0.1);
        Assert.False(host.Do(() => second.Effect.ActiveInHierarchy), "the reused effect outlived its life");
        rig.AssertNoExceptions();
    }

    [Fact]
    public void A_window_drops_the_particles_of_an_effects_earlier_life_when_it_is_reused()
    {
        using var t = new TestWorld();
        var system = new GameObject("sparks").AddComponent<ParticleSystem>();
        system.BurstCount = 12;
        system.Lifetime = 5f;
        system.Play();
        var simulation = new ParticleSimulation();
        var random = new Random(3);
        simulation.Advance(system, 0.02f, random);
        Assert.Equal(12, simulation.Particles.Count);

        // Parked at the end of one frame and taken again before the next is drawn: the window
        // sees the same system throughout, still holding the last life's long-lived sparks.
        ((IReusable)system).OnReused();
        simulation.Advance(system, 0.02f, random);
        Assert.Empty(simulation.Particles);
        system.Play();
        simulation.Advance(system, 0.02f, random);
        Assert.Equal(12, simulation.Particles.Count);
    }
}
