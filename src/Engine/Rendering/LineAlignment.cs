namespace Engine.Rendering;

/// <summary>Which way a line's width faces.</summary>
public enum LineAlignment
{
    /// <summary>Faces the camera drawing it (rebuilt when that camera moves).</summary>
    View = 0,

    /// <summary>Lies in the plane of its transform's z axis (flat on the ground for an object rotated 90° about x).</summary>
    TransformZ = 1,
}
