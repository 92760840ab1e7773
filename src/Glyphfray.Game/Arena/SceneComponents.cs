using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>Moves its object by a velocity in its own axes every frame.</summary>
public class MoveTransform : Behaviour
{
    public Vector3 _direction;

    public void SetSpeed(Vector3 direction) => _direction = direction;

    protected override void Update() => Transform.Translate(_direction * Time.DeltaTime, Space.Self);
}

/// <summary>The same motion under its own name (scenery that drives forward).</summary>
public sealed class MoveTransformForward : MoveTransform
{
}

/// <summary>Moves like <see cref="MoveTransform"/> with a velocity drawn once between two bounds.</summary>
public sealed class MoveTransformRandomRange : MoveTransform
{
    public Vector3 _directionMin;
    public Vector3 _directionMax;

    protected override void Start() => _direction = new Vector3(
        GameRandom.Range(_directionMin.X, _directionMax.X),
        GameRandom.Range(_directionMin.Y, _directionMax.Y),
        GameRandom.Range(_directionMin.Z, _directionMax.Z));
}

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

        if (_cars.Count > 0)
        {
            var car = _cars[GameRandom.Range(0, _cars.Count)].Instantiate(Transform);
            car.Transform.Position = Transform.Position;
            if (_setSpeed && car.GetComponent<MoveTransform>() is { } mover)
            {
                mover.SetSpeed(_speed);
            }
        }

        limit = GameRandom.Range(_timerMinRange, _timerMaxRange);
        timer = 0f;
    }
}

/// <summary>A falling, spinning figure in the sky behind the arena.</summary>
public sealed class Skydiver : Behaviour
{
    public int _speed;
    public int _rotate;
    public Transform? _child;

    protected override void Start()
    {
        _speed = GameRandom.Range(10, 20);
        _rotate = GameRandom.Range(-10, 10);
        Transform.Translate(new Vector3(0f, GameRandom.Range(-7, 7), GameRandom.Range(-7, 7)), Space.Self);
        if (_child is null && Transform.ChildCount > 0)
        {
            _child = Transform.GetChild(0);
        }
    }

    protected override void Update()
    {
        Transform.Position += Transform.Forward * _speed * Time.DeltaTime;
        _child?.Rotate(Vector3.UnitY, _rotate * Time.DeltaTime, Space.Self);
    }
}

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

/// <summary>Activates another object a moment after it starts.</summary>
public sealed class LateEnableObject : Behaviour
{
    public GameObject? _objectToEnable;
    public float _time = 0.33f;

    protected override void Start() => Invoke(() => _objectToEnable?.SetActive(true), _time);
}

/// <summary>A placeholder the text effects carry; it does nothing.</summary>
public sealed class CoolTextController : Behaviour
{
}

/// <summary>Turns its object about the vertical axis and bobs it up and down (items waiting to be taken).</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bobHeight;
    public float bobSeconds = 1.5f;

    private Vector3 rest;
    private float phase;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        // Neighbours should not bob in step.
        phase = GameRandom.Range(0f, 1f);
    }

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.Self);
        if (bobHeight > 0f && bobSeconds > 0f)
        {
            phase += Time.DeltaTime / bobSeconds;
            Transform.LocalPosition = rest + new Vector3(0f, MathF.Sin(phase * MathF.Tau) * bobHeight, 0f);
        }
    }
}
