using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>
/// Chartboost's object in the scene: while it is active the network can call back into the game
/// (see <see cref="Chartboost.HasSceneObject"/>). Life cycle: enabled (the network may call back),
/// disabled or destroyed (it may not, unless another such object is active).
/// </summary>
public sealed class ChartboostObject : Behaviour
{
    protected override void OnEnable() => Chartboost.Of(World).Attach(this);

    protected override void OnDisable() => Chartboost.Of(World).Detach(this);
}
