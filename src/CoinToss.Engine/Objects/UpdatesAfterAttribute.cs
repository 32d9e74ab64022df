namespace CoinToss.Engine;

/// <summary>
/// Declares that a component's Update and LateUpdate run after those of the given component types in
/// the same scene, whatever order the objects were created in. Components with no declared order keep
/// their creation order among themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class UpdatesAfterAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}
