using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Hud;

/// <summary>
/// The kill text: when the local player scores a kill, a phrase pops up over one of two comic
/// explosions, coloured by a text style; a new kill restarts the pop-up. Kills are reported by the
/// server's kill handler on the device whose player made them (so a device that only joins a
/// match shows none) and by the game's kill event; K pops one up as a keyboard test.
/// Life cycle: started (becomes <see cref="Instance"/>); listens to the kill event while enabled;
/// every frame, reads the test key.
/// </summary>
public sealed class GameTextsEffects : UIPresenter
{
    public const string LayoutName = "KillText";

    /// <summary>The name of the pop-up animation.</summary>
    public const string TextEffectState = "TextEffect";

    /// <summary>The keyboard test trigger.</summary>
    public const Engine.Input.KeyCode TestKey = Engine.Input.KeyCode.K;

    /// <summary>Kills less than this many seconds apart continue a streak.</summary>
    public const float StreakSeconds = 9f;

    private static readonly WorldLocal<GameTextsEffects?> instance = new(() => null);

    public UIWidget? ToonExpl0 { get; set; }
    public UIWidget? ToonExpl1 { get; set; }
    public UIPicture? OutlineImage0 { get; set; }
    public UIPicture? OutlineImage1 { get; set; }
    public UIPicture? ExplImage0 { get; set; }
    public UIPicture? ExplImage1 { get; set; }
    public UIAnimator? TextAnimController { get; set; }
    public UILabel? Text { get; set; }

    /// <summary>The text styles; entry 0 is a kill's.</summary>
    [UIUnbound]
    public TextEffectParams[] TextParams { get; set; } = Array.Empty<TextEffectParams>();

    private int _activeText;

    // Streak bookkeeping: a kill within StreakSeconds of the last one while a streak runs would
    // raise it and show the next style. Nothing starts a streak or runs the timer, so every kill
    // shows style 0 and the streak stays 0.
    private int _killStreak;
    private float _timerLastKill;

    public static GameTextsEffects? Instance => instance.Value.IsAlive() ? instance.Value : null;

    /// <summary>How many pop-ups have been shown (a count for tests and tools).</summary>
    public int ShownCount { get; private set; }

    protected override void OnOpened()
    {
        if (TextAnimController is not null)
        {
            TextAnimController.Target.Visible = false;
        }
    }

    protected override void OnStarted() => instance.Value = this;

    protected override void OnShown() => GameModel.OnKillEnemy += OnKillEvent;

    protected override void OnHidden() => GameModel.OnKillEnemy -= OnKillEvent;

    protected override void OnUpdate()
    {
        if (KeyPresses.Of(World).WasPressed(TestKey))
        {
            OnKillEvent();
        }
    }

    /// <summary>A kill by the local player.</summary>
    public void OnKillEvent()
    {
        if (_killStreak > 0 && _timerLastKill < StreakSeconds)
        {
            _killStreak++;
        }

        _activeText = 0;
        ShowNextText();
        _timerLastKill = 0f;
    }

    public void ShowNextText()
    {
        if (_activeText is >= 0 and <= 4)
        {
            SetText(_activeText);
        }

        if (_killStreak > 0 && _activeText < _killStreak)
        {
            _activeText++;
            return;
        }

        _activeText = 0;
        _killStreak = 0;
    }

    public void SetText(int activeText)
    {
        if (activeText < 0 || activeText >= TextParams.Length)
        {
            return;
        }

        if (TextAnimController is not null)
        {
            TextAnimController.Target.Visible = true;
        }

        var r = GameRandom.Range(0, 2);
        SetVisible(ToonExpl0, false);
        SetVisible(ToonExpl1, false);
        SetVisible(r == 1 ? ToonExpl1 : ToonExpl0, true);
        var p = TextParams[activeText];
        SetColour(OutlineImage0, p.ExplOutline);
        SetColour(OutlineImage1, p.ExplOutline);
        SetColour(ExplImage0, p.ExplBackground);
        SetColour(ExplImage1, p.ExplBackground);
        if (Text is not null)
        {
            Text.Text = p.GetRandomText();
        }

        TextAnimController?.Play(TextEffectState, 0, 0f);
        ShownCount++;
    }

    private static void SetVisible(UIWidget? widget, bool visible)
    {
        if (widget is not null)
        {
            widget.Visible = visible;
        }
    }

    private static void SetColour(UIPicture? picture, Engine.Rendering.Color colour)
    {
        if (picture is not null)
        {
            picture.Color = colour;
        }
    }

    protected override void OnClosed()
    {
        if (instance.Value == this)
        {
            instance.Value = null;
        }
    }
}
