using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// A click for every button the player presses on any open screen, played by the sound source on
/// its object (which an <see cref="AudioSourceSetter"/> beside it keeps at its channel's level:
/// the interface sounds are the master channel's).
/// Life cycle: every frame in which the open screens changed, listens to the buttons of screens
/// opened since the last frame and lets go of those of screens closed;
/// destroyed (stops listening).
/// </summary>
public sealed class UIButtonSounds : Behaviour
{
    private readonly HashSet<UIButton> listening = new(ReferenceEqualityComparer.Instance);

    // A walk of every open screen when the open screens change: into a list kept for it, with the test made once.
    private readonly List<UIWidget> widgets = new();
    private readonly List<UIScreen> seen = new();
    private readonly Predicate<UIButton> closed;
    private AudioSource? source;

    public UIButtonSounds() => closed = b => b.Screen is not { IsOpen: true } && Unhook(b);

    protected override void Awake() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        // A screen's widgets are built once, when it is made: while the same screens are open,
        // there is no button to hook and none to let go.
        var screens = UIScreens.Of(World).Screens;
        if (SameAsSeen(screens))
        {
            return;
        }

        seen.Clear();
        for (var s = 0; s < screens.Count; s++)
        {
            seen.Add(screens[s]);
        }

        for (var s = 0; s < screens.Count; s++)
        {
            widgets.Clear();
            screens[s].Root.CollectDescendantsAndSelf(widgets);
            foreach (var widget in widgets)
            {
                if (widget is UIButton button && listening.Add(button))
                {
                    button.Clicked += Click;
                }
            }
        }

        widgets.Clear();

        // Buttons of screens that closed are let go.
        listening.RemoveWhere(closed);
    }

    protected override void OnDestroy()
    {
        foreach (var button in listening)
        {
            button.Clicked -= Click;
        }

        listening.Clear();
    }

    private bool SameAsSeen(IReadOnlyList<UIScreen> screens)
    {
        if (screens.Count != seen.Count)
        {
            return false;
        }

        for (var s = 0; s < screens.Count; s++)
        {
            if (screens[s] != seen[s])
            {
                return false;
            }
        }

        return true;
    }

    private void Click() => source?.Play();

    private bool Unhook(UIButton button)
    {
        button.Clicked -= Click;
        return true;
    }
}
