using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Destroys its object once its timer passes the limit.</summary>
public sealed class DestroyAfterSeconds : Behaviour, IReusable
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

    void IReusable.OnParked()
    {
    }

    /// <summary>A pooled object taken again counts its time from nothing.</summary>
    void IReusable.OnReused() => _timer = 0f;
}
