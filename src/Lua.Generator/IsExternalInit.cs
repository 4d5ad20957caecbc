/*
 * Supplies the marker type the C# compiler needs for init accessors and records when the target
 * framework lacks it.
 */
namespace System.Runtime.CompilerServices
{
    internal static class IsExternalInit
    {
    }
}
