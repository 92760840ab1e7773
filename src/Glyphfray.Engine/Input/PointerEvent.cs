using System.Numerics;

namespace Glyphfray.Engine.Input;

/// <summary>
/// A pointer going down or coming up this frame, for on-screen controls: the mouse's primary
/// button (id <see cref="InputState.MousePointerId"/>) or a finger (its finger id).
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, bool IsDown);
