/*
 * Reads the current world's ScreenInfo on each access, so nothing is cached.
 */
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

public static class Screen
{
    public static int Width => ScreenInfo.Of(World.Current).Width;

    public static int Height => ScreenInfo.Of(World.Current).Height;
}
