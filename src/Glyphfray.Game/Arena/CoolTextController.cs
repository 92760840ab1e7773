using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Arena;

/// <summary>A placeholder the text effects carry; it does nothing.</summary>
public sealed class CoolTextController : Behaviour
{
}
