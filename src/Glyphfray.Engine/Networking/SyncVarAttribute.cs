namespace Glyphfray.Engine.Networking;

/// <summary>
/// Declares a field of a <see cref="NetworkBehaviour"/> as a replicated variable. The build
/// (Glyphfray.Generators) writes everything else from the declaration, so a new variable costs
/// this one line: <c>[SyncVar] public int gold;</c>.
/// <para>What follows from it, per class that declares variables (the class must be
/// <c>partial</c>):</para>
/// <list type="bullet">
/// <item><b>Setter</b> <c>Network</c> + field name (<c>Networkhp</c>, <c>NetworkselectHead</c>): stores
/// the value and marks the variable's dirty bit when it differs from the stored one; a string is
/// stored as "" when given null. Server code changes replicated state only through it.</item>
/// <item><b>Dirty bit</b>: variables are numbered in declaration order, after every variable of the
/// base classes (a class whose base declares five starts at bit 5). At most 32 in a chain.</item>
/// <item><b>Wire form</b>, in declaration order, base class first: the initial state is every value
/// without a mask and reports that it wrote something; an update is this class's view of the
/// whole dirty mask (all 32 bits, packed unsigned 32-bit) followed by its dirty values; a class
/// with nothing dirty still writes the mask, and its update reports whatever its base reported.
/// Reading mirrors writing.</item>
/// <item><b>Types</b>: int and uint as packed unsigned 32-bit (an int by its bit pattern, so −1
/// travels as 4,294,967,295), float, bool, byte, short, ushort, string; any other type T needs
/// <c>WriteT</c> on <see cref="NetworkWriter"/> and <c>ReadT</c> on <see cref="NetworkReader"/>,
/// as methods or extension methods in scope (<c>Vector3</c>, <c>Quaternion</c>, a record such as
/// <c>CharacterStats</c>). A readonly field of a replicated list type (one with <c>SerializeAll</c>
/// and <c>DeserializeAll</c>) travels whole under its bit and has no setter; its entries travel as
/// list messages of their own.</item>
/// <item><b>Hooks</b> (<see cref="Hook"/>, a method of the class taking the new value): the setter
/// runs it first, with the new value, on a hosting device (a local client is active on this
/// server and shares the object), unless a hook of this object is running already, so a hook that
/// stores its value through the setter runs once. A received update hands the value to
/// <see cref="ReceiveHook"/> (or to <see cref="Hook"/> when none is named) instead of storing it;
/// the initial state stores values without hooks (the client start runs them once the whole
/// state is there).</item>
/// </list>
/// A class that declares variables must not write <c>OnSerialize</c> or <c>OnDeserialize</c> itself;
/// its state is exactly its variables. Misuse (no <c>partial</c>, a type without a wire form, a hook
/// that does not fit, variables spread over several files) stops the build with a GFSV error.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class SyncVarAttribute : Attribute
{
    /// <summary>Name of the change hook: a method of the class with one parameter of the field's type.</summary>
    public string? Hook { get; set; }

    /// <summary>
    /// Name of the method a received update hands the value to, when it is not <see cref="Hook"/>:
    /// for a virtual hook whose subclass variants only the server should run, the class names its
    /// own non-virtual body here.
    /// </summary>
    public string? ReceiveHook { get; set; }
}
