using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Hud;

/// <summary>
/// The full-screen black fade: towards black (<see cref="FadeIn"/>) when a scene ends, towards
/// clear (<see cref="FadeOut"/>) when it starts or the local fighter enters the match. Bound to a
/// full-screen opacity group, which catches the player's input while a fade runs. Each frame the
/// opacity moves a share of the way that grows with the frame time, so the fade slows as it ends;
/// at 0.95 (0.05 on the way out) it snaps the rest and the fade is done.
/// Life cycle: created (takes its group; starts black when asked to), started (fades out when
/// asked to), every frame (the running fade).
/// </summary>
public sealed class UIBlackFade : UIView
{
    public enum FadeState
    {
        None = 0,
        FadeInDone = 1,
        FadeOutDone = 2,
    }

    /// <summary>The black overlay; the group this view is bound to.</summary>
    [UIUnbound]
    public UIOpacityGroup? blackFade;

    public float fadeInSpeed = 5f;
    public float fadeOutSpeed = 3f;

    /// <summary>Start fully black.</summary>
    public bool prepareFadeOutOnStart;

    /// <summary>Start fully black and fade out at once.</summary>
    public bool fadeOutOnStart;

    public bool isFadeIn;
    public bool isFadeOut;
    public bool isInitFadeIn;
    public bool isInitFadeOut;

    /// <summary>Raised when fully black.</summary>
    public event Action? onFadeIn;

    /// <summary>Raised when fully clear.</summary>
    public event Action? onFadeOut;

    public FadeState CurrentFadeState { get; private set; } = FadeState.None;

    protected override void OnCreated()
    {
        blackFade = Root as UIOpacityGroup ?? throw new UILayoutException(
            $"{Root.Where}: the black fade needs an opacity group (_OpacityGroup=\"True\"), not a {Root.Kind}.");
        Log.Info("UIBlackFade=" + (Root.Id ?? Root.Kind));
        blackFade.Alpha = prepareFadeOutOnStart || fadeOutOnStart ? 1f : 0f;
        blackFade.BlocksInput = false;
    }

    protected override void OnStart()
    {
        if (fadeOutOnStart)
        {
            FadeOut();
        }
    }

    public void FadeIn()
    {
        isInitFadeIn = false;
        isFadeIn = true;
        isFadeOut = false;
    }

    public void FadeOut()
    {
        isInitFadeOut = false;
        isFadeIn = false;
        isFadeOut = true;
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of the running fade, frameTime seconds long.</summary>
    public void Step(float frameTime)
    {
        var group = blackFade;
        if (group is null)
        {
            return;
        }

        if (isFadeIn)
        {
            if (!isInitFadeIn)
            {
                group.Alpha = 0f;
                group.BlocksInput = true;
                isInitFadeIn = true;
            }

            var t = MathF.Min(fadeInSpeed * frameTime, 1f);
            group.Alpha += (1f - group.Alpha) * t;
            if (group.Alpha >= 0.95f)
            {
                group.Alpha = 1f;
                onFadeIn?.Invoke();
                CurrentFadeState = FadeState.FadeInDone;
                isFadeIn = false;
            }
        }
        else if (isFadeOut)
        {
            if (!isInitFadeOut)
            {
                group.Alpha = 1f;
                group.BlocksInput = true;
                isInitFadeOut = true;
            }

            var t = MathF.Min(fadeOutSpeed * frameTime, 1f);
            group.Alpha -= group.Alpha * t;
            if (group.Alpha <= 0.05f)
            {
                group.Alpha = 0f;
                onFadeOut?.Invoke();
                group.BlocksInput = false;
                isFadeOut = false;
                CurrentFadeState = FadeState.FadeOutDone;
            }
        }
    }
}
