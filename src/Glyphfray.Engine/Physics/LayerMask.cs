namespace Glyphfray.Engine.Physics;

/// <summary>Layer masks are plain ints: bit L stands for layer L.</summary>
public static class LayerMask
{
    public const int AllLayers = ~0;

    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "Physics layers run from 0 to 31.");
            }

            mask |= 1 << layer;
        }

        return mask;
    }
}
