using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// An advertisement shown in the window by one of the networks' stand-ins: it says which network
/// it stands for, and it ends the way the real ones do. An interstitial can be closed once a short
/// wait is over; a rewarded video counts down and can be skipped until it has played, then closes
/// as watched. It counts real time, so a paused game does not hold it up. Modal; the back key
/// closes an interstitial that may be closed and skips a video.
/// </summary>
public sealed class UIAdOverlay : UIPresenter
{
    public const string LayoutName = "AdOverlay";

    private UIPicture? pictureBackground = null;
    private UILabel? textNetwork = null;
    private UILabel? textHeadline = null;
    private UILabel? textCountdown = null;
    private UIButton? buttonClose = null;
    private UILabel? textClose = null;
    private UIButton? buttonSkip = null;

    private Action<AdEventKind>? ended;
    private float remaining;

    public AdFormat Format { get; private set; }

    /// <summary>Seconds until it may be closed (an interstitial) or has been watched (a video).</summary>
    public float Remaining => remaining;

    public override bool IsModal => true;

    /// <summary>Shows an advertisement of a network; ended learns how it ended, once.</summary>
    public void Play(string network, AdFormat format, float seconds, Color colour, string headline, Action<AdEventKind> onEnded)
    {
        Format = format;
        remaining = Math.Max(0f, seconds);
        ended = onEnded;
        textNetwork!.Text = $"Advertisement · {network}";
        textHeadline!.Text = headline;
        pictureBackground!.Color = colour;
        buttonSkip!.Visible = format == AdFormat.Rewarded;
        Refresh();
    }

    protected override void OnOpened()
    {
        buttonClose!.Clicked += () => End(Format == AdFormat.Rewarded ? AdEventKind.Completed : AdEventKind.Closed);
        buttonSkip!.Clicked += () => End(AdEventKind.Skipped);
    }

    protected override void OnUpdate()
    {
        if (remaining > 0f)
        {
            remaining = Math.Max(0f, remaining - Time.UnscaledDeltaTime);
            Refresh();
        }
    }

    public override bool OnBack()
    {
        if (Format == AdFormat.Rewarded && remaining > 0f)
        {
            End(AdEventKind.Skipped);
        }
        else if (remaining <= 0f)
        {
            End(Format == AdFormat.Rewarded ? AdEventKind.Completed : AdEventKind.Closed);
        }

        return true;
    }

    protected override void OnClosed()
    {
        // Gone with no answer (the world is closing): the network must still learn that it is over.
        End(Format == AdFormat.Rewarded ? AdEventKind.Skipped : AdEventKind.Closed);
    }

    private void Refresh()
    {
        var done = remaining <= 0f;
        buttonClose!.Interactable = done;
        textClose!.Text = Format == AdFormat.Rewarded && done ? "Collect reward" : "Close";
        var seconds = (int)MathF.Ceiling(remaining);
        textCountdown!.Text = done
            ? (Format == AdFormat.Rewarded ? "Watched: the reward is yours." : string.Empty)
            : Format == AdFormat.Rewarded ? $"Reward in {seconds} s" : $"You can close this in {seconds} s";
        buttonSkip!.Visible = Format == AdFormat.Rewarded && !done;
    }

    private void End(AdEventKind how)
    {
        var report = ended;
        if (report is null)
        {
            return;
        }

        ended = null;
        if (!IsDestroyed)
        {
            Close();
        }

        report(how);
    }
}
