namespace Glyphfray.Engine.UI;

/// <summary>Leaves a field or property out of binding: it is set in code, not found in the layout.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class UIUnboundAttribute : Attribute
{
}
