using System.Text;
using Glyphfray.Engine.Navigation;

namespace Glyphfray.Tests.Engine.Navigation;

/// <summary>
/// Draws a baked grid as text, north (+Z) at the top, one character per column:
/// <c>.</c> walkable floor, <c>^</c> walkable and raised (over 0.25 above the lowest walkable cell),
/// <c>,</c> floor eroded by the walker's radius, <c>#</c> wall, <c>~</c> lava,
/// <c>o</c> other geometry that cannot be stood on, a space where there is nothing.
/// </summary>
internal static class NavGridPicture
{
    public static string Draw(NavMesh mesh)
    {
        var ground = float.PositiveInfinity;
        for (var z = 0; z < mesh.Depth; z++)
        {
            for (var x = 0; x < mesh.Width; x++)
            {
                if (mesh.HighestWalkable(x, z) is { } y)
                {
                    ground = MathF.Min(ground, y);
                }
            }
        }

        var text = new StringBuilder();
        for (var z = mesh.Depth - 1; z >= 0; z--)
        {
            for (var x = 0; x < mesh.Width; x++)
            {
                text.Append(mesh.KindAt(x, z) switch
                {
                    NavCellKind.Walkable => mesh.HighestWalkable(x, z) > ground + 0.25f ? '^' : '.',
                    NavCellKind.Eroded => ',',
                    NavCellKind.Obstacle => '#',
                    NavCellKind.Hazard => '~',
                    NavCellKind.Blocked => 'o',
                    _ => ' ',
                });
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}
