using System.Numerics;

namespace Kerlo.Platform.Rendering;

/// <summary>An orthographic camera. Screen points have their origin at the bottom-left, y up.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 6f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>The tag that makes a camera <see cref="main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/> in the active scene.</summary>
    public static Camera? main
    {
        get
        {
            var s = SceneManager.activeScene;
            if (s == null) return null;
            // By index: the game asks often, and an interface enumerator would allocate each time.
            var list = s.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Camera cam && cam.enabled && cam.sceneObject.activeInHierarchy && cam.tag == MainCameraTag)
                    return cam;
            return null;
        }
    }

    public float aspect => Screen.width / (float)Screen.height;

    /// <summary>World to view space (x right, y up, z forward), row-vector form.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>View space to clip space with depth from -1 (near) to 1 (far), row-vector form.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float h = orthographicSize, w = orthographicSize * aspect;
            float n = nearClipPlane, f = farClipPlane;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
    }

    /// <summary>Pixel point (bottom-left origin) and the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float h = orthographicSize, w = orthographicSize * aspect;
        return new Vector3((v.X / w + 1f) * 0.5f * Screen.width, (v.Y / h + 1f) * 0.5f * Screen.height, v.Z);
    }

    /// <summary>A ray from the near plane through the pixel point (bottom-left origin), along the view direction.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float h = orthographicSize, w = orthographicSize * aspect;
        float vx = (screen.X / Screen.width * 2f - 1f) * w;
        float vy = (screen.Y / Screen.height * 2f - 1f) * h;
        var t = transform;
        var origin = t.position + t.right * vx + t.up * vy + t.forward * nearClipPlane;
        return new Ray(origin, t.forward);
    }
}
