using System.Numerics;
using Raylib_cs;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;
using EngineColor = WaypointRush.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace WaypointRush.Desktop.Rendering;

/// <summary>
/// Draws a world's render scene from its main camera: the sky, then every primitive kind as one instanced
/// draw per texture and blending (opaque first, then see-through surfaces and sparks without depth writes).
/// Needs an open window. Call <see cref="Begin"/>, draw any extra 3D, then <see cref="End"/>.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly EngineColor NoCameraColor = new(0.08f, 0.09f, 0.11f);

    // The lit shader's variants, by (textured ? 1 : 0) | (fog per pixel ? 2 : 0).
    private readonly Shader[] _lits = new Shader[4];
    private readonly LitLocations[] _litLocs = new LitLocations[4];
    private readonly Shader _sky;
    private readonly Shader _depth;
    private readonly Shader _hole;
    private readonly RlMaterial _depthMaterial;
    private readonly RlMaterial _holeMaterial;
    // Two maps, drawn in turn: one is read by the frame being filled while the other is drawn, so a software
    // rasteriser never has to finish a frame before it may draw into the map that frame reads.
    private readonly uint[] _shadowFramebuffers = new uint[2];
    private readonly uint[] _shadowDepths = new uint[2];
    private int _shadowRead;
    private uint ShadowReadDepth => _shadowDepths[0] != 0 && _shadowDepths[1] != 0 ? _shadowDepths[_shadowRead] : 0;
    private readonly Texture2D _clouds;
    private Matrix4x4 _lightViewProjection;
    private bool _shadowsDrawn;
    private readonly Mesh[] _meshes = new Mesh[PrimitiveMeshInfo.KindCount * 3]; // full, coarse, tiny
    private readonly List<RlMaterial> _materials = new();   // by texture slot
    private readonly List<Texture2D> _textures = new();     // by texture slot; slot 0 is raylib's white texture
    private readonly List<float> _worldScales = new();      // by texture slot: world units per repeat, 0 for face UVs
    private readonly SkyLocations _skyLoc;
    private Matrix4x4 _savedProjection, _savedModelView;
    private Texture2D _mipScratch;
    private bool _in3D;
    private bool _disposed;

    public SceneRenderer()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The renderer needs an open window.");
        for (int v = 0; v < _lits.Length; v++)
        {
            bool textured = (v & 1) != 0, pixelFog = (v & 2) != 0;
            var lit = LoadInstanced("lit", Shaders.LitVariant(Shaders.LitVertex, textured, pixelFog), Shaders.LitVariant(Shaders.LitFragment, textured, pixelFog));
            // The lit shader reads the sun's depth from the material's second map slot.
            lit.Locs[(int)ShaderLocationIndex.MapMetalness] = ShaderProgram.Uniform(lit, "shadowMap", "lit");
            _lits[v] = lit;
            _litLocs[v] = new LitLocations(lit);
        }

        _sky = ShaderProgram.Load("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        _skyLoc = new SkyLocations(_sky);

        _depth = LoadInstanced("depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _hole = LoadInstanced("hole", Shaders.HoleVertex, Shaders.HoleFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _holeMaterial = Raylib.LoadMaterialDefault();
        _holeMaterial.Shader = _hole;
        for (int i = 0; i < 2; i++) (_shadowFramebuffers[i], _shadowDepths[i]) = LoadShadowMap(ShadowMapSize);
        _clouds = Upload(CloudPattern.Make());

        for (int i = 0; i < PrimitiveMeshInfo.KindCount; i++)
        {
            var kind = (PrimitiveMesh)i;
            _meshes[i] = Upload(MeshGeometry.Build(kind));
            bool simpler = MeshGeometry.HasCoarse(kind);
            _meshes[PrimitiveMeshInfo.KindCount + i] = simpler ? Upload(MeshGeometry.Build(kind, MeshDetail.Coarse)) : _meshes[i];
            _meshes[2 * PrimitiveMeshInfo.KindCount + i] = simpler ? Upload(MeshGeometry.Build(kind, MeshDetail.Tiny)) : _meshes[i];
        }

        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _textures.Add(white);
        _worldScales.Add(0f);
        _materials.Add(NewMaterial(white));
    }

    /// <summary>Texels along each side of the sun's shadow map.</summary>
    public const int ShadowMapSize = 768;

    /// <summary>How far from the camera the sun's shadows reach, in world units; fog and size hide what lies beyond.</summary>
    public float ShadowDistance { get; set; } = 48f;

    /// <summary>Draw the sun's shadows (when the shadow map could be made).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// Its texture slots index the material, texture and scale lists here, so one queue must stay
    /// paired with this renderer for its whole life.
    /// </summary>
    public RenderQueue Queue { get; } = new();

    /// <summary>What the sun sees for the shadow map: the casters around the view.</summary>
    public RenderQueue ShadowQueue { get; } = new();

    /// <summary>
    /// Hand the opaque scene to the rasteriser in parts while it is being submitted. A CPU rasteriser fills nothing
    /// before a flush, so without this its threads wait idle while the first half of the frame is sent.
    /// </summary>
    public bool FlushInParts { get; set; }

    /// <summary>Instances submitted between two flushes when <see cref="FlushInParts"/> is on.</summary>
    public const int FlushEveryInstances = 48;

    /// <summary>Flushes issued in the last frame's opaque pass.</summary>
    public int LastFlushes { get; private set; }

    /// <summary>Whether the last frame drew shadows.</summary>
    public bool LastShadows => _shadowsDrawn;

    /// <summary>The camera of the last frame drawn, or null when there was none.</summary>
    public Camera? LastCamera { get; private set; }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles those draws submitted (each one costs a software rasteriser, however small).</summary>
    public int LastTriangles { get; private set; }

    /// <summary>Clears to the sky, draws the opaque scene and leaves the 3D view set for extra drawing.</summary>
    public void Begin(World world, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_in3D) throw new InvalidOperationException("Begin was called twice without End.");
        LastDrawCalls = 0;
        LastTriangles = 0;
        var scene = RenderScene.Of(world);
        world.MakeCurrent();
        var camera = Camera.Main;
        LastCamera = camera;
        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(ToRl(NoCameraColor));
            return;
        }

        float aspect = (float)width / height;
        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        var view = RenderMath.View(camPos, camRot);
        var projection = RenderMath.Projection(camera, aspect);
        var viewProjection = view * projection;

        var light = scene.MainLight;
        var sky = scene.Sky;
        var lightDir = light is not null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f));
        var lightColor = light is not null ? Linear(light.Color) * MathF.Max(0, light.Intensity) : new Vector3(1f, 0.95f, 0.88f);
        var ambient = Linear(light?.AmbientColor ?? new EngineColor(0.45f, 0.5f, 0.6f));

        _time = world.Clock.UnscaledTime;
        // The map drawn at the end of the last frame: a software rasteriser then fills it while this frame's update
        // runs, instead of stopping this frame until it is done. The sun's shadows of moving racers lag one frame.
        _shadowsDrawn = _shadowReady && Shadows && light is not null && !camera.Orthographic;
        _shadowReady = false;
        _nextShadow = Shadows && ShadowReadDepth != 0 && light is not null && !camera.Orthographic
            ? new ShadowRequest(scene, camPos, camRot, camera, aspect, lightDir) : null;
        scene.SunShadowReach = _shadowsDrawn || _nextShadow is not null ? ShadowDistance : 0f;

        Raylib.ClearBackground(ToRl(sky?.HorizonColor ?? SkyDefaults.Horizon));

        Queue.Build(scene, RenderView.For(viewProjection, camPos, camera, height));

        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RenderMath.CullCounterClockwise ? 0 : 1);
        _in3D = true;

        SetLitUniforms(lightDir, lightColor, ambient, camPos, sky);
        // Opaque in draw order: the holes' insides, their openings (depth only), then the rest of the scene.
        var opaque = Queue.Opaque;
        int sinceFlush = 0, left = 0;
        LastFlushes = 0;
        for (int i = 0; i < opaque.Count; i++) left += opaque[i].Count;
        for (int i = 0; i < opaque.Count; i++)
        {
            var batch = opaque[i];
            // In parts, a large batch goes in slices, so the rasteriser starts on the first while the rest is sent.
            for (int start = 0; start < batch.Count;)
            {
                int count = FlushInParts ? Math.Min(batch.Count - start, FlushEveryInstances - sinceFlush) : batch.Count;
                if (batch.Key.HoleMask) DrawHoleMask(batch, start, count);
                else Draw(batch, start, count);
                start += count;
                sinceFlush += count;
                left -= count;
                if (!FlushInParts || sinceFlush < FlushEveryInstances) continue;
                sinceFlush = 0;
                // The last slice needs no flush of its own: the sky and the see-through pass follow it.
                if (left <= FlushEveryInstances / 2) continue;
                Rlgl.DrawRenderBatchActive();
                SoftwareGl.Flush();
                LastFlushes++;
            }
        }
        DrawSky(camera, camRot, aspect, sky, lightDir, light?.Color ?? EngineColor.White, width, height);
    }

    /// <summary>Draws the see-through surfaces and sparks and goes back to screen-space drawing.</summary>
    public void End()
    {
        if (!_in3D) return;
        _in3D = false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            var transparent = Queue.Transparent;
            for (int i = 0; i < transparent.Count; i++) Draw(transparent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            if (_nextShadow is { } next)
            {
                _nextShadow = null;
                _shadowReady = DrawShadowMap(next.Scene, next.Position, next.Rotation, next.Camera, next.Aspect, next.LightDir);
            }
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(_savedProjection);
            Rlgl.SetMatrixModelView(_savedModelView);
        }
    }

    private void Draw(RenderBatch batch) => Draw(batch, 0, batch.Count);

    private void Draw(RenderBatch batch, int start, int count)
    {
        if (count <= 0) return;
        var key = batch.Key;
        var material = MaterialFor(key.Texture);
        int variant = LitVariant(key.Texture != 0, batch.MaxRadius);
        var lit = _lits[variant];
        ref readonly var loc = ref _litLocs[variant];
        material.Shader = lit;
        float unlit = key.Unlit ? 1f : 0f;
        Raylib.SetShaderValue(lit, loc.Unlit, unlit, ShaderUniformDataType.Float);
        float scale = key.Texture < _worldScales.Count ? _worldScales[key.Texture] : 0f;
        Raylib.SetShaderValue(lit, loc.UvWorld, scale > 0f ? 1f / scale : 0f, ShaderUniformDataType.Float);
        var scroll = key.Scroll * (float)(_time % 10000.0);
        Raylib.SetShaderValue(lit, loc.UvScroll, scroll, ShaderUniformDataType.Vec2);
        fixed (Matrix4x4* instances = &batch.Instances[start]) Raylib.DrawMeshInstanced(MeshFor(key), material, instances, count);
        LastDrawCalls++;
        LastTriangles += MeshFor(key).TriangleCount * count;
    }

    private double _time;

    /// <summary>
    /// Instances up to this bounding radius (world units) take the fog's distance from their corners: across them
    /// it bends by under a unit where fog begins. Batches holding a larger one (the ground) measure it per pixel.
    /// </summary>
    public const float CornerFogMaxRadius = 20f;

    /// <summary>The lit shader variant a batch is drawn with.</summary>
    internal static int LitVariant(bool textured, float maxRadius) => (textured ? 1 : 0) | (maxRadius > CornerFogMaxRadius ? 2 : 0);

    private void DrawHoleMask(RenderBatch batch, int start, int count)
    {
        if (count <= 0) return;
        var mesh = MeshFor(batch.Key);
        fixed (Matrix4x4* instances = &batch.Instances[start]) Raylib.DrawMeshInstanced(mesh, _holeMaterial, instances, count);
        LastDrawCalls++;
        LastTriangles += mesh.TriangleCount * count;
    }

    /// <summary>
    /// Renders the casters around the view into the sun's depth map. The map covers a sphere around the part of
    /// the view within <see cref="ShadowDistance"/>, its centre snapped to whole texels so the shadows hold still
    /// as the camera moves.
    /// </summary>
    private bool DrawShadowMap(RenderScene scene, Vector3 camPos, Quaternion camRot, Camera camera, float aspect, Vector3 lightDir)
    {
        float near = MathF.Max(camera.NearClip, 0.05f);
        float far = MathF.Max(near + 1f, MathF.Min(ShadowDistance, camera.FarClip));
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad * 0.5f);
        float tanX = tanY * aspect;
        // The bounding sphere of the view's slice from near to far: centred on the view axis.
        float k2 = tanX * tanX + tanY * tanY;
        float centreDistance = MathF.Min(far, (near + far) * 0.5f * (1f + k2));
        float radius = MathF.Sqrt((far - centreDistance) * (far - centreDistance) + far * far * k2);
        var forward = Vector3.Transform(MathUtil.Forward, camRot);
        var centre = camPos + forward * centreDistance;

        var lightRot = MathUtil.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? MathUtil.Forward : MathUtil.Up);
        // Snap the centre to the texel grid in the sun's frame.
        float texel = 2f * radius / ShadowMapSize;
        var inverse = Quaternion.Inverse(lightRot);
        var local = Vector3.Transform(centre, inverse);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        centre = Vector3.Transform(local, lightRot);
        const float Reach = 150f; // how far up-sun a caster may stand (tall scenery, the camera's height)
        var eye = centre - lightDir * Reach;
        var view = RenderMath.View(eye, lightRot);
        var projection = RenderMath.Orthographic(radius, 1f, 0f, Reach + radius + 20f);
        _lightViewProjection = view * projection;
        _shadowTexel = texel;

        ShadowQueue.Build(scene, new RenderView(Frustum.FromViewProjection(_lightViewProjection), eye, ShadowMapSize * 0.5f / radius, orthographic: true), shadowCasters: true);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // Into the map the frame just submitted does not read; the next frame reads it.
        int write = 1 - _shadowRead;
        Rlgl.EnableFramebuffer(_shadowFramebuffers[write]);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Both faces: thin pieces (banners, fence rails) cast from either side.
        Rlgl.DisableBackfaceCulling();
        var casters = ShadowQueue.Opaque;
        for (int i = 0; i < casters.Count; i++)
        {
            var batch = casters[i];
            if (batch.Count == 0) continue;
            var mesh = MeshFor(batch.Key);
            Raylib.DrawMeshInstanced(mesh, _depthMaterial, batch.Instances, batch.Count);
            LastDrawCalls++;
            LastTriangles += mesh.TriangleCount * batch.Count;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        _shadowRead = write;
        PointMaterialsAtShadowMap();
        return true;
    }

    private float _shadowTexel;
    private bool _shadowReady;
    private ShadowRequest? _nextShadow;

    private readonly record struct ShadowRequest(RenderScene Scene, Vector3 Position, Quaternion Rotation, Camera Camera, float Aspect, Vector3 LightDir);

    private static (uint Framebuffer, uint Depth) LoadShadowMap(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Log.Warning("The shadow map's framebuffer could not be made; drawing without sun shadows.");
            return (0, 0);
        }
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (complete && depth != 0)
        {
            // OpenGL's names: min and mag filter nearest, both wraps clamped to the edge.
            Rlgl.TextureParameters(depth, 0x2801, 0x2600);
            Rlgl.TextureParameters(depth, 0x2800, 0x2600);
            Rlgl.TextureParameters(depth, 0x2802, 0x812F);
            Rlgl.TextureParameters(depth, 0x2803, 0x812F);
            return (fbo, depth);
        }
        Log.Warning("The shadow map's framebuffer is not complete on this OpenGL; drawing without sun shadows.");
        Rlgl.UnloadFramebuffer(fbo);
        if (depth != 0) Rlgl.UnloadTexture(depth);
        return (0, 0);
    }

    private static Shader LoadInstanced(string name, string vertex, string fragment)
    {
        var shader = ShaderProgram.Load(name, vertex, fragment);
        int instanceLoc = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (instanceLoc < 0) throw new InvalidOperationException($"The {name} shader has no 'instanceTransform' attribute.");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
        return shader;
    }

    /// <summary>
    /// Relies on MeshDetail numbering Full, Coarse and Tiny as 0, 1 and 2, the order in which the
    /// constructor fills the array.
    /// </summary>
    private Mesh MeshFor(in BatchKey key) => _meshes[(int)key.Mesh + (int)key.Detail * PrimitiveMeshInfo.KindCount];

    private void SetLitUniforms(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 camPos, Sky? sky)
    {
        var fog = sky is { Fog: true } ? new Vector2(sky.FogStart, sky.FogEnd) : new Vector2(1, 0);
        if (sky is null) fog = new Vector2(SkyDefaults.FogStart, SkyDefaults.FogEnd);
        for (int v = 0; v < _lits.Length; v++)
        {
            var lit = _lits[v];
            ref readonly var loc = ref _litLocs[v];
            Raylib.SetShaderValue(lit, loc.LightDir, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.AmbientSky, ambient, ShaderUniformDataType.Vec3);
            // Faces turned down see the ground, which bounces back a dimmer, warmer share.
            Raylib.SetShaderValue(lit, loc.AmbientGround, ambient * new Vector3(0.8f, 0.77f, 0.72f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.ViewPos, camPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.FogColor, Linear(sky?.HorizonColor ?? SkyDefaults.Horizon), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, loc.FogRange, fog, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit, loc.ShadowOn, _shadowsDrawn ? 1f : 0f, ShaderUniformDataType.Float);
            // Pushing a point off its surface by about a texel keeps lit faces from shadowing themselves.
            Raylib.SetShaderValue(lit, loc.ShadowOffset, _shadowTexel * 1.5f, ShaderUniformDataType.Float);
            // The shift from clip space (-1..1) to the map (0..1) is done in the shader.
            Raylib.SetShaderValueMatrix(lit, loc.LightVP, Matrix4x4.Transpose(_lightViewProjection));
        }
    }

    private void DrawSky(Camera camera, Quaternion camRot, float aspect, Sky? sky, Vector3 lightDir, EngineColor sunColor, int width, int height)
    {
        float tanHalf = camera.Orthographic ? 0.02f : MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var forward = Vector3.Transform(MathUtil.Forward, camRot);
        var right = Vector3.Transform(MathUtil.Right, camRot) * (tanHalf * aspect);
        var up = Vector3.Transform(MathUtil.Up, camRot) * tanHalf;
        Raylib.SetShaderValue(_sky, _skyLoc.ScreenSize, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _skyLoc.CamForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.CamRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.CamUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.TopColor, Rgb(sky?.TopColor ?? SkyDefaults.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.HorizonColor, Rgb(sky?.HorizonColor ?? SkyDefaults.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.BottomColor, Rgb(sky?.BottomColor ?? SkyDefaults.Bottom), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.SunDir, -lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.SunColor, Rgb(sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.SunAmount, sky is null || sky.ShowSun ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _skyLoc.Clouds, Math.Clamp(sky?.Clouds ?? 0f, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _skyLoc.CloudColor, Rgb(sky?.CloudColor ?? EngineColor.White), ShaderUniformDataType.Vec3);
        float drift = (float)(_time % 100000.0) * 0.004f;
        Raylib.SetShaderValue(_sky, _skyLoc.CloudDrift, new Vector2(drift, drift * 0.35f), ShaderUniformDataType.Vec2);

        Rlgl.DrawRenderBatchActive();
        // The rectangle winds the other way from the mirrored scene; draw it from both sides.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        // After the shader is set: setting it draws the batch, which forgets the extra textures bound so far.
        Raylib.SetShaderValueTexture(_sky, _skyLoc.CloudMap, _clouds);
        Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Loads missing slots in order up to the one asked for, which keeps the lists aligned: with 3
    /// materials and slot 4 requested, paths 3 and 4 are loaded. A slot beyond the known paths
    /// falls back to the untextured material.
    /// </summary>
    private RlMaterial MaterialFor(int slot)
    {
        var paths = Queue.TexturePaths;
        while (_materials.Count <= slot && _materials.Count < paths.Count)
        {
            var texture = LoadTexture(paths[_materials.Count], out float worldScale);
            _textures.Add(texture);
            _worldScales.Add(worldScale);
            _materials.Add(NewMaterial(texture));
        }
        return slot < _materials.Count ? _materials[slot] : _materials[0];
    }

    /// <summary>
    /// Failures log a warning and return the white texture with scale 0. The caller stores that
    /// result under the slot, so a bad path is neither retried nor logged again by this renderer.
    /// </summary>
    private Texture2D LoadTexture(string path, out float worldScale)
    {
        worldScale = 0f;
        if (path.StartsWith(TextureImage.PathPrefix, StringComparison.Ordinal))
        {
            if (!TextureImages.TryGet(path, out var made))
            {
                Log.Warning($"Texture '{path}' was never made; drawing the surface untextured.");
                return _textures[0];
            }
            worldScale = made.WorldScale;
            return Upload(made);
        }
        // Relative paths start from the program's own folder, not the working directory.
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (!File.Exists(full))
        {
            Log.Warning($"Texture '{path}' was not found at {full}; drawing the surface untextured.");
            return _textures[0];
        }
        var texture = Raylib.LoadTexture(full);
        if (texture.Id == 0)
        {
            Log.Warning($"Texture '{path}' could not be loaded; drawing the surface untextured.");
            return _textures[0];
        }
        // Mipmaps come before the filter because raylib checks the texture's mip count when
        // setting it and drops to plain linear filtering if there is one level.
        Raylib.GenTextureMipmaps(ref texture);
        MoveMipmapTarget();
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private Texture2D Upload(TextureImage made)
    {
        Texture2D texture;
        // The pixels need pinning just for the upload, which copies them to the GPU. The Image
        // borrows managed memory, so it must not be passed to UnloadImage.
        fixed (byte* data = made.Rgba)
        {
            var image = new Image { Data = data, Width = made.Width, Height = made.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        MoveMipmapTarget();
        // Bilinear within the nearest mip level: half the texture reads of trilinear on a software rasteriser.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    // Software GL (llvmpipe) builds mipmaps by drawing into each level and keeps the last texture it drew
    // into as a target: the first draw of every frame that samples that texture then flushed and waited
    // for the half-drawn frame (2-4 ms on the main thread). Building a throwaway texture's mipmaps last
    // leaves that texture, which nothing samples, as the target.
    private void MoveMipmapTarget()
    {
        // Created on first use and kept until Dispose. Its pixel contents do not matter, since no
        // material refers to it.
        if (_mipScratch.Id == 0)
        {
            var pixels = stackalloc byte[2 * 2 * 4];
            var image = new Image { Data = pixels, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _mipScratch = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref _mipScratch);
    }

    private Texture2D ShadowTexture(Texture2D fallback) => ShadowReadDepth != 0
        ? new Texture2D { Id = ShadowReadDepth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 }
        : fallback;

    // The materials' map arrays are shared by every copy of the material value, so writing through one is enough.
    private void PointMaterialsAtShadowMap()
    {
        for (int i = 0; i < _materials.Count; i++)
            _materials[i].Maps[(int)MaterialMapIndex.Metalness].Texture = ShadowTexture(_textures[i]);
    }

    private RlMaterial NewMaterial(Texture2D texture)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = _lits[1];
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        // The sun's depth rides in the second slot (a 1x1 white stand-in when there is no shadow map).
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = ShadowTexture(texture);
        return material;
    }

    private static Mesh Upload(MeshGeometry g)
    {
        var mesh = new Mesh(g.VertexCount, g.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        // Indices are 16-bit, so a mesh can address at most 65,536 vertices.
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.VertexCount; i++)
        {
            pos[i] = g.Positions[i];
            nrm[i] = g.Normals[i];
            uv[i] = g.TexCoords[i];
        }
        for (int i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        // False asks for static buffers, as the vertices do not change after upload.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
    /// <summary>
    /// Approximates sRGB decoding with a 2.2 power, so 0.5 becomes about 0.218; alpha is dropped.
    /// </summary>
    private static Vector3 Linear(EngineColor c) => new(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f));

    /// <summary>
    /// Clamping comes before the byte cast because an overbright channel would otherwise wrap: 1.2
    /// rounds to 306, which would become 50 instead of 255.
    /// </summary>
    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_in3D) End();
        if (!Raylib.IsWindowReady()) return; // the context is gone and took everything with it
        for (int i = 0; i < _meshes.Length; i++)
            if (i < PrimitiveMeshInfo.KindCount || MeshGeometry.HasCoarse((PrimitiveMesh)(i % PrimitiveMeshInfo.KindCount))) Raylib.UnloadMesh(_meshes[i]);
        for (int i = 1; i < _textures.Count; i++)
            if (_textures[i].Id != _textures[0].Id) Raylib.UnloadTexture(_textures[i]);
        if (_mipScratch.Id != 0) Raylib.UnloadTexture(_mipScratch);
        // Materials share the shaders and textures freed here; only their map arrays are theirs.
        foreach (var m in _materials) Raylib.MemFree(m.Maps);
        foreach (var lit in _lits) Raylib.UnloadShader(lit);
        Raylib.UnloadShader(_sky);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.MemFree(_holeMaterial.Maps);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_hole);
        if (_clouds.Id != 0) Raylib.UnloadTexture(_clouds);
        for (int i = 0; i < 2; i++)
        {
            if (_shadowFramebuffers[i] != 0) Rlgl.UnloadFramebuffer(_shadowFramebuffers[i]);
            if (_shadowDepths[i] != 0) Rlgl.UnloadTexture(_shadowDepths[i]);
        }
    }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int LightDir = ShaderProgram.Uniform(s, "lightDir", "lit");
        public readonly int LightColor = ShaderProgram.Uniform(s, "lightColor", "lit");
        public readonly int AmbientSky = ShaderProgram.Uniform(s, "ambientSky", "lit");
        public readonly int AmbientGround = ShaderProgram.Uniform(s, "ambientGround", "lit");
        public readonly int ViewPos = ShaderProgram.Uniform(s, "viewPos", "lit");
        public readonly int FogColor = ShaderProgram.Uniform(s, "fogColor", "lit");
        public readonly int FogRange = ShaderProgram.Uniform(s, "fogRange", "lit");
        public readonly int Unlit = ShaderProgram.Uniform(s, "unlit", "lit");
        // Only the textured variants map a texture; elsewhere these are -1, which raylib's setters skip.
        public readonly int UvWorld = Raylib.GetShaderLocation(s, "uvWorld");
        public readonly int UvScroll = Raylib.GetShaderLocation(s, "uvScroll");
        public readonly int LightVP = ShaderProgram.Uniform(s, "lightVP", "lit");
        public readonly int ShadowOn = ShaderProgram.Uniform(s, "shadowOn", "lit");
        public readonly int ShadowOffset = ShaderProgram.Uniform(s, "shadowOffset", "lit");
    }

    private readonly struct SkyLocations(Shader s)
    {
        public readonly int ScreenSize = ShaderProgram.Uniform(s, "screenSize", "sky");
        public readonly int CamForward = ShaderProgram.Uniform(s, "camForward", "sky");
        public readonly int CamRight = ShaderProgram.Uniform(s, "camRight", "sky");
        public readonly int CamUp = ShaderProgram.Uniform(s, "camUp", "sky");
        public readonly int TopColor = ShaderProgram.Uniform(s, "topColor", "sky");
        public readonly int HorizonColor = ShaderProgram.Uniform(s, "horizonColor", "sky");
        public readonly int BottomColor = ShaderProgram.Uniform(s, "bottomColor", "sky");
        public readonly int SunDir = ShaderProgram.Uniform(s, "sunDir", "sky");
        public readonly int SunColor = ShaderProgram.Uniform(s, "sunColor", "sky");
        public readonly int SunAmount = ShaderProgram.Uniform(s, "sunAmount", "sky");
        public readonly int Clouds = ShaderProgram.Uniform(s, "clouds", "sky");
        public readonly int CloudColor = ShaderProgram.Uniform(s, "cloudColor", "sky");
        public readonly int CloudDrift = ShaderProgram.Uniform(s, "cloudDrift", "sky");
        public readonly int CloudMap = ShaderProgram.Uniform(s, "cloudMap", "sky");
    }
}

/// <summary>The look used when a scene has no sky of its own.</summary>
internal static class SkyDefaults
{
    public static readonly EngineColor Top = new(0.24f, 0.48f, 0.86f);
    /// <summary>
    /// Also used as the clear colour and, made linear, as the fog colour, so distant objects fade
    /// towards the horizon.
    /// </summary>
    public static readonly EngineColor Horizon = new(0.78f, 0.87f, 0.95f);
    public static readonly EngineColor Bottom = new(0.55f, 0.6f, 0.62f);
    /// <summary>
    /// Used when the scene has no Sky at all; a Sky with fog turned off does not fall back to
    /// these.
    /// </summary>
    public const float FogStart = 60f;
    public const float FogEnd = 260f;
}
