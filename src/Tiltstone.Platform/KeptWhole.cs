namespace Tiltstone.Platform;

/// <summary>
/// Content names component classes, their public fields and methods, which are found by reflection. A
/// trimmed, natively compiled build could drop what no code names, so the published game keeps the game's
/// own assemblies whole (every type and member, with its metadata). The reflection over those classes that
/// the trimming analysis cannot follow is suppressed with this reason; anything else it reports still fails the build.
/// </summary>
internal static class KeptWhole
{
    public const string Reason = "The game's own assemblies are kept whole in the published build (TrimmerRootAssembly in the desktop project).";
}
