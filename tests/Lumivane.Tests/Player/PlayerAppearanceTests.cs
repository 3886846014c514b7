/*
 * Checks what the player controller builds around its cube model (ship, face, spark emitter and
 * trail) and when each part is shown. The parts are made while the controller is being added, so
 * tests can find them by path without running a frame; a model or part that the scene already has
 * is used as it stands. Further tests follow the parts through mode changes, death and respawn,
 * take shader kinds away to see which replacement is chosen, and compare the generated face
 * texture pixel by pixel.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Tests.Player;

public class PlayerAppearanceTests
{
    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit allows about half a degree of difference.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The numbers are local position, yaw and roll in degrees, and local scale. The wings mirror
    /// each other in X, yaw and roll. The face at Z 0.505 lies 0.005 in front of a unit cube's
    /// front side, so the two surfaces do not coincide, and the sparks are turned by 180° so that
    /// they point backwards.
    /// </summary>
    [Theory]
    [InlineData("ShipVisual", 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData("ShipVisual/Body", 0f, 0f, 0f, 0f, 0f, 0.55f, 0.4f, 1.4f)]
    [InlineData("ShipVisual/LeftWing", -0.55f, 0f, -0.2f, 20f, -10f, 0.75f, 0.08f, 0.7f)]
    [InlineData("ShipVisual/RightWing", 0.55f, 0f, -0.2f, -20f, 10f, 0.75f, 0.08f, 0.7f)]
    [InlineData("CubeVisual/MirelFace", 0f, 0f, 0.505f, 0f, 0f, 0.85f, 0.85f, 1f)]
    [InlineData("CubeVisual/MirelSparks", 0f, 0f, -0.45f, 180f, 0f, 1f, 1f, 1f)]
    public void The_player_builds_its_parts_in_place_without_collision(string path, float x, float y, float z,
        float yaw, float roll, float sx, float sy, float sz)
    {
        var g = new GameFixture();
        var part = g.Player.transform.Find(path);
        Assert.NotNull(part);
        // Exactly one of that name under its parent.
        Assert.Single(Enumerable.Range(0, part.parent!.childCount), i => part.parent.GetChild(i).gameObject.name == part.gameObject.name);
        Near(new Vector3(x, y, z), part.localPosition, "position");
        Assert.True(SameRotation(Mathx.Euler(0f, yaw, roll), part.localRotation), $"rotation {Mathx.ToEuler(part.localRotation)}");
        Near(new Vector3(sx, sy, sz), part.localScale, "scale");
        Assert.Null(part.GetComponent<Collider>());
    }

    [Fact]
    public void The_ship_wears_the_cube_material_and_shows_only_in_ship_mode()
    {
        var g = GameFixture.RunningOnBareRoad();
        var p = g.Player;
        var cube = p.cubeVisual!;
        var ship = p.shipVisual!;
        Assert.Same(p.transform.Find("ShipVisual")!.gameObject, ship);
        // Same instance, not an equal copy: a change to the cube's material therefore shows on all
        // three ship parts as well.
        var cubeMat = cube.GetComponent<MeshRenderer>()!.sharedMaterial;
        Assert.Equal("Mat_CubeVisual", cubeMat!.name);
        foreach (var part in new[] { "Body", "LeftWing", "RightWing" })
            Assert.Same(cubeMat, ship.transform.Find(part)!.GetComponent<MeshRenderer>()!.sharedMaterial);

        Assert.False(ship.activeSelf);
        g.RunFrames(10);
        p.SetGameMode(GameMode.Ship);
        Assert.True(ship.activeSelf);
        Assert.False(cube.activeSelf);
        // The trail rides on the cube model, so it is not drawn during flight.
        Assert.False(p.trailRenderer!.isActiveAndEnabled);

        p.SetGameMode(GameMode.Cube);
        Assert.False(ship.activeSelf);
        Assert.True(cube.activeSelf);

        // Dying in flight must hide the ship at once, and the next attempt must begin as a cube
        // even though the last one ended as a ship.
        p.SetGameMode(GameMode.Ship);
        p.Die();
        Assert.False(ship.activeSelf);
        g.RunUntil(() => p.IsAlive, 60);
        Assert.True(cube.activeSelf);
        Assert.False(ship.activeSelf);
    }

    [Fact]
    public void The_trail_is_a_short_fading_ribbon_that_stops_on_death_and_starts_afresh_on_respawn()
    {
        var g = GameFixture.RunningOnBareRoad();
        var p = g.Player;
        var trail = p.trailRenderer!;
        Assert.Same(p.cubeVisual!.GetComponent<TrailRenderer>(), trail);

        Assert.Equal(0.32f, trail.time);
        Assert.False(trail.autodestruct);
        // Widths through the keys with the curve's own smooth tangents.
        var width = trail.widthCurve;
        // Width is the curve value times the multiplier, so only the product is compared, and
        // either factor may change as long as the other makes up for it. At a key's own time the
        // curve returns the key's value whatever its tangents are.
        Assert.Equal(3, width.length);
        foreach (var (t, w) in new[] { (0f, 0.42f), (0.7f, 0.35f), (1f, 0.2f) })
            Assert.Equal(w, width.Evaluate(t) * trail.widthMultiplier, 1e-5f);
        Assert.All(width.keys, k => Assert.True(k.autoTangent));
        var colour = trail.colorGradient;
        Assert.Equal(new Color(1f, 0.95f, 0.3f, 0.9f), colour.Evaluate(0f));
        // A straight fade from 0.9 to 0 would give 0.45 halfway, so the ribbon has to stay
        // stronger through its first half.
        Assert.Equal(0.6f, colour.Evaluate(0.5f).a, 1e-5f);
        Assert.Equal(new Color(1f, 0.55f, 0.05f, 0f), colour.Evaluate(1f));

        var mat = trail.sharedMaterial!;
        Assert.Equal("Mat_PlayerTrail_Runtime", mat.name);
        Assert.Equal(new Color(1f, 0.9f, 0.25f, 1f), mat.GetColor(MaterialProperty.BaseColor));
        Assert.True(mat.emissionEnabled); // glows in its own colour, so it blooms over the dark road

        // Half a second is longer than the trail's 0.32 s, so the ribbon has reached its full
        // length when the player dies.
        g.RunFrames(30);
        Assert.True(trail.positionCount > 3);
        p.Die();
        Assert.False(trail.emitting);
        g.RunUntil(() => p.IsAlive, 60);
        Assert.True(trail.emitting);
        // Ten frames of running stay short of Z 3, while the place of death lies beyond it, so a
        // ribbon still tied to the old run would have a point that fails the check.
        g.RunFrames(10);
        // Only the new run's points: all of them near the start.
        for (int i = 0; i < trail.positionCount; i++) Assert.True(trail.GetPosition(i).Z < 3f);
    }

    [Fact]
    public void The_sparks_stream_out_backwards_and_stay_where_they_were_thrown()
    {
        var g = GameFixture.RunningOnBareRoad();
        var sparks = g.Player.cubeVisual!.transform.Find("MirelSparks")!.GetComponent<ParticleSystem>()!;
        var main = sparks.main;
        Assert.Equal(ParticleSystemSimulationSpace.World, main.simulationSpace);
        Assert.True(main.loop);
        Assert.True(main.playOnAwake);
        Assert.Equal(80, main.maxParticles);
        // Each of these is drawn at random between two constants, so both ends of the range are
        // checked.
        foreach (var (curve, lo, hi) in new[] { (main.startLifetime, 0.25f, 0.45f), (main.startSpeed, 4f, 9f), (main.startSize, 0.08f, 0.16f) })
        {
            Assert.Equal(MinMaxCurveMode.TwoConstants, curve.mode);
            Assert.Equal(lo, curve.constantMin);
            Assert.Equal(hi, curve.constantMax);
        }
        Assert.Equal(30f, sparks.emission.rateOverTime.Evaluate(0f));
        // Colour read along the emitter's cycle: bright yellow fading to a transparent orange.
        Assert.Equal(MinMaxGradientMode.Gradient, main.startColor.mode);
        Assert.Equal(new Color(1f, 0.95f, 0.35f, 1f), main.startColor.gradient!.Evaluate(0f));
        Assert.Equal(new Color(1f, 0.45f, 0.05f, 0f), main.startColor.gradient!.Evaluate(1f));
        Assert.Equal(ParticleSystemShapeType.Box, sparks.shape.shapeType);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.1f), sparks.shape.scale);
        var mat = sparks.GetComponent<ParticleSystemRenderer>()!.sharedMaterial!;
        Assert.Equal("Mat_Sparks", mat.name);
        Assert.Equal(new Color(1f, 0.9f, 0.2f, 1f), mat.GetColor(MaterialProperty.BaseColor));
        Assert.True(mat.emissionEnabled);

        // One second is more than twice the longest spark life, so births and deaths balance: 30
        // per second times a mean life of 0.35 s leaves about 10 alive.
        g.RunFrames(60);
        // Larger than maxParticles, 80, so the copy cannot be cut short by the array.
        var particles = new ParticleSystem.Particle[100];
        int n = sparks.GetParticles(particles);
        Assert.InRange(n, 5, 80);
        float emitterZ = sparks.transform.position.Z;
        for (int i = 0; i < n; i++)
        {
            // The slowest spark starts at 4, and 3.9 leaves room for rounding. A spark thrown at
            // an angle would have a smaller share of its speed along Z and could fail.
            Assert.True(particles[i].velocity.Z < -3.9f, $"spark {i} flies {particles[i].velocity}");
            // Spark positions are in world space, so they compare directly with the emitter's
            // world Z.
            Assert.True(particles[i].position.Z < emitterZ);
        }
    }

    // Shader kinds the platform lacks → what the trail, the sparks and the face end up drawn with.
    [Theory]
    [InlineData("", "ParticleUnlit", "ParticleUnlit", "Unlit")]
    [InlineData("ParticleUnlit", "Unlit", "Sprite", "Unlit")]
    [InlineData("ParticleUnlit,Unlit", "Sprite", "Sprite", "Sprite")]
    [InlineData("ParticleUnlit,Unlit,Sprite", "-", "-", "Standard")]
    public void Each_material_takes_the_first_shader_the_platform_has(string missing, string trail, string sparks, string face)
    {
        // The rows fix the order of choice: the trail tries ParticleUnlit, Unlit, then Sprite; the
        // sparks try ParticleUnlit, then Sprite, skipping Unlit; the face tries Unlit, then
        // Sprite. The kinds are removed before the start because the materials are chosen while
        // the player is being built.
        var g = new GameFixture(beforeStart: w =>
        {
            // Dropping empty entries matters for the first row: an empty text would otherwise
            // yield one empty name, which Enum.Parse rejects.
            foreach (var kind in missing.Split(',', StringSplitOptions.RemoveEmptyEntries))
                w.UnavailableShaders.Add(Enum.Parse<ShaderKind>(kind));
        });
        var model = g.Player.cubeVisual!.transform;
        // A dash stands for no renderer as well as for a renderer without a material, so the last
        // row accepts either for trail and sparks.
        static string Kind(Renderer? r) => r?.sharedMaterial?.shader.kind.ToString() ?? "-";

        Assert.Equal(trail, Kind(g.Player.trailRenderer));
        Assert.Equal(sparks, Kind(model.Find("MirelSparks")!.GetComponent<ParticleSystemRenderer>()));
        Assert.Equal(face, Kind(model.Find("MirelFace")!.GetComponent<MeshRenderer>()));
        var faceMat = model.Find("MirelFace")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // When neither of the face's shaders exists, only the shader kind is checked, as the
        // settings below belong to the face's own see-through material.
        if (face != "Standard")
        {
            Assert.Equal("Mat_MirelFace", faceMat.name);
            Assert.True(faceMat.isTransparent);
            Assert.False(faceMat.zWrite);
            Assert.Equal(3000, faceMat.renderQueue);
            Assert.Equal(128, faceMat.mainTexture!.width);
        }
    }

    [Fact]
    public void A_player_without_a_cube_model_gets_only_a_plain_ship_and_still_plays()
    {
        var bare = new BarePlayerWithoutModel();
        var p = bare.Player;
        Assert.Null(p.cubeVisual);
        Assert.Null(p.trailRenderer);
        // Inactive objects are included, so an emitter that was made but hidden would also be
        // found.
        Assert.Empty(p.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        // Looks directly under the player, where a face might have ended up for want of a model.
        Assert.Null(p.transform.Find("MirelFace"));
        var ship = p.shipVisual!;
        Assert.False(ship.activeSelf);
        // With no cube there is no material to borrow, so the parts keep the one that primitives
        // are created with.
        foreach (var part in new[] { "Body", "LeftWing", "RightWing" })
            Assert.Same(Primitive.DefaultMaterial, ship.transform.Find(part)!.GetComponent<MeshRenderer>()!.sharedMaterial);

        // Space is held for a single frame to cause one jump, and the following second leaves time
        // to land. Jumping, flying, dying and resetting all have to cope with the missing model.
        bare.World.Input.SetKey(Key.Space, true);
        bare.World.Step(1f / 60f);
        bare.World.Input.SetKey(Key.Space, false);
        for (int i = 0; i < 60; i++) bare.World.Step(1f / 60f);
        p.SetGameMode(GameMode.Ship);
        Assert.True(ship.activeSelf);
        for (int i = 0; i < 30; i++) bare.World.Step(1f / 60f);
        p.Die();
        // This world has no game manager to start the next attempt, so the test resets the player
        // itself.
        p.ResetPlayer();
        for (int i = 0; i < 30; i++) bare.World.Step(1f / 60f);
        Assert.True(p.IsAlive);
        Assert.True(p.transform.position.Z > 5f);
        Assert.False(ship.activeSelf);
    }

    [Fact]
    public void Parts_the_scene_provides_are_kept_as_they_are()
    {
        var world = new World { RethrowExceptions = true }.Activate();
        var go = new GameObject("Player");
        var model = new GameObject("CubeVisual");
        model.transform.SetParent(go.transform, false);
        var face = new GameObject("MirelFace");
        face.transform.SetParent(model.transform, false);
        var ship = new GameObject("ShipVisual");
        ship.transform.SetParent(go.transform, false);

        var p = go.AddComponent<PlayerCubeController>();

        Assert.Same(ship, p.shipVisual);
        // A ship built by the controller starts hidden, but one from the scene keeps its active
        // state, gets no wings or body, and is merely adopted.
        Assert.True(ship.activeSelf);
        Assert.Equal(0, ship.transform.childCount);
        Assert.Same(face, model.transform.Find("MirelFace")!.gameObject);
        // The provided face is an empty object, and it must stay so: its name alone is enough to
        // stop a new one from being made.
        Assert.Null(face.GetComponent<MeshRenderer>());
        // What was missing is still made.
        Assert.Equal(new[] { "MirelFace", "MirelSparks" },
            Enumerable.Range(0, model.transform.childCount).Select(i => model.transform.GetChild(i).gameObject.name));
        Assert.NotNull(p.trailRenderer);
    }

    [Fact]
    public void The_face_is_a_cyan_frame_two_eyes_and_a_mouth_on_clear_pixels()
    {
        var tex = PlayerCubeController.GenerateCyberFaceTexture(128);
        Assert.Equal(128, tex.width);
        Assert.Equal(128, tex.height);
        Assert.False(tex.mipmaps);

        // Both limits count as inside, so the frame's outer box from 14 to 113 is 100 pixels wide
        // and the inner one from 20 to 107 is 88, which leaves a border 6 pixels thick.
        static bool InBox(int x, int y, int lo, int hi) => x >= lo && x <= hi && y >= lo && y <= hi;
        // A disc of radius 9 (9² = 81) centred on row 72. The two centres, 42 and 85, add up to
        // 127, which makes the eyes mirror images across the 128 columns.
        static bool Eye(int x, int y, int cx) => (x - cx) * (x - cx) + (y - 72) * (y - 72) <= 81;
        int cyan = 0;
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            // Frame, eyes and mouth do not overlap: the eyes cover rows 63 to 81 and the mouth
            // rows 44 and 45, all inside the frame. That is why the final count can simply add up
            // their areas, 2256 + 506 + 88 = 2850.
            bool frame = InBox(x, y, 14, 113) && !InBox(x, y, 20, 107);
            bool mouth = (y == 44 || y == 45) && x >= 42 && x <= 85;
            bool lit = frame || Eye(x, y, 42) || Eye(x, y, 85) || mouth;
            var c = tex.GetPixel32(x, y);
            var expected = lit ? new Color32(0, 242, 255, 255) : new Color32(0, 0, 0, 0);
            Assert.True(c.r == expected.r && c.g == expected.g && c.b == expected.b && c.a == expected.a,
                $"pixel ({x}, {y}) is ({c.r}, {c.g}, {c.b}, {c.a})");
            if (lit) cyan++;
        }
        // Frame ring 100² − 88², two discs of 253, mouth 2 × 44.
        Assert.Equal(100 * 100 - 88 * 88 + 2 * 253 + 2 * 44, cyan);
    }

    /// <summary>A player object with no "CubeVisual" child, on a floor of its own.</summary>
    private sealed class BarePlayerWithoutModel
    {
        /// <summary>
        /// Property initialisers run before the constructor body, so this world is already active
        /// when the floor and the player are created.
        /// </summary>
        public World World { get; } = new World { RethrowExceptions = true }.Activate();
        public PlayerCubeController Player { get; }

        public BarePlayerWithoutModel()
        {
            var floor = Primitive.Create(PrimitiveType.Cube, "Ground");
            // The floor's top is at Y 0 (−0.5 + 0.5) and it runs from Z −10 to 110. A player
            // centred at 0.5 therefore starts at its resting height, with far more floor ahead
            // than the test's few seconds need.
            floor.transform.position = new Vector3(0f, -0.5f, 50f);
            floor.transform.localScale = new Vector3(5f, 1f, 120f);
            var go = new GameObject("Player");
            go.transform.position = new Vector3(0f, 0.5f, 0f);
            Player = go.AddComponent<PlayerCubeController>();
        }
    }
}
