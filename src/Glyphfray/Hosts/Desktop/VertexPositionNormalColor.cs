using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// A vertex of a merged mesh: a world position and normal and the colour of the shape it came
/// from, which BasicEffect's vertex colour multiplies into its lighting just as a shape's own
/// diffuse colour would, so shapes of every colour share one buffer and one draw call.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct VertexPositionNormalColor(System.Numerics.Vector3 position, System.Numerics.Vector3 normal, Microsoft.Xna.Framework.Color color) : IVertexType
{
    public System.Numerics.Vector3 Position = position;
    public System.Numerics.Vector3 Normal = normal;
    public Microsoft.Xna.Framework.Color Color = color;

    public static readonly VertexDeclaration VertexDeclaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => VertexDeclaration;
}
