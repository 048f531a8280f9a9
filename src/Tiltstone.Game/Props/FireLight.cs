using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Props;

/// <summary>How a brazier's light follows its fire: up to full in 4 s of game time, back to dark in as long.</summary>
public static class FireLight
{
    public const float Full = 3f;
    /// <summary>Intensity per second of game time.</summary>
    public const float Rate = 0.75f;

    public static void Follow(Light? light, bool onFire, float frameSeconds)
    {
        if (light == null) return;
        float c = light.intensity;
        float step = Rate * frameSeconds;
        if (onFire) light.intensity = Towards(c, Full, step);
        else if (c > 0f) light.intensity = Towards(c, 0f, step);
        else light.intensity = 0f;
    }

    private static float Towards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;
}
