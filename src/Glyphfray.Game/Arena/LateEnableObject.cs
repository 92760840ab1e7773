using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Activates another object a moment after it starts.</summary>
public sealed class LateEnableObject : Behaviour
{
    public GameObject? _objectToEnable;
    public float _time = 0.33f;

    protected override void Start() => Invoke(() => _objectToEnable?.SetActive(true), _time);
}
