namespace Glyphfray.Engine.Animation;

/// <summary>
/// What an <see cref="Animator"/> plays: named parameters, and layers of states with the
/// transitions between them. Layers are evaluated in order; a later layer's state overrides the
/// joints it animates and leaves the others to the layers below (an upper-body attack over a
/// run). Immutable: one controller serves every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorParameterType> parameterTypes = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        if (layers.Count == 0)
        {
            throw new ArgumentException($"The controller '{name}' has no layers.", nameof(layers));
        }

        Name = name;
        Parameters = parameters;
        Layers = layers;
        foreach (var p in parameters)
        {
            if (!parameterTypes.TryAdd(p.Name, p.Type))
            {
                throw new ArgumentException($"The controller '{name}' declares the parameter '{p.Name}' twice.", nameof(parameters));
            }
        }

        var joints = new List<string>();
        foreach (var layer in layers)
        {
            layer.Resolve(this);
            foreach (var state in layer.States)
            {
                foreach (var motion in state.Joints)
                {
                    if (!joints.Contains(motion.Joint))
                    {
                        joints.Add(motion.Joint);
                    }
                }
            }
        }

        JointNames = joints;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Every joint some state animates, in the order they first appear.</summary>
    public IReadOnlyList<string> JointNames { get; }

    public AnimatorParameterType? TypeOf(string parameter) =>
        parameterTypes.TryGetValue(parameter, out var type) ? type : null;

    public override string ToString() => Name;
}
