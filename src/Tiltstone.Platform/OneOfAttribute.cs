using System.Diagnostics.CodeAnalysis;

namespace Tiltstone.Platform;

/// <summary>
/// On a string field set from content: the value must be one of the names in the static string list
/// <paramref name="list"/> of <paramref name="holder"/> (by default, the field's own class). Anything
/// else is a content fault that lists the choices; the game then draws its placeholder.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OneOfAttribute(string list, Type? holder = null) : Attribute
{
    public string List { get; } = list;
    public Type? Holder { get; } = holder;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    public IReadOnlyList<string> Choices(Type declaring) =>
        (IReadOnlyList<string>)((Holder ?? declaring).GetField(List)?.GetValue(null)
            ?? throw new InvalidOperationException($"{(Holder ?? declaring).Name} has no static list {List}"));
}
