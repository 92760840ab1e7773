using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// A click for every button the player presses on any open screen, played by the sound source on
/// its object (which an <see cref="AudioSourceSetter"/> beside it keeps at its channel's level:
/// the interface sounds are the master channel's).
/// Life cycle: every frame, listens to the buttons of screens opened since the last frame;
/// destroyed (stops listening).
/// </summary>
public sealed class UIButtonSounds : Behaviour
{
    private readonly HashSet<UIButton> listening = new(ReferenceEqualityComparer.Instance);
    private AudioSource? source;

    protected override void Awake() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        foreach (var screen in UIScreens.Of(World).Screens)
        {
            foreach (var widget in screen.Widgets)
            {
                if (widget is UIButton button && listening.Add(button))
                {
                    button.Clicked += Click;
                }
            }
        }

        // Buttons of screens that closed are let go.
        listening.RemoveWhere(b => b.Screen is not { IsOpen: true } && Unhook(b));
    }

    protected override void OnDestroy()
    {
        foreach (var button in listening)
        {
            button.Clicked -= Click;
        }

        listening.Clear();
    }

    private void Click() => source?.Play();

    private bool Unhook(UIButton button)
    {
        button.Clicked -= Click;
        return true;
    }
}
