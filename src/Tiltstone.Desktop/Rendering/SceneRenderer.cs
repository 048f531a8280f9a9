using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Tiltstone.Game;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Camera = Tiltstone.Platform.Rendering.Camera;
using Color = Tiltstone.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame from the scene's components: the sky, lit primitives, blob shadows
/// under balls and particle effects, seen through the first active camera.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private static readonly Color Magenta = new(1f, 0f, 1f);

    private readonly Runtime runtime;
    // The lighting shader's builds, made when a shape first needs one: box faces each look down one axis and
    // read their detail texture once, curved textured shapes blend three reads, untextured shapes read
    // nothing; each with or without the point lights (most shapes stand out of every light's reach) and the
    // fog (most stand wholly nearer than it begins). See ProgramFor.
    private readonly LitProgram?[] programs = new LitProgram?[16];
    private Material shadowMaterial;
    private readonly Texture2D white;
    private readonly Texture2D placeholder;
    private readonly Texture2D dot;
    private readonly Texture2D shadow;
    private readonly Dictionary<string, Model> models = new();
    private readonly Dictionary<string, Texture2D> textures = new();
    private readonly Dictionary<ParticleEffect, ParticleEmitter> emitters = new();
    private readonly SkyPainter sky = new();
    private SkyLook? unknownSky;

    // Gathered each frame; kept to spare the allocations.
    private readonly List<MeshShape> meshes = new();
    private readonly List<(MeshShape Mesh, float Distance, float Alpha)> translucent = new();
    private readonly List<(MeshShape Mesh, float Depth, int Order)> opaque = new();
    private static readonly Comparison<(MeshShape Mesh, float Depth, int Order)> NearFirst =
        (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    /// <summary>Opacity of a wall that stands between the camera and the creature.</summary>
    private const float SeeThrough = 0.35f;
    private SceneObject? eyeObject;
    private readonly List<(Vector3 At, float Radius)> face = new();
    private readonly List<Light> points = new();
    // Made once: a lambda capturing the eye would be a new delegate every frame.
    private readonly Comparison<Light> nearerFirst;
    private readonly List<Matrix4x4> boxes = new();
    private readonly List<(MeshShape Mesh, Matrix4x4 World)> balls = new();
    private readonly HashSet<ParticleEffect> seen = new();
    // Picture-in-picture cameras and what each draws: the objects under the camera's parent.
    private readonly List<(Camera Camera, List<MeshShape> Meshes)> insets = new();
    private RenderTexture2D insetTarget;
    // The insets' mesh lists, kept from frame to frame.
    private readonly List<List<MeshShape>> insetLists = new();

    private List<MeshShape> InsetList(int index)
    {
        if (index == insetLists.Count) insetLists.Add(new List<MeshShape>());
        var list = insetLists[index];
        list.Clear();
        return list;
    }
    private Light? frameSun;
    private readonly List<SceneObject> objects = new();
    private readonly List<Matrix4x4> ground = new();

    // The frame's point lights (at most the shader's number), as sent to the shader.
    private readonly Vector3[] lightPos = new Vector3[LightingShader.MaxPointLights];
    private readonly Vector3[] lightColor = new Vector3[LightingShader.MaxPointLights];
    private readonly float[] lightRange = new float[LightingShader.MaxPointLights];
    private int lightCount;

    public SceneRenderer(Runtime runtime)
    {
        this.runtime = runtime;
        nearerFirst = (a, b) => Vector3.DistanceSquared(a.Object.Position, cameraPositionGame)
            .CompareTo(Vector3.DistanceSquared(b.Object.Position, cameraPositionGame));
        splitInset = SplitInset;
        // GL's default texture, one white texel: what an untextured shape would read.
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        placeholder = Textures.FromRgba(ProceduralTextures.Placeholder(), 64, 64, repeat: true, mipmaps: false);
        Raylib.SetTextureFilter(placeholder, TextureFilter.Point);
        dot = Textures.FromRgba(Textures.MipChain(Textures.SoftDot(64, 0.1f), 64, 64), 64, 64, repeat: false, mipmaps: true);
        shadow = Textures.FromRgba(Textures.MipChain(Textures.SoftDot(64, 0.35f), 64, 64), 64, 64, repeat: false, mipmaps: true);
        shadowMaterial = Raylib.LoadMaterialDefault();
        shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = shadow;

        models["box"] = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
        unitShapes["sphere"] = SphereDetail.Shape(SphereDetail.Levels.Length - 1);
        unitShapes["cylinder"] = PrimitiveMeshes.Cylinder(28);
        unitShapes["cone"] = PrimitiveMeshes.Cone(28);
        foreach (var (name, unit) in unitShapes) models[name] = Raylib.LoadModelFromMesh(PrimitiveMeshes.Upload(unit));
        for (int i = 0; i < coarseSpheres.Length; i++)
            coarseSpheres[i] = Raylib.LoadModelFromMesh(PrimitiveMeshes.Upload(SphereDetail.Shape(i)));
        models["plane"] = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(1, 1, 1, 1));
        // A flat round mark seen from above: one triangle per side, where a cylinder has hundreds.
        models["disc"] = Raylib.LoadModelFromMesh(Raylib.GenMeshPoly(24, 0.5f));
        foreach (var name in (string[])["box", "plane", "disc"]) unitShapes[name] = PrimitiveMeshes.FromMesh(models[name].Meshes[0]);
    }

    public Camera3D Camera { get; private set; }

    /// <summary>Moves the particle effects on by a frame that is played but not drawn.</summary>
    public void Advance() => Gather(out _, out _);

    /// <summary>Draws sky and world; the caller has begun drawing and draws the interface afterwards.</summary>
    public void Draw(int width, int height)
    {
        Gather(out var camera, out var sun);
        frameSun = sun;
        LitDraws = 0;
        if (insets.Count > 0) SplitInsetMeshes();
        Camera = MakeCamera(camera);
        SetViewScale(height);

        var look = SkyLookNow();
        // Depth too: without a clear, whatever moved since the last frame (a turning key, a sinking door,
        // the tilting board) is hidden behind its own old depth.
        Raylib.ClearBackground(ToRl(look.Horizon));

        Rlgl.SetClipPlanes(NearPlane, FarPlane);
        Raylib.BeginMode3D(Camera);
        SetFrameUniforms(look, sun);

        translucent.Clear();
        opaque.Clear();
        var viewDir = Vector3.Normalize(Camera.Target - Camera.Position);
        var eye = FindCreature();
        int boxIndex = 0;
        foreach (var m in meshes)
        {
            bool isBox = m.shape is "box" or "plane";
            // A wall between the eye and the creature is seen through, so the creature is never lost behind it.
            bool hides = isBox && eye is var (at, radius) && !IsPartOfCreature(m.Object)
                && SightLine.Hides(boxes[boxIndex], cameraPositionGame, cameraUpGame, at, radius, CollectionsMarshal.AsSpan(face));
            if (isBox) boxIndex++;
            if (m.color.A < 0.999f || hides)
            {
                translucent.Add((m, Vector3.Distance(m.Object.Position, cameraPositionGame), hides ? SeeThrough : 1f));
                continue;
            }
            // A part drawn on a shaped parent (a slab's floor skin, a lid on a box) keeps its parent's place in
            // the order and comes right after it: the skin lies a hair above the slab and must be drawn last.
            var placed = m.Object.Parent is { } parent && parent.GetComponent<MeshShape>() != null ? parent : m.Object;
            opaque.Add((m, Vector3.Dot(placed.Position - cameraPositionGame, viewDir), opaque.Count));
        }
        // Near first: what stands in front fills the depth buffer before the floor and walls behind it
        // are shaded, so on a software rasteriser each hidden pixel costs a depth test, not a shading.
        opaque.Sort(NearFirst);
        SortIntoBatches();
        for (int i = 0; i < opaque.Count; i++)
        {
            // A batch is drawn where its nearest part comes in the order; a part alone in its batch is drawn as ever.
            if (opaqueBatch[i] is not { Covered: >= 2 } batch) DrawShape(opaque[i].Mesh);
            else if (!batch.Drawn) DrawBatch(batch);
        }
        // The sky only where the opaque world left the far plane: the pixels the board covers are not shaded twice.
        // Everything drawn from here on blends over sky and world alike, as when the sky came first.
        Raylib.EndMode3D();
        sky.DrawBehind(look, width, height, (float)runtime.Time.RealTime);
        Raylib.BeginMode3D(Camera);
        DrawShadows(sun);
        if (translucent.Count > 0)
        {
            translucent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (m, _, alpha) in translucent) DrawShape(m, alpha);
            Rlgl.EnableDepthMask();
        }
        DrawParticles();
        Raylib.EndMode3D();
        // Once a second has passed without a new shader build, the driver's GLSL library (6 MB) can go; a
        // build wanted later makes it again.
        if (compilerHeld && ++framesSinceBuild > 60)
        {
            GlRenderer.ReleaseShaderCompiler();
            compilerHeld = false;
        }
    }

    // raylib's default near plane (0.01) leaves a 24-bit depth buffer a few millimetres of precision at the
    // board's distance: a cell's side faces and the floor under the water showed through as dark dashes
    // along the cell edges. Nothing is drawn nearer than this to any camera (the preview's is 2.3 away).
    internal const double NearPlane = 0.25, FarPlane = 1000;

    // The window's own shader was built as it opened.
    private bool compilerHeld = true;
    private int framesSinceBuild;

    private Vector3 cameraPositionGame, cameraUpGame;

    /// <summary>Moves the meshes under a picture-in-picture camera's parent out of the main view.</summary>
    private void SplitInsetMeshes()
    {
        meshes.RemoveAll(splitInset);
    }

    private readonly Predicate<MeshShape> splitInset;

    private bool SplitInset(MeshShape m)
    {
        var cam = InsetOf(m.Object);
        if (cam == null) return false;
        foreach (var (c, own) in insets)
            if (c == cam) own.Add(m);
        return true;
    }

    /// <summary>The picture-in-picture camera that draws this object, or null when the main view does.</summary>
    private Camera? InsetOf(SceneObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            foreach (var (cam, _) in insets)
                if (cam.Object.Parent == o) return cam;
        return null;
    }

    /// <summary>
    /// Draws each picture-in-picture camera's objects into its interface rectangle, over the interface
    /// already drawn: the selection screen's preview sits on its panel. Call after the interface.
    /// </summary>
    public void DrawInsets()
    {
        bool drew = false;
        var main = (Camera, cameraPositionGame);
        var look = SkyLookNow();
        foreach (var (cam, own) in insets)
        {
            var r = runtime.Ui.RectOf(cam.viewport!);
            int w = (int)r.Width, h = (int)r.Height;
            if (w < 2 || h < 2 || !cam.viewport!.Object.ActiveInHierarchy) continue;
            // An inset with nothing in it would add a clear picture: the menu's full-screen fireworks
            // view waits empty all the time, and drawing it cost a screen-sized target and a pass a frame.
            if (own.Count == 0 && !HasParticles(cam)) continue;
            drew = true;
            insetIdleFrames = 0;
            if (insetTarget.Id == 0 || insetTarget.Texture.Width != w || insetTarget.Texture.Height != h)
            {
                if (insetTarget.Id != 0) Raylib.UnloadRenderTexture(insetTarget);
                insetTarget = Raylib.LoadRenderTexture(w, h);
            }
            Raylib.BeginTextureMode(insetTarget);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Camera = MakeCamera(cam);
            SetViewScale(h);
            Raylib.BeginMode3D(Camera);
            SetFrameUniforms(look, frameSun);
            foreach (var m in own) DrawShape(m);
            DrawParticles(cam);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            // Render textures are stored bottom up. Glowing particles were added onto a clear target, so
            // the picture is in premultiplied form and keeps their glow over the interface.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(insetTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(r.X, r.Y, w, h), Vector2.Zero, 0f, RlColor.White);
            Raylib.EndBlendMode();
        }
        (Camera, cameraPositionGame) = main;
        // The target is let go once no inset has wanted it for a while (a second at 60 fps): kept through the
        // short gaps between fireworks, not for the rest of a level entered from the menu.
        if (!drew && insetTarget.Id != 0 && ++insetIdleFrames > InsetKeptFrames)
        {
            Raylib.UnloadRenderTexture(insetTarget);
            insetTarget = default;
        }
    }

    private const int InsetKeptFrames = 60;
    private int insetIdleFrames;

    /// <summary>Whether any effect the inset camera draws has a particle or a puff of smoke in the air.</summary>
    private bool HasParticles(Camera inset)
    {
        foreach (var (fx, em) in emitters)
            if (!em.Idle && InsetOf(fx.Object) == inset) return true;
        return false;
    }

    private void Gather(out Camera? camera, out Light? sun)
    {
        meshes.Clear();
        points.Clear();
        boxes.Clear();
        balls.Clear();
        seen.Clear();
        insets.Clear();
        camera = null;
        sun = null;
        float dt = runtime.Time.FrameTime;
        runtime.CollectActiveObjects(objects);
        foreach (var obj in objects)
        {
            var components = obj.Components;
            for (int ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case MeshShape m:
                        meshes.Add(m);
                        if (m.shape is "box" or "plane")
                        {
                            var size = m.shape == "plane" ? m.size with { Y = 0.02f } : m.size;
                            boxes.Add(RenderSpace.World(size, m.offset, obj.LossyScale, obj.Rotation, obj.Position));
                        }
                        else if (m.shape == "sphere" && m.castShadow)
                            balls.Add((m, RenderSpace.World(m.size, m.offset, obj.LossyScale, obj.Rotation, obj.Position)));
                        break;
                    case Light l:
                        if (l.kind == "point") points.Add(l);
                        else if (l.kind == "directional") sun = SunChoice.Brighter(sun, l);
                        else runtime.Log.WarnOnce($"{obj.Path}: unknown light kind '{l.kind}'");
                        break;
                    case Camera cam:
                        if (cam.viewport != null) insets.Add((cam, InsetList(insets.Count)));
                        else camera ??= cam;
                        break;
                    case ParticleEffect fx:
                        seen.Add(fx);
                        if (!emitters.TryGetValue(fx, out var em))
                            emitters[fx] = em = new ParticleEmitter((int)obj.Id);
                        if (!ParticleEmitter.Knows(fx.kind))
                            runtime.Log.WarnOnce($"{obj.Path}: unknown particle effect kind '{fx.kind}', drawn as magenta sparks");
                        em.Step(fx, obj.Position, dt);
                        break;
                }
            }
        }
        if (emitters.Count > seen.Count)
            foreach (var fx in emitters.Keys.ToArray())
                if (!seen.Contains(fx)) emitters.Remove(fx);
        if (camera == null) runtime.Log.WarnOnce("no active camera in the scene; drawing from a default viewpoint");
    }

    private Camera3D MakeCamera(Camera? cam)
    {
        Vector3 pos, fwd, up;
        float fov = 45f;
        if (cam != null)
        {
            pos = cam.Object.Position;
            fwd = cam.Object.Forward;
            up = cam.Object.Up;
            fov = cam.fieldOfView is > 1f and < 179f ? cam.fieldOfView : 45f;
        }
        else
        {
            pos = new Vector3(0, 10, -10);
            fwd = Vector3.Normalize(-pos);
            up = Vector3.Normalize(new Vector3(0, 1, 1));
        }
        cameraPositionGame = pos;
        cameraUpGame = up;
        return new Camera3D
        {
            Position = RenderSpace.Point(pos),
            Target = RenderSpace.Point(pos + fwd),
            Up = RenderSpace.Point(up),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };
    }

    private SkyLook SkyLookNow()
    {
        string name = runtime.Rendering.Sky;
        if (RenderSettings.Skies.TryGetValue(name, out var look)) return look;
        runtime.Log.WarnOnce($"unknown sky '{name}', drawn magenta");
        // Kept, so that the painter does not repaint an unknown sky every frame.
        if (unknownSky?.Name != name) unknownSky = new SkyLook(name, Magenta, new Color(0.3f, 0f, 0.3f), false);
        return unknownSky;
    }

    private void SetFrameUniforms(SkyLook look, Light? sun)
    {
        // The nearest point lights to the viewer matter most when there are more than the shader takes.
        if (points.Count > LightingShader.MaxPointLights) points.Sort(nearerFirst);
        lightCount = Math.Min(points.Count, LightingShader.MaxPointLights);
        for (int i = 0; i < lightCount; i++)
        {
            var l = points[i];
            lightPos[i] = RenderSpace.Point(l.Object.Position);
            lightColor[i] = Scaled(l.color, l.intensity);
            lightRange[i] = Math.Max(0.01f, l.range);
        }
        var amb = runtime.Rendering.Ambient;
        frameAmbient = new Vector3(amb.R, amb.G, amb.B);
        frameSkyTint = Mix(look.Horizon, look.Zenith, 0.5f);
        frameFogColor = new Vector3(look.Fog.R, look.Fog.G, look.Fog.B);
        frameSunDir = sun != null ? Vector3.Normalize(RenderSpace.Point(sun.Object.Forward)) : Vector3.UnitY;
        frameSunColor = sun != null ? Scaled(sun.color, sun.intensity) : Vector3.Zero;
        foreach (var program in programs)
            if (program != null) SendFrame(program);
    }

    private Vector3 frameAmbient, frameSkyTint, frameFogColor, frameSunDir, frameSunColor;

    private void SendFrame(LitProgram program)
    {
        program.Set(program.Ambient, frameAmbient);
        program.Set(program.SkyTint, frameSkyTint);
        program.Set(program.View, Camera.Position);
        program.Set(program.FogColor, frameFogColor);
        program.Set(program.Fog, new Vector2(LightingShader.FogStart, LightingShader.FogEnd));
        program.Set(program.SunDir, frameSunDir);
        program.Set(program.SunColor, frameSunColor);
        program.SentLights = -1;
    }

    /// <summary>A sphere holding the unit primitive under this world matrix.</summary>
    private static (Vector3 Centre, float Radius) Bounds(in Matrix4x4 world) =>
        // The unit primitives fit in the unit cube, whose corners lie within half the sum of the axes' lengths.
        (new Vector3(world.M41, world.M42, world.M43), 0.5f * (new Vector3(world.M11, world.M12, world.M13).Length()
            + new Vector3(world.M21, world.M22, world.M23).Length() + new Vector3(world.M31, world.M32, world.M33).Length()));

    /// <summary>
    /// The frame's point lights that can reach a shape within this sphere (a bit each): a light adds
    /// nothing beyond its range, so the others are left out of the shading of its pixels.
    /// </summary>
    private int LightsReaching(Vector3 centre, float radius)
    {
        if (lightCount == 0) return 0;
        int mask = 0;
        for (int i = 0; i < lightCount; i++)
        {
            float reach = radius + lightRange[i];
            if (Vector3.DistanceSquared(centre, lightPos[i]) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    private static Vector3 Scaled(Color c, float k)
    {
        if (float.IsNaN(k) || k < 0) k = 0;
        return new Vector3(c.R, c.G, c.B) * k;
    }

    private static Vector3 Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>The rolling player character's centre and radius, if one is in view.</summary>
    private (Vector3 At, float Radius)? FindCreature()
    {
        eyeObject = null;
        foreach (var (ball, world) in balls)
        {
            var o = ball.Object;
            if (o.Tag != Tags.Player || o.GetComponent<Tiltstone.Platform.Physics.RigidBody>() is not { isKinematic: false }) continue;
            eyeObject = o;
            // The face: every part on the body (eyes, ears, fins), which the camera must not lose either.
            face.Clear();
            var parts = o.Children;
            for (int i = 0; i < parts.Count; i++) // by index: the renderer allocates nothing per frame
                if (parts[i] is var part && part.GetComponent<MeshShape>() is { } look)
                {
                    var size = look.size * part.LossyScale;
                    face.Add((part.Position, 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z))));
                }
            return (Vector3.Transform(Vector3.Zero, world), 0.5f * new Vector3(world.M11, world.M12, world.M13).Length());
        }
        return null;
    }

    private bool IsPartOfCreature(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p == eyeObject) return true;
        return false;
    }

    private void DrawShape(MeshShape m, float alpha = 1f)
    {
        var obj = m.Object;
        Vector3 scale = obj.LossyScale, pos = obj.Position;
        Quaternion rot = obj.Rotation;
        Color color = alpha < 1f ? m.color.WithAlpha(m.color.A * alpha) : m.color;
        string shape = m.shape;
        if (!models.ContainsKey(shape) && shape != "capsule")
        {
            runtime.Log.WarnOnce($"{obj.Path}: unknown mesh shape '{shape}', drawn as a magenta box");
            shape = "box";
            color = Magenta;
        }

        Texture2D tex = white;
        float tiling = 1f;
        Vector2 scroll = Vector2.Zero;
        if (m.texture.Length > 0)
        {
            tex = TextureFor(m);
            tiling = ProceduralTextures.Tiling(m.texture);
            if (m.texture == "water")
            {
                float t = (float)runtime.Time.Now;
                scroll = new Vector2(t * 0.05f, t * 0.03f);
            }
            else if (m.texture == "mud")
            {
                // Mud is laid cell by cell; reading its texture where the cell lies makes a patch one sheet.
                var at = obj.LocalPosition;
                scroll = new Vector2(at.X, at.Z) * tiling;
            }
        }
        bool textured = tex.Id != white.Id, curved = shape is not ("box" or "plane");
        var rlColor = ToRl(color);
        var emissive = new Vector3(m.emissive.R, m.emissive.G, m.emissive.B) * m.emissive.A;

        if (shape == "capsule")
        {
            // A cylinder between two half-buried spheres; the ends are as wide as the body.
            var s = m.size;
            float body = Math.Max(0f, s.Y - s.X);
            var end = new Vector3(s.X, s.X, s.Z);
            Part("cylinder", new Vector3(s.X, body, s.Z), m.offset);
            Part("sphere", end, m.offset + new Vector3(0, body / 2, 0));
            Part("sphere", end, m.offset - new Vector3(0, body / 2, 0));
        }
        else Part(shape, m.size, m.offset);

        void Part(string name, Vector3 size, Vector3 offset)
        {
            var world = PartWorld(name, size, offset, scale, rot, pos, m.squash);
            var (centre, radius) = Bounds(world);
            var mesh = name == "sphere" ? SphereFor(world, centre) : models[name].Meshes[0];
            DrawLit(mesh, world, centre, radius, tex, textured, curved, rlColor, emissive, tiling, scroll, size * scale);
        }
    }

    // The coarser spheres, for spheres small in the view (SphereDetail).
    private readonly Model[] coarseSpheres = new Model[SphereDetail.Levels.Length - 1];
    // Pixels that one unit spans at one unit from the eye, in the view being drawn.
    private float viewScale = 1000f;

    private Mesh SphereFor(in Matrix4x4 world, Vector3 centre)
    {
        float r = 0.5f * MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float d = Vector3.Distance(centre, cameraPositionGame) - r;
        if (d > (float)NearPlane)
        {
            // A sphere off the middle of the view is drawn a little larger than one in the middle.
            int level = SphereDetail.For(1.25f * r * viewScale / d);
            if (level < coarseSpheres.Length) return coarseSpheres[level].Meshes[0];
        }
        return models["sphere"].Meshes[0];
    }

    private void SetViewScale(int viewHeight) => viewScale = viewHeight / (2f * MathF.Tan(Camera.FovY * MathF.PI / 360f));

    /// <summary>World matrix of one primitive part of a shape.</summary>
    private static Matrix4x4 PartWorld(string name, Vector3 size, Vector3 offset, Vector3 scale, Quaternion rot, Vector3 pos, Vector3 squash)
    {
        var world = RenderSpace.World(size, offset, scale, rot, pos);
        if (squash != Vector3.One) world *= RenderSpace.Squash(squash, pos);
        // Raylib's cylinder and cone stand on their base; centre them like the other shapes.
        if (name is "cylinder" or "cone") world = Matrix4x4.CreateTranslation(0, -0.5f, 0) * world;
        return world;
    }

    /// <summary>Draws a mesh with the lighting shader's build it needs; <paramref name="centre"/> and <paramref name="radius"/> bound it in the world.</summary>
    private void DrawLit(Mesh mesh, in Matrix4x4 world, Vector3 centre, float radius, Texture2D tex, bool textured, bool curved,
        RlColor color, Vector3 emissive, float tiling, Vector2 scroll, Vector3 textureScale) =>
        DrawLit(mesh, world, LightsReaching(centre, radius), Fogged(centre, radius), tex, textured, curved, color, emissive, tiling, scroll, textureScale);

    /// <summary>Nearer than the fog begins, the fog's share is exactly nothing.</summary>
    private bool Fogged(Vector3 centre, float radius) => Vector3.Distance(centre, cameraPositionGame) + radius > LightingShader.FogStart;

    /// <summary>Draws a mesh lit by the frame's point lights in <paramref name="lights"/> (a bit each), fogged or not.</summary>
    private void DrawLit(Mesh mesh, in Matrix4x4 world, int lights, bool fogged, Texture2D tex, bool textured, bool curved,
        RlColor color, Vector3 emissive, float tiling, Vector2 scroll, Vector3 textureScale)
    {
        LitDraws++;
        var program = ProgramFor(textured, curved, lights != 0, fogged);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        program.Set(program.Emissive, emissive);
        program.Set(program.Tiling, tiling);
        program.Set(program.Scroll, scroll);
        program.Set(program.Scale, textureScale);
        if (program.PointLights) program.SendLights(lights, lightPos, lightColor, lightRange);
        Raylib.DrawMesh(mesh, program.Material, RenderSpace.Matrix(world));
    }

    /// <summary>
    /// The lighting shader's build for a shape: what it reads from its texture, whether any point light
    /// reaches it, whether the fog can; made, and given the frame's uniforms, the first time it is wanted.
    /// </summary>
    private LitProgram ProgramFor(bool textured, bool curved, bool lit, bool fogged)
    {
        bool blend = textured && curved;
        int index = (textured ? 1 : 0) | (blend ? 2 : 0) | (lit ? 4 : 0) | (fogged ? 8 : 0);
        if (programs[index] is { } made) return made;
        var program = new LitProgram(blendPlanes: blend, textured: textured, pointLights: lit, fog: fogged);
        (compilerHeld, framesSinceBuild) = (true, 0);
        programs[index] = program;
        SendFrame(program);
        return program;
    }

    private Texture2D TextureFor(MeshShape m)
    {
        if (textures.TryGetValue(m.texture, out var tex)) return tex;
        var px = ProceduralTextures.Take(m.texture);
        if (px == null)
        {
            runtime.Log.WarnOnce($"{m.Object.Path}: unknown texture '{m.texture}', drawn as a magenta checker");
            return placeholder;
        }
        tex = Textures.FromRgba(px, ProceduralTextures.Size, ProceduralTextures.Size, repeat: true, mipmaps: true);
        textures[m.texture] = tex;
        return tex;
    }

    private void DrawShadows(Light? sun)
    {
        if (balls.Count == 0) return;
        // The blob lies straight below, nudged away from the sun so that it peeks out from under the ball.
        var away = Vector3.Zero;
        if (sun != null && sun.intensity > 0.05f)
        {
            var f = sun.Object.Forward;
            away = new Vector3(f.X, 0, f.Z);
            if (away.LengthSquared() > 1e-6f) away = Vector3.Normalize(away) * MathF.Min(1f, away.Length() / MathF.Max(0.2f, -f.Y));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var plane = models["plane"].Meshes[0];
        foreach (var (ball, world) in balls)
        {
            var center = Vector3.Transform(Vector3.Zero, world);
            var radius = 0.5f * new Vector3(world.M11, world.M12, world.M13).Length();
            // Boxes of the ball's own object (a face, a hat) are not ground.
            OtherBoxes(ball.Object, ground);
            var hit = GroundProbe.Below(center, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ground));
            if (hit is not var (point, normal)) continue;
            float height = Math.Max(0f, Vector3.Distance(center, point) - radius);
            float fade = Math.Clamp(1f - height / (radius * 12f), 0f, 1f);
            if (fade <= 0f) continue;
            float d = radius * 3f * (1f + height * 0.15f);
            var shift = away * radius * 0.3f;
            var placed = Matrix4x4.CreateScale(d, 1, d)
                * Matrix4x4.CreateFromQuaternion(MathX.FromToRotation(Vector3.UnitY, normal))
                * Matrix4x4.CreateTranslation(point + shift + normal * 0.012f);
            shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(0, 0, 0, (int)(190 * fade));
            Raylib.DrawMesh(plane, shadowMaterial, RenderSpace.Matrix(placed));
        }
        Rlgl.EnableDepthMask();
    }

    private void OtherBoxes(SceneObject ballObject, List<Matrix4x4> into)
    {
        // Boxes were gathered in mesh order; pair them up again to leave out the ball's own.
        into.Clear();
        int i = 0;
        foreach (var m in meshes)
        {
            if (m.shape is not ("box" or "plane")) continue;
            if (m.Object != ballObject) into.Add(boxes[i]);
            i++;
        }
    }

    /// <param name="inset">The picture-in-picture camera whose effects to draw; null for the main view's.</param>
    private void DrawParticles(Camera? inset = null)
    {
        if (emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (fx, em) in emitters)
        {
            if (insets.Count > 0 && InsetOf(fx.Object) != inset) continue;
            bool known = ParticleEmitter.Knows(fx.kind);
            if (em.Smoke.Count > 0)
            {
                Raylib.BeginBlendMode(BlendMode.Alpha);
                foreach (var p in em.Smoke) Billboard(p, null);
                Raylib.EndBlendMode();
            }
            if (em.Particles.Count == 0) continue;
            Raylib.BeginBlendMode(ParticleEmitter.Glows(fx.kind) ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var p in em.Particles) Billboard(p, known ? null : Magenta);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void Billboard(in Particle p, Color? overrideColor)
    {
        var c = overrideColor ?? p.Color;
        if (c.A <= 0.003f) return;
        Raylib.DrawBillboard(Camera, dot, RenderSpace.Point(p.Position), Math.Max(0.001f, p.Size), ToRl(c));
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (insetTarget.Id != 0) Raylib.UnloadRenderTexture(insetTarget);
        foreach (var m in models.Values) Raylib.UnloadModel(m);
        foreach (var m in coarseSpheres) Raylib.UnloadModel(m);
        foreach (var b in batches.Values) b.Unload();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(placeholder);
        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(shadow);
        foreach (var program in programs) program?.Dispose();
        sky.Dispose();
    }
}
