namespace Glyphfray.Engine.Input;

/// <summary>
/// Keeps the presses that came and went between two polls. A device read once a frame only sees
/// what is held at that moment, so a key tapped and let go within one frame (a quick tap, or any
/// tap while frames are slow) would never be seen. The window's key events call
/// <see cref="Press"/>; the poll then shows each such key held for that one poll, which is
/// enough for "went down" and "came up" to be seen once each.
/// </summary>
public sealed class PressLatch
{
    private readonly bool[] pressed;

    public PressLatch(int count) => pressed = new bool[count];

    /// <summary>Records that entry index went down; indices outside the table are ignored.</summary>
    public void Press(int index)
    {
        if ((uint)index < (uint)pressed.Length)
        {
            pressed[index] = true;
        }
    }

    /// <summary>Marks held every entry pressed since the last call, then forgets the presses.</summary>
    public void ApplyTo(bool[] held)
    {
        var n = Math.Min(held.Length, pressed.Length);
        for (var i = 0; i < n; i++)
        {
            if (pressed[i])
            {
                held[i] = true;
                pressed[i] = false;
            }
        }
    }
}
