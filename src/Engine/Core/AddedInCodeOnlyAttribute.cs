namespace Engine;

/// <summary>Marks a component type that only the program's own code adds, by its static type
/// (<see cref="GameObject.AddComponent{T}"/>).</summary>
/// <remarks>Adding one by a run-time type (<see cref="GameObject.AddComponent(Type)"/>), naming it in a template and
/// copying an object that carries one are refused, so that neither content nor scripts can make a second one.</remarks>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AddedInCodeOnlyAttribute : Attribute
{
    public static bool IsOn(Type type) => type.IsDefined(typeof(AddedInCodeOnlyAttribute), inherit: true);
}
