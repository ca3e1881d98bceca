using Engine;
using Engine.Rendering;

namespace Host.Terrain.Procedural.Tuning;

/// <summary>Drag-to-pan of the tuning tool: a pointer drag moves the main camera over the ground.</summary>
public sealed class KdTerrainPreviewUI : Behaviour
{
    /// <summary>Pans the main camera by a pointer delta in pixels, then lets the preview follow.</summary>
    public void OnDrag(Vector2 pointerDelta)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        var d = pointerDelta * 0.01f;
        var right = cam.Transform.Right;
        var p = cam.Transform.Position;
        p -= right * d.x;
        p -= Vector3.Cross(right, Vector3.up) * d.y;
        cam.Transform.Position = p;
        KdPreviewTerrain.OnCameraMoved();
    }
}
