namespace Tiltstone.Platform;

/// <summary>
/// On a component's object field (or list of objects): every object it names must carry a
/// <see cref="Component"/> of this type. On a component class: its own object must. The content loader
/// reports a miss with the file and line of the reference or the component, and a field not marked
/// nullable that content leaves unset, instead of a failure in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequiresAttribute(Type component) : Attribute
{
    public Type Component { get; } = component;
}
