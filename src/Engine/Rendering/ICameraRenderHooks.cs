namespace Engine.Rendering;

/// <summary>
/// Implemented by components on a camera's object that want its drawing events: before culling,
/// before drawing, after drawing (before the image effects). Behaviours get them only while enabled.
/// </summary>
public interface ICameraRenderHooks
{
    void OnPreCull(Camera camera);

    void OnPreRender(Camera camera);

    void OnPostRender(Camera camera);
}
