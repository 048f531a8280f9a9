using System.Collections;
using Tiltstone.Platform;

namespace Tiltstone.Game.Props;

/// <summary>Removes its object once its effect has played out, so blasts made by the dozen do not pile up.</summary>
public sealed class RemoveAfter : Component
{
    /// <summary>Seconds of game time the object lives.</summary>
    public float seconds = 3f;

    protected override void OnSceneStart() => StartRoutine(Expire());

    private IEnumerator Expire()
    {
        yield return Wait.Seconds(seconds);
        Runtime.Remove(Object);
    }
}
