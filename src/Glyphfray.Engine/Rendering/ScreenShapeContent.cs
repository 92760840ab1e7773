using System.Numerics;
using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// Reads "ScreenShape": <c>{ "type": "ScreenShape", "kind": "Circle", "anchor": [0, 0], "offset": [160, 160],
/// "size": [150, 150], "relativeSize": [0, 0], "color": "#ffffff40", "text": "JUMP", "textColor": "#ffffff",
/// "textSize": 16, "order": 1, "visible": true }</c>.
/// </summary>
public static class ScreenShapeContent
{
    public static void Register(SceneContent content) => content.RegisterComponent(nameof(ScreenShape), (go, d, _) =>
    {
        var shape = go.AddComponent<ScreenShape>();
        shape.Kind = d.Enum("kind", ScreenShapeKind.Circle);
        shape.Anchor = d.Vector2("anchor", Vector2.Zero);
        shape.Offset = d.Vector2("offset", Vector2.Zero);
        shape.Size = d.Vector2("size", shape.Size);
        shape.RelativeSize = d.Vector2("relativeSize", Vector2.Zero);
        shape.Color = d.Color("color", shape.Color);
        shape.Text = d.String("text", string.Empty);
        shape.TextColor = d.Color("textColor", shape.TextColor);
        shape.TextSize = d.PositiveFloat("textSize", shape.TextSize);
        shape.Order = d.Int("order", 0);
        shape.Visible = d.Bool("visible", true);
    });
}
