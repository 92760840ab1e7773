/*
 * Forwards static calls to the InputSystem of the current world, keeping no state of its own, so
 * answers change when that system polls at the start of a frame.
 */
using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Input;

/// <summary>The running world's input (<see cref="InputSystem"/>). The game reads it only through its own input manager.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every call, so a change of World.Current takes effect at once; a world's first
    /// lookup creates its system, which loads the bindings.
    /// </summary>
    private static InputSystem System => InputSystem.Of(World.Current);

    public static bool IsMobilePlatform => System.IsMobilePlatform;

    public static long FrameCount => World.Current.Time.FrameCount;

    public static Vector2 MousePosition => System.MousePosition;

    public static IReadOnlyList<Touch> Touches => System.Touches;

    public static IReadOnlyList<PointerEvent> PointerEvents => System.PointerEvents;

    public static bool GetKey(KeyCode key) => System.GetKey(key);

    /// <summary>
    /// In a physics step, a press from frame 7 still reads true at frame 9 if no step ran between.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);

    public static bool GetMouseButton(PointerButton button) => System.GetMouseButton(button);

    public static float GetAxis(string name) => System.GetAxis(name);

    public static float GetAxisRaw(string name) => System.GetAxisRaw(name);

    public static bool GetButton(string name) => System.GetButton(name);

    public static bool GetButtonDown(string name) => System.GetButtonDown(name);

    public static bool GetButtonUp(string name) => System.GetButtonUp(name);

    /// <summary>
    /// Id -1 is the mouse and always succeeds; an unknown finger gives false and a zero position.
    /// </summary>
    public static bool TryGetPointerPosition(int pointerId, out Vector2 position) => System.TryGetPointerPosition(pointerId, out position);
}
