using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Rendering;

namespace PegFall.Platform.Device;

/// <summary>
/// Sits on the main camera's object and adds a small jiggle to <see cref="Camera.ShakeOffset"/> while the desktop
/// vibrator says so. It only ever removes what it added, so other shakes of the camera keep working.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>World units; about four pixels on the virtual screen.</summary>
    public float Amplitude = 0.07f;

    Vector2 _applied;
    Camera? _camera;

    public Vector2 Applied => _applied;

    /// <summary>Puts a shaker on the main camera if it has none.</summary>
    public static void Ensure()
    {
        var cam = Camera.Main;
        if (cam == null || cam.IsDestroyed) return;
        if (cam.GetComponent<CameraShake>() == null) cam.AddComponent<CameraShake>();
    }

    protected override void OnEnable() => _camera = GetComponent<Camera>();

    protected override void OnUpdate()
    {
        if (_camera == null) return;
        var shaking = DeviceServices.Vibrator is DesktopVibrator v && v.IsShakingAt(Time.RealTime);
        var next = Vector2.Zero;
        if (shaking)
        {
            // a fixed wobble from the clock, so the shake never draws on the game's seeded random numbers
            var t = Time.RealTime;
            next = new Vector2((float)Math.Sin(t * 2 * Math.PI * 23), (float)Math.Cos(t * 2 * Math.PI * 17)) * Amplitude;
        }
        _camera.ShakeOffset += next - _applied;
        _applied = next;
    }

    protected override void OnDisable()
    {
        if (_camera != null) _camera.ShakeOffset -= _applied;
        _applied = Vector2.Zero;
    }
}
