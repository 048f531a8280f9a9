using System.Numerics;
using Tiltstone.Desktop.Rendering;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Desktop.Tests;

public class ProceduralTextureTests
{
    public static TheoryData<string> Kinds => new(ProceduralTextures.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_texture_has_detail_and_tiles_without_a_seam(string kind)
    {
        const int size = 128;
        var px = ProceduralTextures.Generate(kind, size)!;
        Assert.Equal(size * size * 4, px.Length);
        Assert.True(px.Where((_, i) => i % 4 == 0).Distinct().Count() >= 2, "flat texture");

        // The step across the wrap (last column to first, last row to first) must be no rougher than
        // steps inside the picture, or the repeat shows as a line.
        float Grey(int x, int y) => px[(y * size + x) * 4 + 1];
        float inner = 0, across = 0;
        for (int i = 0; i < size; i++)
        {
            inner = Math.Max(inner, Math.Max(Math.Abs(Grey(size / 2, i) - Grey(size / 2 - 1, i)), Math.Abs(Grey(i, size / 2) - Grey(i, size / 2 - 1))));
            across = Math.Max(across, Math.Max(Math.Abs(Grey(0, i) - Grey(size - 1, i)), Math.Abs(Grey(i, 0) - Grey(i, size - 1))));
        }
        Assert.True(across <= Math.Max(inner, 8), $"{kind}: seam step {across}, inner steps up to {inner}");
    }

    [Fact]
    public void An_unknown_kind_gives_nothing_so_the_renderer_can_show_its_placeholder() =>
        Assert.Null(ProceduralTextures.Generate("marble"));

    [Fact]
    public void A_texture_taken_for_upload_is_let_go_and_made_again_the_same_when_asked_once_more()
    {
        var first = ProceduralTextures.Take("checker")!;
        var again = ProceduralTextures.Take("checker")!;
        Assert.NotSame(first, again);
        Assert.Equal(first, again);
        // Until taken, asking twice hands out the one copy made ahead of time.
        Assert.Same(ProceduralTextures.Mipmapped("stripes"), ProceduralTextures.Mipmapped("stripes"));
        Assert.Null(ProceduralTextures.Take("marble"));
    }

    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(4, 1, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    public void A_mip_chain_holds_every_level_down_to_one_texel_each_the_average_of_the_one_above(int width, int height, int levels)
    {
        var random = new Random(width * 31 + height);
        var px = new byte[width * height * 4];
        random.NextBytes(px);
        var chain = Textures.MipChain(px, width, height);
        Assert.Equal(levels, Textures.MipLevels(width, height));
        Assert.Equal(px, chain[..px.Length]);

        // Every level's every texel, channel by channel, against the plain mean of its two-by-two block.
        int at = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2), next = at + w * h * 4;
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                    for (int k = 0; k < 4; k++)
                    {
                        double sum = 0;
                        foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                            sum += chain[at + (Math.Min(2 * y + dy, h - 1) * w + Math.Min(2 * x + dx, w - 1)) * 4 + k];
                        Assert.InRange(chain[next + (y * nw + x) * 4 + k], Math.Floor(sum / 4), Math.Ceiling(sum / 4));
                    }
            at = next;
            (w, h) = (nw, nh);
        }
        Assert.Equal(at + 4, chain.Length);
    }

    [Fact]
    public void A_flat_texture_stays_flat_at_every_level()
    {
        var px = Enumerable.Repeat(new byte[] { 200, 100, 50, 255 }, 16 * 16).SelectMany(p => p).ToArray();
        var chain = Textures.MipChain(px, 16, 16);
        Assert.All(chain.Chunk(4), texel => Assert.Equal(new byte[] { 200, 100, 50, 255 }, texel));
    }
}

