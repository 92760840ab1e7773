namespace Glyphfray.Engine.UI;

/// <summary>A widget or view member the layout may leave out: it then stays null.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class UIOptionalAttribute : Attribute
{
}
