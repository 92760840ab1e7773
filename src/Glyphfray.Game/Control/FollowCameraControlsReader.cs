/*
 * Builds a FollowCameraControls component from one content node and attaches it to the given
 * object. Plain settings are copied first, then the two component references are handed to
 * ComponentReference.Resolve, and the component is added last.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Control;

/// <summary>Reads <see cref="FollowCameraControls"/>: the camera it drives, what it overwrites, its limits and speeds.</summary>
internal static class FollowCameraControlsReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var c = new FollowCameraControls();
        // Each key is the field's own name through nameof, so renaming a field also changes the
        // key looked up in the content. The field's initial value goes along as the fallback,
        // which keeps the defaults in the component class alone.
        c.updateRotation = d.Bool(nameof(c.updateRotation), c.updateRotation);
        c.updateZoom = d.Bool(nameof(c.updateZoom), c.updateZoom);
        c.targetOffset = d.Vector3(nameof(c.targetOffset), c.targetOffset);
        c.damping = d.Float(nameof(c.damping), c.damping);
        c.limitXRotation = d.Bool(nameof(c.limitXRotation), c.limitXRotation);
        c.minXRotation = d.Float(nameof(c.minXRotation), c.minXRotation);
        c.maxXRotation = d.Float(nameof(c.maxXRotation), c.maxXRotation);
        c.limitYRotation = d.Bool(nameof(c.limitYRotation), c.limitYRotation);
        c.minYRotation = d.Float(nameof(c.minYRotation), c.minYRotation);
        c.maxYRotation = d.Float(nameof(c.maxYRotation), c.maxYRotation);
        c.startXRotation = d.Float(nameof(c.startXRotation), c.startXRotation);
        c.startYRotation = d.Float(nameof(c.startYRotation), c.startYRotation);
        c.rotationSpeed = d.Float(nameof(c.rotationSpeed), c.rotationSpeed);
        c.limitZoomDistance = d.Bool(nameof(c.limitZoomDistance), c.limitZoomDistance);
        c.minZoomDistance = d.Float(nameof(c.minZoomDistance), c.minZoomDistance);
        c.maxZoomDistance = d.Float(nameof(c.maxZoomDistance), c.maxZoomDistance);
        c.startZoomDistance = d.Float(nameof(c.startZoomDistance), c.startZoomDistance);
        c.zoomSpeed = d.Float(nameof(c.zoomSpeed), c.zoomSpeed);
        // The callback captures this same instance, so the camera lands on the component added
        // below, whenever the callback runs.
        ComponentReference.Resolve<Camera>(s, d, nameof(c.targetCamera), go, v => c.targetCamera = v);
        ComponentReference.Resolve<Transform>(s, d, nameof(c.target), go, v => c.target = v);
        // Added only now, so the component joins the object with its plain settings already filled
        // in.
        go.AddComponent(c);
    }
}
