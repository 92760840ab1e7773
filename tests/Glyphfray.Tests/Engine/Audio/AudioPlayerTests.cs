/*
 * Checks playback bookkeeping without any sound device, using the headless player that belongs to
 * each world. Sounds are started either through the static one-shot call or through a source
 * component, and the tests then read the player's count and its recorded plays. Time moves only
 * when the test runs the world, so clip lengths are exact.
 */
using System.Numerics;
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Audio;

public sealed class AudioPlayerTests
{
    /// <summary>
    /// Lasts 0.3 s, which the run times below are chosen around.
    /// </summary>
    private static readonly AudioClip Beep = new("beep", Waveform.Square, 880f, 440f, 0.3f, 0.01f, 0.8f);

    [Fact]
    public void A_sound_played_at_a_point_is_recorded_by_the_world_that_played_it_and_by_no_other()
    {
        using var first = new TestWorld(name: "first");
        // Created later than the first world, yet the static calls, which name no world, must
        // still land in the first.
        using var second = new World(new WorldOptions { Clock = new ManualClock(), Name = "second" });

        AudioSource.PlayClipAtPoint(Beep, new Vector3(1f, 2f, 3f), 0.5f);
        AudioSource.PlayClipAtPoint(Beep, Vector3.Zero);

        var player = Assert.IsType<HeadlessAudioPlayer>(AudioPlayer.Of(first.World));
        Assert.Equal(2, player.PlayCount);
        Assert.Equal(new AudioPlay(Beep, new Vector3(1f, 2f, 3f), 0.5f, Loop: false), player.RecentPlays.First());
        // The second call left the volume out, so this is the default of 1.
        Assert.Equal(1f, player.LastPlay!.Value.Volume);
        Assert.Equal(0, Assert.IsType<HeadlessAudioPlayer>(AudioPlayer.Of(second)).PlayCount);
    }

    [Fact]
    public void A_source_plays_for_its_clips_length_unless_it_loops_and_stops_when_stopped_or_disabled()
    {
        using var t = new TestWorld();
        var player = (HeadlessAudioPlayer)AudioPlayer.Of(t.World);
        var go = new GameObject("speaker");
        go.Transform.Position = new Vector3(4f, 0f, 0f);
        var source = go.AddComponent(new AudioSource { Clip = Beep, Volume = 0.6f });
        Assert.Equal(0, player.PlayCount);

        source.Play();
        Assert.Equal(new AudioPlay(Beep, new Vector3(4f, 0f, 0f), 0.6f, Loop: false), player.LastPlay);
        // 0.2 s is inside the 0.3 s clip; the next 0.2 s reaches 0.4 s and passes its end.
        t.RunFor(0.2);
        Assert.True(source.IsPlaying);
        t.RunFor(0.2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // More than three clip lengths, so only looping can keep the source playing.
        t.RunFor(1.0);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        // Playing on enable, as scenery and music sources do.
        var music = new GameObject("music").AddComponent(new AudioSource { Clip = Beep, PlayOnAwake = true, Loop = true, Spatial = false });
        Assert.True(music.IsPlaying);
        // Three explicit Play calls on the speaker plus the one the music source made when it was
        // added.
        Assert.Equal(4, player.PlayCount);
        Assert.True(player.LastPlay!.Value.Loop);
    }
}
