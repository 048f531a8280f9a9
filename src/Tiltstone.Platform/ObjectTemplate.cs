namespace Tiltstone.Platform;

/// <summary>A stored object that is copied into the scene on demand.</summary>
public abstract class ObjectTemplate
{
    protected ObjectTemplate(string name) => Name = name;

    public string Name { get; }

    /// <summary>Creates the template's objects through <see cref="Runtime.CreateObject"/> and returns the root.</summary>
    public abstract SceneObject Build(Runtime runtime);

    public override string ToString() => Name;
}
