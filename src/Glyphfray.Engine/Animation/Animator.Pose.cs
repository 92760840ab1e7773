/*
 * Turns the animator's layer states into local positions and rotations on the model's transforms.
 * BindJoints gives each joint name of the controller one index, and the joint list, the
 * accumulated pose and every layer's buffers share that index. ApplyPose then takes the layers in
 * order, lets each blend its state's motions over the result so far, and writes the transforms
 * only at the end. BindJoints has to run again whenever the controller or its layers change,
 * because ApplyPose indexes these arrays without checking that they match.
 */
using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Animation;

// The procedural pose: joints are found once by name, remembered at rest, and every evaluation
// rebuilds each joint from rest plus what the layers' states say. Missing joints are skipped,
// so one controller serves figures with more or fewer parts.
public sealed partial class Animator
{
    private Joint[] joints = Array.Empty<Joint>();
    private JointPose[] accumulated = Array.Empty<JointPose>();
    /// <summary>
    /// Indexed by layer, state and motion; holds the motion's joint index, or -1 if its name is not
    /// among the controller's joints.
    /// </summary>
    private int[][][] motionJoints = Array.Empty<int[][]>();

    /// <summary>The joint transform with this name that the controller drives, if the model has one.</summary>
    public Transform? FindJoint(string name)
    {
        foreach (var joint in joints)
        {
            if (joint.Name == name)
            {
                return joint.Transform;
            }
        }

        return null;
    }

    private void BindJoints()
    {
        // Old joints go back to rest before new ones are made, since a Joint records its rest from
        // the transform as it stands; a posed transform would otherwise become the new rest.
        foreach (var old in joints)
        {
            old.Restore();
        }

        if (controller is null)
        {
            joints = Array.Empty<Joint>();
            return;
        }

        var names = controller.JointNames;
        // A name the model lacks still gets an entry, with a null transform, so indices stay
        // aligned with the names.
        joints = names.Select(n => new Joint(n, Transform.FindDeep(n))).ToArray();
        accumulated = new JointPose[joints.Length];
        motionJoints = controller.Layers
            .Select(l => l.States.Select(s => s.Joints.Select(m => IndexOfName(names, m.Joint)).ToArray()).ToArray())
            .ToArray();
        // Resizing also discards each layer's last output and any fade under way.
        foreach (var layer in layers)
        {
            layer.Pose.Resize(joints.Length);
        }
    }

    private static int IndexOfName(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    private void ApplyPose()
    {
        if (joints.Length == 0)
        {
            return;
        }

        // Blend leaves joints that no layer moves untouched, so without this reset they would keep
        // the previous evaluation's values.
        Array.Fill(accumulated, JointPose.Rest);
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            var pose = layer.Pose;
            // The snapshot must precede Blend, which overwrites the last output. A fade that
            // interrupts another therefore starts from the blended pose last written.
            if (layer.FadeStarting)
            {
                pose.BeginFade();
                layer.FadeStarting = false;
            }

            // A zero duration counts as a finished fade, which also avoids dividing by zero.
            var w = layer.FadeDuration > 0f ? Math.Clamp(layer.FadeElapsed / layer.FadeDuration, 0f, 1f) : 1f;
            // Eases in and out: 0.25 becomes 0.0625 * 2.5 = 0.15625, while 0, 0.5 and 1 stay as
            // they are.
            w = w * w * (3f - 2f * w);
            if (w >= 1f)
            {
                pose.EndFade();
            }

            pose.ClearTarget();
            var t = layer.PoseTime(this);
            var motions = layer.State.Joints;
            var indices = motionJoints[l][layer.StateIndex];
            for (var k = 0; k < motions.Count; k++)
            {
                var j = indices[k];
                if (j >= 0 && joints[j].Transform is not null)
                {
                    var (euler, offset) = motions[k].Sample(t);
                    pose.SetTarget(j, new JointPose(offset, Rotation.Euler(euler)));
                }
            }

            pose.Blend(accumulated, w);
        }

        for (var j = 0; j < joints.Length; j++)
        {
            joints[j].Apply(accumulated[j]);
        }
    }

    /// <summary>A joint's offset and turn from its rest pose, in its parent's axes and its own.</summary>
    private readonly record struct JointPose(Vector3 Offset, Quaternion Rotation)
    {
        /// <summary>
        /// Needed because a default JointPose holds an all-zero quaternion, which is not the
        /// identity.
        /// </summary>
        public static readonly JointPose Rest = new(Vector3.Zero, Quaternion.Identity);

        public static JointPose Lerp(JointPose a, JointPose b, float t) =>
            new(Vector3.Lerp(a.Offset, b.Offset, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    private sealed class Joint(string name, Transform? transform)
    {
        private readonly Vector3 restPosition = transform?.LocalPosition ?? Vector3.Zero;
        private readonly Quaternion restRotation = transform?.LocalRotation ?? Quaternion.Identity;

        public string Name { get; } = name;

        public Transform? Transform { get; } = transform;

        public void Apply(JointPose pose)
        {
            if (Transform is null || Transform.IsDestroyed)
            {
                return;
            }

            Transform.LocalPosition = restPosition + pose.Offset;
            // Rest stands on the left so that the pose turns the joint about its own rested axes;
            // the other order would use the parent's.
            Transform.LocalRotation = restRotation * pose.Rotation;
        }

        public void Restore() => Apply(JointPose.Rest);
    }

    /// <summary>What one layer wrote last time, what it fades from and what its state asks for now.</summary>
    private sealed class LayerPose
    {
        private JointPose[] output = Array.Empty<JointPose>();
        private bool[] wrote = Array.Empty<bool>();
        private JointPose[] fadeFrom = Array.Empty<JointPose>();
        private bool[] fading = Array.Empty<bool>();
        private JointPose[] target = Array.Empty<JointPose>();
        private bool[] targeted = Array.Empty<bool>();

        public void Resize(int count)
        {
            output = new JointPose[count];
            wrote = new bool[count];
            fadeFrom = new JointPose[count];
            fading = new bool[count];
            target = new JointPose[count];
            targeted = new bool[count];
        }

        /// <summary>
        /// Copying the flags too keeps fadeFrom from being read where the layer wrote nothing.
        /// </summary>
        public void BeginFade()
        {
            Array.Copy(output, fadeFrom, output.Length);
            Array.Copy(wrote, fading, wrote.Length);
        }

        public void EndFade() => Array.Clear(fading);

        public void ClearTarget() => Array.Clear(targeted);

        public void SetTarget(int joint, JointPose pose)
        {
            target[joint] = pose;
            targeted[joint] = true;
        }

        /// <summary>Lays this layer over the layers below: its own joints replace theirs, blended from the old state's.</summary>
        public void Blend(JointPose[] below, float weight)
        {
            for (var j = 0; j < below.Length; j++)
            {
                if (!targeted[j] && !fading[j])
                {
                    // Clearing the flag stops a later fade from starting at a stale output.
                    wrote[j] = false;
                    continue;
                }

                // Mid-fade, a joint the old state left alone starts from the layers below.
                var to = targeted[j] ? target[j] : below[j];
                var from = fading[j] ? fadeFrom[j] : below[j];
                // A joint only the old state moved heads back to the layers below. With offsets 2
                // to 4 and weight 0.25 the result is 2.5.
                var value = weight < 1f ? JointPose.Lerp(from, to, weight) : to;
                // The result becomes what the next layer blends over.
                below[j] = value;
                output[j] = value;
                wrote[j] = true;
            }
        }
    }
}
