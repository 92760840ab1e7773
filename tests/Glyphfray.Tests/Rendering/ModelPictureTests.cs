/*
 * Checks the camera and the shape list used to draw a picture of a model template. A small gun of
 * three parts is the model, uneven enough to tell its front from its back. ShapesOf turns the
 * template into placed shapes, and a ModelPictureRequest built from them works out the view, the
 * projection and the eye. The tests project the shapes' corners themselves, so they need no
 * window.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Rendering;

public sealed class ModelPictureTests
{
    /// <summary>A long gun: a barrel along Z, a grip below its back end, a sight on top of its front.</summary>
    private static Template Gun() => new("Gun", root =>
    {
        // The barrel is the root and reaches from -0.6 to 0.6 along Z; the grip and sight are
        // placed relative to it.
        root.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(0.1f, 0.12f, 1.2f), Color = Color.Gray });
        var grip = new GameObject("Grip");
        grip.Transform.SetParent(root.Transform);
        grip.Transform.LocalPosition = new Vector3(0f, -0.15f, -0.45f);
        grip.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(0.08f, 0.25f, 0.1f) });
        var sight = new GameObject("Sight");
        sight.Transform.SetParent(root.Transform);
        sight.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.5f);
        sight.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new Vector3(0.06f), Color = Color.Red });
    });

    [Theory]
    [InlineData(128, 128, 0f, 20f)]
    [InlineData(256, 128, 35f, 15f)]
    [InlineData(96, 160, -120f, 60f)]
    public void The_camera_frames_the_whole_model_snugly(int width, int height, float yaw, float pitch)
    {
        using var test = new TestWorld();
        var shapes = ModelPictures.ShapesOf(test.World, Gun());
        var request = new ModelPictureRequest(shapes, width, height, yaw, pitch, "gun");
        var (view, projection, _) = request.Camera();

        // The furthest any corner gets from the picture's middle on either axis, where 1 is the
        // edge. One axis is enough, as a long model cannot fill both.
        var largest = 0f;
        foreach (var shape in shapes)
        {
            for (var corner = 0; corner < 8; corner++)
            {
                // The three bits of the corner number choose the sides of the unit box: 5 is
                // binary 101 and gives (0.5, -0.5, 0.5).
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var clip = Vector4.Transform(new Vector4(Vector3.Transform(local, shape.ShapeToWorld), 1f), view * projection);
                // Tested before the division: a corner behind the eye has a negative W, and
                // dividing by it could bring the corner back into range.
                Assert.True(clip.W > 0f);
                var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
                Assert.InRange(ndc.X, -1f, 1f);
                Assert.InRange(ndc.Y, -1f, 1f);
                Assert.InRange(ndc.Z, 0f, 1f);
                largest = MathF.Max(largest, MathF.Max(MathF.Abs(ndc.X), MathF.Abs(ndc.Y)));
            }
        }

        // The outline is framed, not a bounding sphere: even a long thin model seen end on reaches the edge.
        Assert.True(largest > 0.85f, $"the model spans only {largest:0.00} of the half picture");
    }

    [Fact]
    public void At_yaw_0_the_picture_shows_the_models_front_and_the_copy_leaves_nothing_behind()
    {
        using var test = new TestWorld();
        var before = test.World.ObjectCount;
        var shapes = ModelPictures.ShapesOf(test.World, Gun());
        // ShapesOf must remove the objects it builds from the template, so the world's count is
        // the same as before.
        Assert.Equal(before, test.World.ObjectCount);
        Assert.Equal(3, shapes.Count);

        var (_, _, eye) = new ModelPictureRequest(shapes, 64, 64, 0f, 10f, "gun").Camera();
        var sight = shapes.Single(s => s.Shape == MeshShape.Sphere).ShapeToWorld.Translation;
        // Only the grip is taller than 0.2: it is 0.25 high, the barrel 0.12 and the sight 0.06.
        var grip = shapes.Single(s => s.Size.Y > 0.2f).ShapeToWorld.Translation;
        // The sight sits at Z 0.5 and the grip at -0.45, so an eye nearer the sight is on the
        // front side.
        Assert.True(Vector3.Distance(eye, sight) < Vector3.Distance(eye, grip));
        Assert.False(ModelPictures.CanRender(test.World)); // no window, no pictures
        Assert.Null(ModelPictures.Render(test.World, Gun(), 64, 64, 0f, 10f));
    }
}
