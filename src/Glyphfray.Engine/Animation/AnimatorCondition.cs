/*
 * Tests one parameter of an animator; the mode picks which of its three tables (bool, int or
 * float) is read, and layer and reader checks use the same mapping to refuse a parameter declared
 * with another type.
 */
namespace Glyphfray.Engine.Animation;

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public AnimatorParameterType ParameterType => Mode switch
    {
        ConditionMode.IsTrue or ConditionMode.IsFalse => AnimatorParameterType.Bool,
        ConditionMode.IntEquals or ConditionMode.IntNotEquals => AnimatorParameterType.Int,
        _ => AnimatorParameterType.Float,
    };

    /// <summary>
    /// A parameter not yet set reads as false or 0, so IsFalse and IntEquals 0 hold from the start.
    /// </summary>
    internal bool Holds(Animator animator) => Mode switch
    {
        ConditionMode.IsTrue => animator.GetBool(Parameter),
        ConditionMode.IsFalse => !animator.GetBool(Parameter),
        ConditionMode.IntEquals => animator.GetInteger(Parameter) == (int)Threshold,
        ConditionMode.IntNotEquals => animator.GetInteger(Parameter) != (int)Threshold,
        ConditionMode.Greater => animator.GetFloat(Parameter) > Threshold,
        _ => animator.GetFloat(Parameter) < Threshold,
    };
}
