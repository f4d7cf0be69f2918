using Zendrik.Engine;

namespace Zendrik;

/// <summary>On a virtual camera: the slot it fills.</summary>
public class CameraData : Behaviour
{
    public CameraTypes Type;
}
