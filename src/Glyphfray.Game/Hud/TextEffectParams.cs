using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Hud;

/// <summary>One style of kill text: the explosion's fill and outline colours and the phrases to pick from.</summary>
public sealed class TextEffectParams
{
    public Color ExplBackground { get; set; } = new(1f, 0.82f, 0.2f);

    public Color ExplOutline { get; set; } = new(0.1f, 0.07f, 0.05f);

    public string[] Texts { get; set; } = Array.Empty<string>();

    /// <summary>A phrase drawn evenly from <see cref="Texts"/>; empty when there are none.</summary>
    public string GetRandomText() => Texts.Length == 0 ? string.Empty : Texts[GameRandom.Range(0, Texts.Length)];
}
