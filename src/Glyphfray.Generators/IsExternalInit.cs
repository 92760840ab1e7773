namespace System.Runtime.CompilerServices;

// Records and init-only setters on netstandard2.0, which lacks the marker type the compiler needs.
internal static class IsExternalInit
{
}
