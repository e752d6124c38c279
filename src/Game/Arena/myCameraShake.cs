// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>Shakes the camera it sits on: full strength for the first 7/12 of the duration, then fading
/// linearly to nothing. Skipped while the game runs slower than half speed.</summary>
public class myCameraShake : Behaviour
{
    public float fShakeMagnitude;
    public float fShakeDuration;
    public float fShakeElapsed;

    bool shaking;

    public void Shake(float fMagnitude, float fDuration)
    {
        fShakeMagnitude = fMagnitude;
        fShakeDuration = fDuration;
        fShakeElapsed = 0f;
        shaking = true;
    }

    /// <summary>Shakes the main camera, when it has a shake.</summary>
    public static void ShakeMain(float magnitude, float duration) =>
        Camera.main?.GetComponent<myCameraShake>()?.Shake(magnitude, duration);

    /// <summary>The damping factor after <paramref name="elapsed"/> of <paramref name="duration"/> seconds.</summary>
    public static float Damper(float elapsed, float duration) =>
        1f - Mathf.Clamp((elapsed / duration * 0.6f + 0.4f) * 4f - 3f, 0f, 1f);

    public override void LateUpdate()
    {
        if (Time.timeScale < 0.5f || !shaking) return;
        if (fShakeElapsed >= fShakeDuration)
        {
            // Back to rest once the shake is over.
            transform.localPosition = new Vector3(0, 0, transform.localPosition.Z);
            shaking = false;
            return;
        }
        fShakeElapsed += Time.deltaTime;
        var damper = Damper(fShakeElapsed, fShakeDuration);
        var m = damper * fShakeMagnitude;
        transform.localPosition = new Vector3(m * (Rng.value * 0.4f - 0.2f), m * (Rng.value * 0.4f - 0.2f) * 2f, transform.localPosition.Z);
    }
}