public class GroundProbeTests
{
    private static Matrix4x4 Box(Vector3 size, Vector3 at, Quaternion? rot = null) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at);

    private static readonly Matrix4x4 Board = Box(new Vector3(10, 0.4f, 10), new Vector3(0, -0.2f, 0));
    private static readonly Matrix4x4 Floor = Box(new Vector3(40, 1, 40), new Vector3(0, -5.5f, 0));

    [Fact]
    public void Finds_the_top_of_the_board_under_a_ball()
    {
        var hit = GroundProbe.Below(new Vector3(1, 0.35f, 2), new[] { Floor, Board });
        Assert.NotNull(hit);
        Assert.Equal(new Vector3(1, 0, 2), hit.Value.Point);
        Assert.Equal(Vector3.UnitY, hit.Value.Normal);
    }

    [Fact]
    public void On_a_tilted_board_the_shadow_lies_on_the_slope()
    {
        var rot = MathX.Euler(0, 0, 20);
        var tilted = Box(new Vector3(10, 0.4f, 10), new Vector3(0, -0.2f, 0), rot);
        var hit = GroundProbe.Below(new Vector3(2, 3, 0), new[] { tilted })!.Value;
        Assert.Equal(2f, hit.Point.X, 4);
        // The top face is the plane 0.2 above the centre along the tilted up axis.
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float expectedY = -0.2f + (0.2f - 2f * up.X) / up.Y;
        Assert.NotEqual(0f, up.X, 2);
        Assert.Equal(expectedY, hit.Point.Y, 3);
        Assert.Equal(20f, MathF.Acos(Vector3.Dot(hit.Normal, Vector3.UnitY)) * MathX.Rad2Deg, 2);
    }

    [Fact]
    public void Beyond_the_edge_it_finds_what_lies_below_and_nothing_over_the_void()
    {
        var hit = GroundProbe.Below(new Vector3(7, 0.35f, 0), new[] { Board, Floor });
        Assert.Equal(-5f, hit!.Value.Point.Y, 4);
        Assert.Null(GroundProbe.Below(new Vector3(30, 0.35f, 0), new[] { Board, Floor }));
    }

    [Fact]
    public void A_box_around_the_start_point_or_above_it_is_not_ground()
    {
        var around = Box(new Vector3(1, 1, 1), new Vector3(0, 0.5f, 0));
        var above = Box(new Vector3(1, 1, 1), new Vector3(0, 3, 0));
        var hit = GroundProbe.Below(new Vector3(0, 0.5f, 0), new[] { around, above, Board });
        Assert.Equal(0f, hit!.Value.Point.Y, 4);
    }
}

public class SightLineTests
{
    private static Matrix4x4 Box(Vector3 size, Vector3 at) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);

    // The level camera: 55° down from the player's side. A creature of radius 0.3 on the floor, its eyes
    // on its front a little above its middle.
    private static readonly float Pitch = 55f * MathF.PI / 180f;
    private static readonly Vector3 Ball = new(0, 0.3f, 0);
    private static readonly Vector3 Camera = Ball + 12f * new Vector3(0, MathF.Sin(Pitch), MathF.Cos(Pitch));
    private static readonly Vector3 Up = new(0, MathF.Cos(Pitch), -MathF.Sin(Pitch));
    private static readonly (Vector3, float)[] Eyes = [(Ball + new Vector3(-0.11f, 0.1f, 0.24f), 0.08f), (Ball + new Vector3(0.11f, 0.1f, 0.24f), 0.08f)];

    [Theory]
    // a wall one cell thick across the board (the creature's cell is 1 wide): the z of its middle, its height, whether it must be seen through
    [InlineData(1f, 0.8f, true)]   // the next cell towards the camera, as at a spawn point by the near wall: the eyes' lower halves are behind its top
    [InlineData(2f, 0.8f, false)]  // a cell further: the whole creature shows over it
    [InlineData(1f, 0.3f, false)]  // a low kerb in front
    [InlineData(-1f, 3f, false)]   // a tall wall behind the creature
    [InlineData(2f, 3f, true)]     // a tall wall a cell further in front hides all of it
    public void A_wall_is_seen_through_when_it_hides_the_creature_or_its_eyes(float z, float height, bool hides)
    {
        var wall = Box(new Vector3(6, height, 1), new Vector3(0, height / 2, z));
        Assert.Equal(hides, SightLine.Hides(wall, Camera, Up, Ball, 0.3f, Eyes));
    }

    [Fact]
    public void By_the_near_wall_only_the_eyes_tell_that_it_is_in_the_way()
    {
        var wall = Box(new Vector3(6, 0.8f, 1), new Vector3(0, 0.4f, 1f));
        Assert.False(SightLine.Hides(wall, Camera, Up, Ball, 0.3f, []));
        Assert.True(SightLine.Hides(wall, Camera, Up, Ball, 0.3f, Eyes));
    }
}

