using Expora.Platform;

namespace Expora;

/// <summary>Watches the device orientation each frame, logs turns to landscape and portrait, and tells its subscribers of every change.</summary>
public sealed class OnDeviceOrientationChanged : ScriptBehaviour
{
    public Action<DeviceOrientation>? onOrientationChanged;

    private DeviceOrientation prevOrientation = DeviceOrientation.Unknown;

    protected override void Start() => Log.Info("OnDeviceOrientationChanged Component Added");

    protected override void Update()
    {
        var orientation = Input.DeviceOrientation;
        if (orientation != prevOrientation)
        {
            if (orientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight) Log.Info("we landscape now.");
            else if (orientation == DeviceOrientation.Portrait) Log.Info("we portrait now");
            onOrientationChanged?.Invoke(orientation);
        }
        prevOrientation = orientation;
    }
}
