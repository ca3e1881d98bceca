using Engine;
using Engine.Rendering;

namespace Host.Script;

/// <summary>Transform and line-renderer setters that take plain numbers, so a script builds no vector.</summary>
public static partial class Lua
{
    /// <summary>World position of the object.</summary>
    public static void SetGameObjectPosition(GameObject? go, float x, float y, float z)
    {
        if (go != null)
        {
            go.Transform.Position = new Vector3(x, y, z);
        }
    }

    /// <summary>Local position of the object.</summary>
    public static void SetGameObjectLocalPosition(GameObject? go, float x, float y, float z)
    {
        if (go != null)
        {
            go.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    /// <summary>Local scale of the object.</summary>
    public static void SetGameObjectScale(GameObject? go, float x, float y, float z)
    {
        if (go != null)
        {
            go.Transform.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>Local rotation of the object: <paramref name="angle"/> degrees about the up axis.</summary>
    public static void SetGameObjectRotationY(GameObject? go, float angle)
    {
        if (go != null)
        {
            go.Transform.LocalRotation = Quaternion.Euler(0f, angle, 0f);
        }
    }

    /// <summary>World position.</summary>
    public static void SetTransformPosition(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.Position = new Vector3(x, y, z);
        }
    }

    /// <summary>Local position.</summary>
    public static void SetTransformLocalPosition(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.LocalPosition = new Vector3(x, y, z);
        }
    }

    /// <summary>Local scale.</summary>
    public static void SetTransformScale(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public static void SetTransformLocalEulerAngles(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Local Euler angles (angle, 0, 0).</summary>
    public static void SetTransformLocalRotationX(Transform? t, float angle) => SetTransformLocalEulerAngles(t, angle, 0f, 0f);

    /// <summary>Local Euler angles (0, angle, 0).</summary>
    public static void SetTransformLocalRotationY(Transform? t, float angle) => SetTransformLocalEulerAngles(t, 0f, angle, 0f);

    /// <summary>Local Euler angles (0, 0, angle).</summary>
    public static void SetTransformLocalRotationZ(Transform? t, float angle) => SetTransformLocalEulerAngles(t, 0f, 0f, angle);

    /// <summary>World Euler angles in degrees.</summary>
    public static void SetTransformEulerAngles(Transform? t, float x, float y, float z)
    {
        if (t != null)
        {
            t.EulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Turns the transform to look at the world point (x, y, z).</summary>
    public static void SetTransformLookAt(Transform? t, float x, float y, float z)
    {
        t?.LookAt(new Vector3(x, y, z));
    }

    /// <summary>Start and end width of the line renderer on the object; nothing without one.</summary>
    public static void SetLineRendererWidth(GameObject? go, float startWidth, float endWidth)
    {
        var line = LineOf(go);
        if (line != null)
        {
            line.StartWidth = startWidth;
            line.EndWidth = endWidth;
        }
    }

    /// <summary>Sets point <paramref name="index"/> of the object's line renderer; an index outside its points raises.</summary>
    public static void SetLineRendererXYZ(GameObject? go, float x, float y, float z, int index) =>
        LineOf(go)?.SetPosition(index, new Vector3(x, y, z));

    private static LineRenderer? LineOf(GameObject? go) => EngineObject.IsAlive(go) ? go!.GetComponent<LineRenderer>() : null;
}
