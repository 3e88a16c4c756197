using Tavremond.Engine;
using Tavremond.Engine.Rendering;

/// <summary>Sets its object's camera to draw over the whole screen, once, when created.</summary>
public class CameraFit : Behaviour
{
    protected override void OnCreate()
    {
        var camera = GetComponent<Camera>();
        if (camera is not null)
            camera.Rect = new Rect(0, 0, 1, 1);
    }
}
