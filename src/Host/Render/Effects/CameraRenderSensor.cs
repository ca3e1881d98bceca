using Engine.Rendering;
using Host.Script;

namespace Host.Render.Effects;

/// <summary>Forwards its camera's drawing events to the camera's script as "OnPreCull", "OnPreRender" and "OnPostRender".</summary>
public sealed class CameraRenderSensor : LuaBehaviourBase, ICameraRenderHooks
{
    void ICameraRenderHooks.OnPreCull(Camera camera) => CallMethod("OnPreCull");

    void ICameraRenderHooks.OnPreRender(Camera camera) => CallMethod("OnPreRender");

    void ICameraRenderHooks.OnPostRender(Camera camera) => CallMethod("OnPostRender");
}
