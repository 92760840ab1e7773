using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>A falling, spinning figure in the sky behind the arena.</summary>
public sealed class Skydiver : Behaviour, IReusable
{
    public int _speed;
    public int _rotate;
    public Transform? _child;

    // The figure's turn as built, which a reused skydiver starts from again.
    private Quaternion? childBuilt;

    protected override void Start()
    {
        _speed = GameRandom.Range(10, 20);
        _rotate = GameRandom.Range(-10, 10);
        Transform.Translate(new Vector3(0f, GameRandom.Range(-7, 7), GameRandom.Range(-7, 7)), Space.Self);
        if (_child is null && Transform.ChildCount > 0)
        {
            _child = Transform.GetChild(0);
        }

        childBuilt ??= _child?.LocalRotation;
    }

    void IReusable.OnParked()
    {
    }

    void IReusable.OnReused()
    {
        if (_child is not null && childBuilt is { } built)
        {
            _child.LocalRotation = built;
        }
    }

    /// <summary>Its start draws its speed, spin and offset from the match's random source, as a new skydiver's would.</summary>
    bool IReusable.StartsAgain => true;

    protected override void Update()
    {
        Transform.Position += Transform.Forward * _speed * Time.DeltaTime;
        _child?.Rotate(Vector3.UnitY, _rotate * Time.DeltaTime, Space.Self);
    }
}
