namespace Glyphfray.Engine.Animation;

/// <summary>A parameter the controller's conditions and drives read.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type);
