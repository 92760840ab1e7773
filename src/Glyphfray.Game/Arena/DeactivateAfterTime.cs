using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Deactivates its object some seconds after each time it is enabled.</summary>
public sealed class DeactivateAfterTime : Behaviour
{
    public float Time { get; set; } = 3f;

    private DelayedCall? pending;

    protected override void OnEnable()
    {
        pending?.Cancel();
        pending = Invoke(() => GameObject.SetActive(false), Time);
    }
}
