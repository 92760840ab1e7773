/*
 * Tags each AnimatorParameter as float, bool or int; an unset value is Float.
 */
namespace Glyphfray.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Int,
}