public class ParticleEmitterTests
{
    private static (Runtime Runtime, ParticleEffect Effect) Fixture(string kind, float rate, float duration)
    {
        var rt = new Runtime(new CodeScenes(1));
        var fx = rt.CreateObject("fx").AddComponent<ParticleEffect>();
        fx.kind = kind;
        fx.rate = rate;
        fx.duration = duration;
        return (rt, fx);
    }

    private static void Run(Runtime rt, ParticleEmitter em, ParticleEffect fx, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1 / 60f)
        {
            rt.Frame(1 / 60f);
            em.Step(fx, Vector3.Zero, rt.Time.FrameTime);
        }
    }

    [Theory]
    [InlineData("fire")]
    [InlineData("smoke")]
    [InlineData("sparks")]
    public void Continuous_effects_emit_their_rate_while_playing_and_die_out_after_stopping(string kind)
    {
        var (rt, fx) = Fixture(kind, 30, 0);
        var em = new ParticleEmitter(1);
        Run(rt, em, fx, 1f);
        Assert.Empty(em.Particles);  // not started yet

        fx.Play();
        Run(rt, em, fx, 0.3f);
        // Nothing has lived long enough to die yet, so the count is what was emitted: rate × time.
        Assert.InRange(em.Particles.Count, 8, 9);

        fx.Stop();
        Run(rt, em, fx, 4f);
        Assert.True(em.Idle);
    }

    [Theory]
    [InlineData("explosion")]
    [InlineData("splash")]
    public void Bursts_throw_their_rate_once_per_start(string kind)
    {
        var (rt, fx) = Fixture(kind, 40, 1);
        var em = new ParticleEmitter(2);
        fx.Play();
        Run(rt, em, fx, 1 / 60f);
        Assert.Equal(40, em.Particles.Count);
        Run(rt, em, fx, 0.2f);
        Assert.InRange(em.Particles.Count, 1, 40);  // no second burst while the same start plays

        Run(rt, em, fx, 3f);
        Assert.Empty(em.Particles);
        fx.Play();  // started again: a new burst
        Run(rt, em, fx, 1 / 60f);
        Assert.Equal(40, em.Particles.Count);
    }

    [Fact]
    public void Fireworks_burst_repeatedly_only_while_playing()
    {
        var (rt, fx) = Fixture("fireworks", 20, 1.5f);
        var em = new ParticleEmitter(3);
        fx.Play();
        int most = 0;
        for (int i = 0; i < 90; i++) { Run(rt, em, fx, 1 / 60f); most = Math.Max(most, em.Particles.Count); }
        Assert.True(most > 20, "more than one burst in a second and a half");
        Run(rt, em, fx, 5f);
        Assert.Empty(em.Particles);
    }

    [Fact]
    public void A_paused_game_freezes_particles_in_place()
    {
        var (rt, fx) = Fixture("sparks", 60, 0);
        var em = new ParticleEmitter(4);
        fx.Play();
        Run(rt, em, fx, 0.2f);
        var before = em.Particles.Select(p => p.Position).ToArray();
        rt.Time.TimeScale = 0;
        Run(rt, em, fx, 0.5f);
        Assert.Equal(before, em.Particles.Select(p => p.Position).ToArray());
    }
}

