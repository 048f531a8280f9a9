namespace Tiltstone.Game;

/// <summary>A level component that takes up the player's character again when a new one is spawned.</summary>
public interface IFollowsPlayer
{
    void PlayerChanged();
}
