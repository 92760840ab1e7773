/*
 * Instantiates each effect template in a fresh test world and checks that it is a one-shot:
 * nothing plays before it is told to, and nothing is left after two seconds. The test starts the
 * systems and sources by hand, then steps the world while one ParticleSimulation per system is
 * advanced beside it with the same frame time. The headless audio player's list of recent plays
 * stands as the proof that sounds were started.
 */
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Engine.Animation;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Audio;

/// <summary>The effects under content/templates/Effects: particles and sounds that play once and end.</summary>
public sealed class EffectTemplateTests
{
    public static TheoryData<string> Effects() => new(ShippedModels.TemplatePaths("Effects"));

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_plays_its_particles_and_sounds_once_and_is_over_within_two_seconds(string path)
    {
        using var t = new TestWorld();
        t.World.RethrowCallbackExceptions = true;
        ShippedModels.LoadSounds(t.World);
        ShippedModels.LoadTemplates(t.World);
        var effect = t.World.Templates.Load(path)!.Instantiate(new System.Numerics.Vector3(0f, 1f, 0f), System.Numerics.Quaternion.Identity);
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        var sources = effect.GetComponentsInChildren<AudioSource>();
        Assert.NotEmpty(systems);
        Assert.All(systems, s => Assert.False(s.IsPlaying));

        // What the game's effect component does when the effect starts.
        foreach (var system in systems)
        {
            system.Play();
        }

        foreach (var source in sources)
        {
            source.Play();
        }

        var player = (HeadlessAudioPlayer)AudioPlayer.Of(t.World);
        // Compares clips in order, so the plays must match the sources one for one; a source
        // without a clip must add no play.
        Assert.Equal(sources.Where(s => s.Clip is not null).Select(s => s.Clip), player.RecentPlays.Select(p => p.Clip));

        // The desktop's simulation of the same systems: the burst comes out at once and every particle dies.
        var simulations = systems.Select(_ => new ParticleSimulation()).ToArray();
        // The fixed seed makes a failing run repeatable.
        var random = new Random(7);
        var peak = 0;
        for (var frame = 0; frame < 100; frame++)
        {
            // The world steps first so that DeltaTime below is this frame's; 100 frames of the
            // default 0.02 s make the two seconds.
            t.Step();
            for (var i = 0; i < systems.Length; i++)
            {
                simulations[i].Advance(systems[i], t.World.Time.DeltaTime, random);
            }

            if (frame == 0)
            {
                Assert.Equal(systems.Sum(s => s.BurstCount), simulations.Sum(s => s.Particles.Count));
            }

            peak = Math.Max(peak, simulations.Sum(s => s.Particles.Count));
        }

        // The lower bound catches an effect that never showed a particle, which the emptiness
        // check at the end would let through.
        Assert.InRange(peak, 1, 400);
        Assert.All(systems, s => Assert.False(s.IsPlaying));
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        Assert.All(simulations, s => Assert.Empty(s.Particles));
    }
}
