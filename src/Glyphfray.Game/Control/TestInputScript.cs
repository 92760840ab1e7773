using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>
/// A development probe of the on-screen controls: it switches the input manager to the simulated
/// table and logs what the simulated "Jump" button and the two movement axes do every frame.
/// </summary>
public sealed class TestInputScript : Behaviour
{
    protected override void Start() => InputManager.useMobileInputOnNonMobile = true;

    protected override void Update()
    {
        if (InputManager.simulateInputs.TryGetValue(InputManager.BUTTON_JUMP, out var jump))
        {
            if (jump.GetButtonDown)
            {
                Log.Info("Press Jump");
            }

            if (jump.GetButtonUp)
            {
                Log.Info("Release Jump");
            }

            if (jump.GetButton)
            {
                Log.Info("Hold Jump");
            }
        }

        var h = InputManager.GetAxis(InputManager.AXIS_HORIZONTAL);
        if (h != 0f)
        {
            Log.Info("hAxis " + h.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var v = InputManager.GetAxis(InputManager.AXIS_VERTICAL);
        if (v != 0f)
        {
            Log.Info("vAxis " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
