using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Destroys its object once its timer passes the limit.</summary>
public sealed class DestroyAfterSeconds : Behaviour
{
    public float _timer;
    public float _timerMax = 3f;

    protected override void Update()
    {
        _timer += Engine.Core.Time.DeltaTime;
        if (_timer > _timerMax)
        {
            Destroy(GameObject);
        }
    }
}
