using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Characters;

/// <summary>
/// Shows a still copy of a character template as this object's child, for the selection screen: the copy
/// keeps the character's look and skin but has no body, no colliders and no player tag, so nothing in a
/// level mistakes it for the player.
/// </summary>
public sealed class CharacterModel : Component
{
    public ObjectTemplate? template;

    private SceneObject? model;

    public SceneObject? Model => model;

    protected override void OnCreate()
    {
        if (template == null) { Runtime.Log.WarnOnce($"{Object.Path}: CharacterModel has no template"); return; }
        model = Runtime.InstantiateAsChild(template, Object);
        model.Name = template.Name;
        foreach (var o in model.SelfAndDescendants())
        {
            if (o.Tag == Tags.Player) o.Tag = "Untagged";
            foreach (var c in o.Components)
                if (c is RigidBody or Collider) c.Enabled = false;
        }
    }
}
