namespace Glyphfray.Engine.UI;

/// <summary>
/// Plays the animations a widget's layout gives it (<c>_Animations</c>), one at a time, on game
/// time: a screen's presenter moves every animator of its screen on after its own frame step, so
/// a game paused with a time scale of 0 holds its animations too.
/// </summary>
public sealed class UIAnimator
{
    private readonly IReadOnlyDictionary<string, UIAnimationClip> clips;
    private UIAnimationClip? playing;

    internal UIAnimator(UIWidget target, IReadOnlyDictionary<string, UIAnimationClip> clips)
    {
        Target = target;
        this.clips = clips;
    }

    /// <summary>The widget it animates.</summary>
    public UIWidget Target { get; }

    /// <summary>The animation playing or last played, or null before the first.</summary>
    public string? CurrentState => playing?.Name;

    /// <summary>Seconds into the current animation.</summary>
    public float Time { get; private set; }

    /// <summary>Time over the current animation's duration, 0 to 1.</summary>
    public float NormalizedTime => playing is null ? 0f : Math.Clamp(Time / playing.Duration, 0f, 1f);

    public bool IsPlaying { get; private set; }

    public IEnumerable<string> States => clips.Keys;

    public bool HasState(string name) => clips.ContainsKey(name);

    /// <summary>
    /// Starts an animation from a point of it (normalised time), restarting it if it is playing.
    /// The single layer this animator has is layer 0; a name the layout does not list is logged
    /// and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!clips.TryGetValue(stateName, out var clip) || layer != 0)
        {
            Core.World.TryGetCurrent()?.Logger.Warning($"{Target.Where}: {Target} has no animation '{stateName}' on layer {layer}.");
            return;
        }

        playing = clip;
        Time = Math.Clamp(normalizedTime, 0f, 1f) * clip.Duration;
        IsPlaying = true;
        Apply();
    }

    /// <summary>Moves the animation on by seconds.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || playing is null)
        {
            return;
        }

        Time = MathF.Min(Time + MathF.Max(0f, seconds), playing.Duration);
        Apply();
        if (Time >= playing.Duration)
        {
            IsPlaying = false;
            if (playing.HideWhenDone)
            {
                Target.Visible = false;
            }
        }
    }

    private void Apply()
    {
        if (UIAnimationClip.Sample(playing!.ScaleKeys, Time) is { } scale)
        {
            Target.Scale = scale;
        }

        if (Target is UIOpacityGroup group && UIAnimationClip.Sample(playing.AlphaKeys, Time) is { } alpha)
        {
            group.Alpha = alpha;
        }
    }
}
