using System.Globalization;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Game.Level;

/// <summary>
/// The player's best time per level, kept in the preference store in milliseconds under
/// <see cref="PrefKeys.BestTime"/>. A level never finished has no key.
/// </summary>
public static class BestTimes
{
    private static string Key(int scene) => PrefKeys.BestTime(scene);

    /// <summary>The stored best in milliseconds, or null when there is none (or a damaged value that is not a time).</summary>
    public static int? Get(Preferences prefs, int scene)
    {
        int ms = prefs.GetInt(Key(scene), 0);
        return ms > 0 ? ms : null;
    }

    /// <summary>Stores <paramref name="ms"/> if it beats the stored best; returns the best now and whether it is new.</summary>
    public static (int Best, bool IsNew) Record(Preferences prefs, int scene, int ms)
    {
        ms = Math.Max(1, ms);
        var old = Get(prefs, scene);
        if (old is int best && best <= ms) return (best, false);
        prefs.SetInt(Key(scene), ms);
        return (ms, true);
    }

    /// <summary>"0:12.4": minutes, seconds and tenths, rounded down so a shown time is never better than the real one.</summary>
    public static string Format(int ms)
    {
        if (ms < 0) ms = 0;
        int tenths = ms / 100;
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
