namespace Tiltstone.Game;

/// <summary>A level's timed flow changer, as the challenges that start it see it (props need not know the terrain).</summary>
public interface IFlowChanger
{
    /// <summary>Starts the changes; it never stops by itself before its last one.</summary>
    void StartChanging();
}
