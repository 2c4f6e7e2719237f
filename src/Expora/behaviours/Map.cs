using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora;

/// <summary>Turns the map picture with the device, so it stays upright for the user whichever way the phone is held.</summary>
public sealed class Map : ScriptBehaviour
{
    public Image? map;

    protected override void Start()
    {
        var watcher = GetComponent<OnDeviceOrientationChanged>() ?? SceneObject.AddComponent<OnDeviceOrientationChanged>();
        watcher.onOrientationChanged += RotateMap;
    }

    public void RotateMap(DeviceOrientation orientation)
    {
        float angle;
        switch (orientation)
        {
            case DeviceOrientation.LandscapeRight: angle = 90f; break;
            case DeviceOrientation.LandscapeLeft: angle = -90f; break;
            case DeviceOrientation.Portrait: angle = 0f; break;
            default: return;
        }
        var image = map ?? throw new InvalidOperationException($"Map on '{Name}' needs map, the image to turn.");
        image.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
    }
}
