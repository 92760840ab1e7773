using System.Diagnostics.CodeAnalysis;

namespace Glyphfray.Engine.Core;

public static class LiveObjectExtensions
{
    /// <summary>The engine's notion of "there": set and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this GameObject? gameObject) =>
        gameObject is not null && !gameObject.IsDestroyed;
}
