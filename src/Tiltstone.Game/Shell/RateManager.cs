using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

/// <summary>Marks the rating panel's object; it has no behaviour of its own.</summary>
public sealed class RateManager : Component;
