namespace Tiltstone.Platform;

/// <summary>A template built by code.</summary>
public sealed class CodeTemplate(string name, Func<Runtime, SceneObject> build) : ObjectTemplate(name)
{
    public override SceneObject Build(Runtime runtime) => build(runtime);
}
