using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Player;

// The player's own look, made once when it is created: a glowing trail and a spray of sparks behind the cube, a
// neon face on its front, and a small ship model for flight. Parts the scene already provides are kept.
public partial class PlayerCubeController
{
    public const string ShipVisualName = "ShipVisual";
    public const string FaceName = "MirelFace";
    public const string SparksName = "MirelSparks";

    private static readonly Color s_trailTint = new(1f, 0.9f, 0.25f, 1f);
    private static readonly Color s_sparksTint = new(1f, 0.9f, 0.2f, 1f);
    private static readonly Color s_faceCyan = new(0f, 0.95f, 1f, 1f);

    /// <summary>The cube model carries the trail, so hiding the model (flight, death) hides the trail too.</summary>
    private void EnsureTrailRenderer()
    {
        if (cubeVisual is null) return;
        if (trailRenderer == null)
            trailRenderer = cubeVisual.GetComponent<TrailRenderer>() ?? cubeVisual.AddComponent<TrailRenderer>();
        var trail = trailRenderer;
        trail.time = 0.32f;
        // Kept when it runs empty: the player stands still while dead and on the title screen.
        trail.autodestruct = false;
        trail.widthMultiplier = 1f;
        trail.widthCurve = new AnimationCurve(new Keyframe(0f, 0.42f), new Keyframe(0.7f, 0.35f), new Keyframe(1f, 0.2f));
        trail.colorGradient = new Gradient(
            new[] { new GradientColorKey(new Color(1f, 0.95f, 0.3f, 1f), 0f), new GradientColorKey(new Color(1f, 0.55f, 0.05f, 1f), 1f) },
            new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0.6f, 0.5f), new GradientAlphaKey(0f, 1f) });

        var shader = MaterialRecipes.FirstAvailable(Shader.ParticleUnlitName, Shader.UnlitName, Shader.SpriteName);
        if (shader is null) return; // the platform's default trail surface, then
        var mat = new Material(shader) { name = "Mat_PlayerTrail_Runtime" };
        MaterialRecipes.SetBaseAndMainColor(mat, s_trailTint);
        // Glowing in its own colour: over the dark road a plain warm colour fading out reads as brown.
        MaterialRecipes.SetEmission(mat, s_trailTint);
        trail.sharedMaterial = mat;
    }

    /// <summary>Three boxes in the cube's own material, hidden until the first portal.</summary>
    private void EnsureShipVisual()
    {
        if (shipVisual != null) return;
        var existing = transform.Find(ShipVisualName);
        if (existing is not null)
        {
            shipVisual = existing.gameObject;
            return;
        }

        var ship = new GameObject(ShipVisualName);
        ship.transform.SetParent(transform, false);
        ship.transform.localPosition = Vector3.Zero;
        ship.transform.localRotation = Quaternion.Identity;

        var mat = cubeVisual?.GetComponent<MeshRenderer>()?.sharedMaterial;
        MakeShipPart(ship.transform, "Body", Vector3.Zero, Quaternion.Identity, new Vector3(0.55f, 0.4f, 1.4f), mat);
        MakeShipPart(ship.transform, "LeftWing", new Vector3(-0.55f, 0f, -0.2f), Mathx.Euler(0f, 20f, -10f), new Vector3(0.75f, 0.08f, 0.7f), mat);
        MakeShipPart(ship.transform, "RightWing", new Vector3(0.55f, 0f, -0.2f), Mathx.Euler(0f, -20f, 10f), new Vector3(0.75f, 0.08f, 0.7f), mat);

        shipVisual = ship;
        ship.SetActive(false);
    }

    private static void MakeShipPart(Transform parent, string name, Vector3 position, Quaternion rotation, Vector3 scale, Material? mat)
    {
        var part = Primitive.Create(PrimitiveType.Cube, name);
        RemoveCollider(part);
        part.transform.SetParent(parent, false);
        part.transform.localPosition = position;
        part.transform.localRotation = rotation;
        part.transform.localScale = scale;
        if (mat is not null) part.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
    }

    /// <summary>
    /// The looks' parts sit inside the player's own wall and ground probes, so their collision shapes go at once
    /// rather than at the end of the frame.
    /// </summary>
    private static void RemoveCollider(GameObject go)
    {
        var c = go.GetComponent<Collider>();
        if (c is not null) EngineObject.DestroyImmediate(c);
    }

    /// <summary>The face on the cube's front and the sparks from its back.</summary>
    private void EnsureMirelVisuals()
    {
        if (cubeVisual is null) return;
        var model = cubeVisual.transform;
        if (model.Find(FaceName) is null) MakeFace(model);
        if (model.Find(SparksName) is null) MakeSparks(model);
    }

    private static void MakeFace(Transform model)
    {
        var face = Primitive.Create(PrimitiveType.Quad, FaceName);
        RemoveCollider(face);
        face.transform.SetParent(model, false);
        face.transform.localPosition = new Vector3(0f, 0f, 0.505f);
        face.transform.localRotation = Quaternion.Identity;
        face.transform.localScale = new Vector3(0.85f, 0.85f, 1f);

        var shader = MaterialRecipes.FirstAvailable(Shader.UnlitName, Shader.SpriteName);
        if (shader is null) return;
        var mat = new Material(shader) { name = "Mat_MirelFace" };
        mat.mainTexture = GenerateCyberFaceTexture(128);
        MaterialRecipes.SetBaseAndMainColor(mat, Color.white);
        mat.ApplyTransparentAlphaBlend();
        // The square faces into the cube (a quad faces −Z); drawing both sides lets the face show from outside.
        mat.SetCulling(CullMode.Off);
        face.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
    }

    private static void MakeSparks(Transform model)
    {
        var go = new GameObject(SparksName);
        go.transform.SetParent(model, false);
        go.transform.localPosition = new Vector3(0f, 0f, -0.45f);
        // The emitter throws along its own forward, which is the cube's back.
        go.transform.localRotation = Mathx.Euler(0f, 180f, 0f);

        var sparks = go.AddComponent<ParticleSystem>();
        var main = sparks.main;
        // Left where they were thrown, so they stream out behind the running cube.
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        main.startLifetime = new MinMaxCurve(0.25f, 0.45f);
        main.startSpeed = new MinMaxCurve(4f, 9f);
        main.startSize = new MinMaxCurve(0.08f, 0.16f);
        main.maxParticles = 80;
        main.loop = true;
        main.playOnAwake = true;
        main.startColor = new MinMaxGradient(new Gradient(
            new[] { new GradientColorKey(new Color(1f, 0.95f, 0.35f, 1f), 0f), new GradientColorKey(new Color(1f, 0.45f, 0.05f, 1f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) }));
        sparks.emission.rateOverTime = 30f;
        sparks.shape.shapeType = ParticleSystemShapeType.Box;
        sparks.shape.scale = new Vector3(0.5f, 0.5f, 0.1f);

        var shader = MaterialRecipes.FirstAvailable(Shader.ParticleUnlitName, Shader.SpriteName);
        if (shader is null) return;
        var mat = new Material(shader) { name = "Mat_Sparks" };
        MaterialRecipes.SetBaseAndMainColor(mat, s_sparksTint);
        MaterialRecipes.SetEmission(mat, s_sparksTint);
        go.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = mat;
    }

    /// <summary>
    /// The neon face, drawn pixel by pixel in cyan on a transparent square: a frame inset from the edges (on
    /// textures big enough for it), two round eyes and a flat mouth. Pixel (0, 0) is the bottom-left corner.
    /// </summary>
    public static Texture2D GenerateCyberFaceTexture(int size)
    {
        var tex = new Texture2D(size, size, mipmaps: false) { name = "Tex_MirelFace_Runtime" };
        var cyan = s_faceCyan;
        // A new texture is all transparent black already.

        if (size >= 29)
        {
            int lo = 14, hi = size - 15;
            for (int i = lo; i <= hi; i++)
            {
                for (int t = 0; t < 6; t++)
                {
                    tex.SetPixel(i, lo + t, cyan);
                    tex.SetPixel(i, hi - 5 + t, cyan);
                    tex.SetPixel(lo + t, i, cyan);
                    tex.SetPixel(hi - 5 + t, i, cyan);
                }
            }
        }

        int eyeY = size / 2 + 8;
        DrawDisc(tex, size / 3, eyeY, 9, cyan);
        DrawDisc(tex, 2 * size / 3, eyeY, 9, cyan);

        int mouthY = size / 3 + 2;
        for (int x = size / 3; x <= 2 * size / 3; x++)
        {
            tex.SetPixel(x, mouthY, cyan);
            tex.SetPixel(x, mouthY + 1, cyan);
        }

        tex.Apply();
        return tex;
    }

    private static void DrawDisc(Texture2D tex, int cx, int cy, int radius, Color c)
    {
        for (int j = -radius; j <= radius; j++)
            for (int i = -radius; i <= radius; i++)
                if (i * i + j * j <= radius * radius) tex.SetPixel(cx + i, cy + j, c);
    }
}
