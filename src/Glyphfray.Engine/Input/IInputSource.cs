namespace Glyphfray.Engine.Input;

/// <summary>
/// Where input comes from: the desktop's keyboard, mouse, pad and touch screen, a test's or a
/// script's in-memory device, or nothing (a dedicated server). <see cref="InputSystem"/> polls it
/// once at the start of every frame.
/// </summary>
public interface IInputSource
{
    /// <summary>The platform plays with fingers on the screen (a phone), not a keyboard.</summary>
    bool IsTouchPlatform { get; }

    /// <summary>Writes the devices' present state into state (every field: what is not written keeps the last poll's value).</summary>
    void Poll(InputState state);
}

/// <summary>No devices at all: nothing is ever held.</summary>
public sealed class NoInputSource : IInputSource
{
    public static readonly NoInputSource Instance = new();

    public bool IsTouchPlatform => false;

    public void Poll(InputState state) => state.Clear();
}
