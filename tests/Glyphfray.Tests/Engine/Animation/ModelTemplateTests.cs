using System.Numerics;
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Animation;

/// <summary>The procedural models under content/templates/Models, built headless.</summary>
public sealed class ModelTemplateTests
{
    private static readonly string[] Joints = { "Body", "Hips", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR" };

    private static readonly string[] Containers = { "HeadContainer", "RightHandContainer", "LeftHandContainer", "ShieldContainer" };

    /// <summary>Every body, head and weapon of the catalogue, with the model template it should have.</summary>
    public static TheoryData<string, string> CatalogueModels()
    {
        var data = new TheoryData<string, string>();
        foreach (var (folder, models) in new[] { ("characters", "Bodies"), ("heads", "Heads"), ("weapons", "Weapons") })
        {
            foreach (var id in ShippedModels.CatalogueIds(folder))
            {
                data.Add($"{folder}/{id}", $"Models/{models}/{ShippedModels.TemplateName(id)}");
            }
        }

        return data;
    }

    private static GameObject Build(TestWorld t, string path)
    {
        t.World.RethrowCallbackExceptions = true;
        ShippedModels.LoadTemplates(t.World);
        var template = t.World.Templates.Load(path);
        Assert.True(template is not null, $"there is no template {path}");
        var model = template.Instantiate();
        t.Step();
        return model;
    }

    [Theory]
    [MemberData(nameof(CatalogueModels))]
    public void Every_catalogue_item_has_a_model_that_builds_headless_and_has_the_shape_its_slot_needs(string item, string path)
    {
        using var t = new TestWorld();
        var model = Build(t, path);
        var (min, max) = ShippedModels.Bounds(model);
        Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>());
        if (path.StartsWith("Models/Bodies/", StringComparison.Ordinal))
        {
            AssertBody(model, min, max);
        }
        else if (path.StartsWith("Models/Heads/", StringComparison.Ordinal))
        {
            // Worn at the centre of a head about 0.3 across: nothing reaches far beyond it.
            Assert.True(Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)).Length() < 0.5f, $"{item}: {min} … {max}");
            Assert.Null(model.GetComponentInChildren<Animator>());
        }
        else
        {
            // Held at the grip: pointing along +Z, longer forward than back, and no taller than a hand can hold.
            Assert.True(max.Z > -min.Z && max.Z is > 0.15f and < 1.3f, $"{item}: {min} … {max}");
            Assert.True(max.Y - min.Y < 0.45f && max.X - min.X < 0.3f, $"{item}: {min} … {max}");
        }
    }

    private static void AssertBody(GameObject model, Vector3 min, Vector3 max)
    {
        var animator = model.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.Equal("Fighter", animator.Controller?.Name);
        Assert.True(animator.EventsToChildren);
        foreach (var name in Joints.Concat(Containers))
        {
            Assert.True(animator.FindJoint(name) is not null || model.Transform.FindDeep(name) is not null, $"{model.Name} has no node '{name}'");
        }

        Assert.All(animator.Controller!.JointNames, joint => Assert.NotNull(animator.FindJoint(joint)));
        // Standing on y = 0, about 1.8 tall, about as wide as a person, facing +Z: right hand on +X.
        Assert.InRange(min.Y, -0.03f, 0.05f);
        Assert.InRange(max.Y, 1.7f, 2.05f);
        Assert.InRange(max.X - min.X, 0.5f, 1.2f);
        Assert.True(model.Transform.FindDeep("RightHandContainer")!.Position.X > 0.2f);
        Assert.True(model.Transform.FindDeep("LeftHandContainer")!.Position.X < -0.2f);
        Assert.True(model.Transform.FindDeep("HeadContainer")!.Position.Y > 1.45f);
        // A held weapon points forward once the arm is raised to aim (the hand containers turn with the arm).
        var arm = animator.FindJoint("ArmR")!;
        arm.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        Assert.True(model.Transform.FindDeep("RightHandContainer")!.Forward.Z > 0.95f);
    }
}