public class GlRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_gpus(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
}

public class SunChoiceTests
{
    private static Light Sun(float intensity, string color = "#ffffff") => new() { intensity = intensity, color = Color.Parse(color) };

    [Fact]
    public void With_several_directional_lights_on_the_brightest_lights_the_scene_whatever_the_order()
    {
        var menuLamp = Sun(0.7f, "#d8d0c0");
        var moon = Sun(1.1f, "#c8d4ff");
        Assert.Same(moon, SunChoice.Brighter(SunChoice.Brighter(null, menuLamp), moon));
        Assert.Same(moon, SunChoice.Brighter(SunChoice.Brighter(null, moon), menuLamp));
        var twin = Sun(1.1f, "#c8d4ff");
        Assert.Same(moon, SunChoice.Brighter(moon, twin)); // the first of equals
    }
}

public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => new("sphere", "cylinder", "cone");

    private static PrimitiveMeshes.Shape Make(string shape) => shape switch
    {
        "sphere" => PrimitiveMeshes.Sphere(20, 28),
        "cylinder" => PrimitiveMeshes.Cylinder(28),
        _ => PrimitiveMeshes.Cone(28),
    };

    /// <summary>Where the renderer centres the shape: cylinder and cone stand on y = 0 and are moved down by half.</summary>
    private static Vector3 Middle(string shape) => shape == "sphere" ? Vector3.Zero : new Vector3(0, 0.5f, 0);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards_and_the_shape_fills_the_unit_cube_it_is_scaled_from(string shape)
    {
        var s = Make(shape);
        var middle = Middle(shape);
        // Back faces are culled: a triangle wound the wrong way would be a hole seen from outside.
        for (int t = 0; t < s.Indices.Count; t += 3)
        {
            Vector3 a = s.Positions[s.Indices[t]], b = s.Positions[s.Indices[t + 1]], c = s.Positions[s.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - middle) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
        var lo = s.Positions.Aggregate(Vector3.Min) - middle;
        var hi = s.Positions.Aggregate(Vector3.Max) - middle;
        Assert.Equal(new Vector3(-0.5f), lo, new Vector3EqualityTolerance(0.01f));
        Assert.Equal(new Vector3(0.5f), hi, new Vector3EqualityTolerance(0.01f));
        Assert.All(s.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Round_shapes_share_their_vertices_so_the_rasteriser_shades_few()
    {
        // What raylib's own generated shapes hand over: three vertices per triangle, eight height segments.
        var sphere = PrimitiveMeshes.Sphere(20, 28);
        Assert.True(sphere.Positions.Count <= 21 * 29, $"sphere: {sphere.Positions.Count} vertices");
        Assert.True(sphere.Indices.Count / 3 >= 2 * 28 * 19, "sphere lost triangles");
        var cylinder = PrimitiveMeshes.Cylinder(28);
        Assert.True(cylinder.Positions.Count <= 4 * 29 + 2, $"cylinder: {cylinder.Positions.Count} vertices");
        Assert.Equal(28 * 4, cylinder.Indices.Count / 3);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Copies_in_a_batch_are_the_very_triangles_each_part_would_draw_facing_out_and_a_mirrored_one_is_refused(string shape)
    {
        var unit = Make(shape);
        // Stretched, turned and moved, as a trap's spikes or a row of studs stand on their object.
        Matrix4x4[] placed =
        [
            Matrix4x4.CreateScale(0.14f, 0.34f, 0.14f) * Matrix4x4.CreateTranslation(-0.28f, 0.17f, -0.28f),
            Matrix4x4.CreateScale(0.3f, 0.1f, 0.6f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f) * Matrix4x4.CreateTranslation(0.5f, 0, 0.2f),
            Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0, 1, 3),
        ];
        // The copies as a batch's mesh holds them: each placed in its slot, the indices made once for all slots.
        int n = unit.Positions.Count;
        var positions = new Vector3[n * placed.Length];
        var normals = new Vector3[n * placed.Length];
        for (int k = 0; k < placed.Length; k++)
            PrimitiveMeshes.Place(unit, placed[k], positions.AsSpan(k * n, n), normals.AsSpan(k * n, n));
        var indices = new ushort[unit.Indices.Count * placed.Length];
        PrimitiveMeshes.CopyIndices(unit, placed.Length, indices);
        for (int k = 0; k < placed.Length; k++)
        {
            int first = k * unit.Positions.Count, firstIndex = k * unit.Indices.Count;
            var middle = Vector3.Transform(Middle(shape), placed[k]);
            for (int t = 0; t < unit.Indices.Count; t += 3)
            {
                var corners = new Vector3[3];
                for (int c = 0; c < 3; c++)
                {
                    int i = indices[firstIndex + t + c];
                    Assert.Equal(first + unit.Indices[t + c], i);
                    corners[c] = positions[i];
                    Assert.Equal(Vector3.Transform(unit.Positions[unit.Indices[t + c]], placed[k]), corners[c], new Vector3EqualityTolerance(1e-5f));
                }
                // Still facing out (culling keeps the outside), and the smooth normals on the same side as the face.
                var face = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
                Assert.True(Vector3.Dot(face, (corners[0] + corners[1] + corners[2]) / 3 - middle) > 0, $"copy {k}: triangle {t / 3} faces inwards");
                for (int c = 0; c < 3; c++)
                    Assert.True(Vector3.Dot(face, normals[indices[firstIndex + t + c]]) > 0, $"copy {k}: a normal points into triangle {t / 3}");
            }
        }
        Assert.All(normals, v => Assert.Equal(1f, v.Length(), 3));
        Assert.Throws<ArgumentException>(() => PrimitiveMeshes.Place(unit, Matrix4x4.CreateScale(-1, 1, 1), positions, normals));
        // A mesh holds as many copies as 16-bit indices reach, and no more.
        int most = PrimitiveMeshes.MaxCopies(unit);
        Assert.True(most * n <= ushort.MaxValue + 1 && (most + 1) * n > ushort.MaxValue + 1);
        Assert.Throws<ArgumentException>(() => PrimitiveMeshes.CopyIndices(unit, most + 1, new ushort[unit.Indices.Count * (most + 1)]));
    }

    [Fact]
    public void A_sphere_small_on_screen_is_cut_coarser_only_while_its_surface_stays_within_a_third_of_a_pixel()
    {
        int last = SphereDetail.Levels.Length - 1;
        // The depth of the flattest face of each level, measured on the mesh: every level halves it or better.
        var sag = SphereDetail.Levels.Select((_, i) => PrimitiveMeshes.SphereSag(SphereDetail.Shape(i))).ToArray();
        for (int i = 1; i < sag.Length; i++) Assert.True(sag[i] < sag[i - 1] * 0.6f, $"level {i}: {sag[i]} against {sag[i - 1]}");
        int previous = 0;
        for (float px = 0.25f; px < 200; px *= 1.1f)
        {
            int level = SphereDetail.For(px);
            Assert.True(level >= previous, $"{px} px: level {level} after {previous}");
            if (level < last) Assert.True(SphereDetail.ErrorPixels(level, px) <= SphereDetail.OutlineError, $"{px} px: level {level} is {SphereDetail.ErrorPixels(level, px)} px off");
            previous = level;
        }
        // An eye a few pixels across gets the coarsest; anything much larger than a bomb the full sphere.
        Assert.Equal(0, SphereDetail.For(3f));
        Assert.Equal(last, SphereDetail.For(40f));
        Assert.Equal(SphereDetail.Levels[last], (20, 28));
    }

    private sealed class Vector3EqualityTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
