/*
 * Turns a content node into a configured FollowCamera on the given object, copying plain values
 * before it resolves the target and adds the component.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Control;

/// <summary>Reads a <see cref="FollowCamera"/>: its target, offset, glide, angles and zoom.</summary>
internal static class FollowCameraReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var follow = new FollowCamera();
        // Keys follow the field names through nameof: a renamed field no longer matches content
        // written with the old name.
        follow.targetOffset = d.Vector3(nameof(follow.targetOffset), follow.targetOffset);
        follow.damping = d.Float(nameof(follow.damping), follow.damping);
        follow.xRotation = d.Float(nameof(follow.xRotation), follow.xRotation);
        follow.yRotation = d.Float(nameof(follow.yRotation), follow.yRotation);
        follow.useTargetYRotation = d.Bool(nameof(follow.useTargetYRotation), follow.useTargetYRotation);
        follow.zoomDistance = d.Float(nameof(follow.zoomDistance), follow.zoomDistance);
        follow.zoomByAspectRatio = d.Bool(nameof(follow.zoomByAspectRatio), follow.zoomByAspectRatio);
        // Width and height go through the non-negative read, unlike the minimum below, which is
        // read as a plain float.
        follow.zoomByAspectRatioWidth = d.NonNegativeFloat(nameof(follow.zoomByAspectRatioWidth), follow.zoomByAspectRatioWidth);
        follow.zoomByAspectRatioHeight = d.NonNegativeFloat(nameof(follow.zoomByAspectRatioHeight), follow.zoomByAspectRatioHeight);
        follow.zoomByAspectRatioMin = d.Float(nameof(follow.zoomByAspectRatioMin), follow.zoomByAspectRatioMin);
        // The target is another component, so it is assigned through a callback on this instance
        // and not read as a value.
        ComponentReference.Resolve<Transform>(s, d, nameof(follow.target), go, v => follow.target = v);
        go.AddComponent(follow);
    }
}
