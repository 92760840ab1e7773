using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Engine.Content;

/// <summary>A scene's objects built but never woken (see <see cref="SceneContent.BuildDormant"/>); disposing destroys them.</summary>
public sealed class DormantScene(World world, IReadOnlyList<GameObject> roots, Color ambient, Color sky) : IDisposable
{
    public IReadOnlyList<GameObject> Roots { get; } = roots;

    /// <summary>The scene's ambient light, as loading it would set.</summary>
    public Color Ambient { get; } = ambient;

    public Color Sky { get; } = sky;

    public void Dispose()
    {
        using (world.Enter())
        {
            foreach (var root in Roots)
            {
                world.DestroyImmediate(root);
            }
        }
    }
}
