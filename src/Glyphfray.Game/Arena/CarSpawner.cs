/*
 * Adds up frame time until it passes a random limit, then places a randomly chosen pooled car at
 * the spawner and draws the next limit.
 */
using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Sends a random car down the road every few seconds.</summary>
public sealed class CarSpawner : Behaviour
{
    public List<Template> _cars = new();
    public float _timerMinRange = 5f;
    public float _timerMaxRange = 15f;
    public bool _timerOnStart = true;
    public bool _setSpeed;
    public Vector3 _speed;

    private float timer;
    private float limit;

    protected override void Start()
    {
        // A car is sent every few seconds on every participant: each comes back from the pool.
        var pool = TemplatePool.Of(World);
        foreach (var car in _cars)
        {
            pool.Enable(car);
        }

        // Without this first draw limit stays 0, so the first update with a positive time step
        // sends a car at once.
        if (_timerOnStart)
        {
            limit = GameRandom.Range(_timerMinRange, _timerMaxRange);
        }
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer <= limit)
        {
            return;
        }

        // An empty list sends nothing, yet the timer below still restarts.
        if (_cars.Count > 0)
        {
            var car = TemplatePool.Of(World).Take(_cars[GameRandom.Range(0, _cars.Count)], Transform);
            car.Transform.Position = Transform.Position;
            if (_setSpeed && car.GetComponent<MoveTransform>() is { } mover)
            {
                mover.SetSpeed(_speed);
            }
        }

        limit = GameRandom.Range(_timerMinRange, _timerMaxRange);
        // Overshoot is dropped: with a limit of 5, a timer at 5.02 restarts at 0, not 0.02.
        timer = 0f;
    }
}
