/*
 * Names the comparison a condition makes; an unset value means IsTrue.
 */
namespace Glyphfray.Engine.Animation;

public enum ConditionMode
{
    IsTrue,
    IsFalse,
    IntEquals,
    IntNotEquals,
    Greater,
    Less,
}
