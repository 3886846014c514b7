namespace Lumivane.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>A perspective camera. The one tagged "MainCamera" is <see cref="main"/>.</summary>
public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object in the current world.</summary>
    public static Camera? main
    {
        get
        {
            var w = World.Current;
            if (w is null) return null;
            foreach (var c in w.Track<Camera>())
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }
}
