/*
 * Turns the engine's render model into raylib draw calls, one camera after another. Draw fetches
 * the cameras and runs DrawCamera for each, which clears, sets matrices and light, and draws
 * opaque meshes, sorted see-through meshes, trails and passes in that order. DrawMesh picks a
 * level of detail, gets GPU copies from the cache and fills the one shared material. The cache is
 * swept once after the last camera, so its age counter counts drawn frames and not cameras.
 */
using System.Numerics;
using Raylib_cs;
using Volkari.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineCamera = Volkari.Engine.Rendering.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Volkari.Engine.Raylib;

/// <summary>
/// Draws the rendering model of a context with raylib: every enabled camera in depth order, its visible
/// mesh renderers (opaque first, then see-through ones back to front) with the lit shader, its trails,
/// then the world passes. Our world is left-handed (+Z forward); the view matrix mirrors z for GL, and
/// the mesh upload swaps triangle corners so fronts stay fronts.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly List<EngineCamera> _cameras = new();
    /// <summary>
    /// Filled and emptied within each DrawCamera; kept as a field so that its storage is reused.
    /// </summary>
    private readonly List<(MeshRenderer Renderer, float Distance)> _transparent = new();
    private readonly LitShader _lit;
    private readonly Raylib_cs.Texture2D _white;
    /// <summary>
    /// One material for all meshes: DrawMesh must overwrite every slot it uses, or a mesh would
    /// inherit the previous one's look.
    /// </summary>
    private RlMaterial _material;

    public unsafe SceneRenderer(EngineLog log)
    {
        _lit = new LitShader();
        _material = LoadMaterialDefault();
        // Wraps raylib's built-in white pixel. Where a mesh has no texture, multiplying by white
        // leaves its colour unchanged.
        _white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (_lit.IsValid)
        {
            _material.Shader = _lit.Shader;
        }
        else
        {
            log.Warning("The lit shader did not compile; drawing unlit.");
        }
    }

    public bool IsLit => _lit.IsValid;

    /// <summary>Round meshes with coarser cuts are drawn with the one their size on screen needs.</summary>
    public bool LevelOfDetail { get; init; } = true;

    public void Draw(EngineContext context, IReadOnlyList<IWorldRenderPass> passes)
    {
        var render = context.GetSystem<RenderSystem>();
        render.GetCamerasInDrawOrder(_cameras);
        // Gives a black window when there is no camera, or when the first one does not clear
        // colour.
        ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(context, render, _cameras[i], passes);
        }

        // After all cameras, so that everything drawn this frame has been marked as used before
        // the unused copies are looked for.
        _cache.Sweep();
    }

    public void Dispose()
    {
        _cache.Dispose();
        _lit.Dispose();
    }

    private void DrawCamera(EngineContext context, RenderSystem render, EngineCamera camera, IReadOnlyList<IWorldRenderPass> passes)
    {
        // Any other mode clears nothing, and the camera draws over the colour and depth already
        // there.
        switch (camera.ClearMode)
        {
            case CameraClearMode.ColorAndDepth:
                ClearBackground(camera.BackgroundColor.ToRaylib());
                break;
            case CameraClearMode.Depth:
                // glClear honours the colour mask: with it off only depth is cleared
                Rlgl.DrawRenderBatchActive();
                // The mask must be back on before anything else is drawn, or it would leave no
                // colour.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var eye = camera.Transform.Position;
        // Called for the state it sets up, such as depth testing and the saved matrices. Its own
        // projection and view are replaced by the next two calls, which therefore have to come
        // after it.
        BeginMode3D(new Camera3D(eye, eye + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Projection(camera));
        // A point 5 units ahead has z = 5 in our view space and -5 after the mirror, which is in
        // front for GL. System.Numerics multiplies row vectors while raylib expects the column
        // layout, hence the transpose; Projection needs none because Raymath already returns
        // raylib's layout.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1)));

        var light = render.MainLight;
        // Without a main light the light colour is zero and only ambient remains; the direction is
        // then there so that the shader never normalizes a zero vector.
        var lightDir = light is not null ? light.Direction : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        var lightColor = light is not null ? (light.Color * light.Intensity).WithAlpha(1f).ToVector4() : Vector4.Zero;
        _lit.SetFrame(lightDir, lightColor, render.AmbientColor.ToVector4(), eye);

        var frustum = camera.Frustum;
        int mask = camera.CullingMask;
        var forward = camera.Transform.Forward;
        var view = new DetailView(eye, forward, camera, context.GetSystem<Screen>().Height);
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !Drawable(mr, mask, frustum))
            {
                continue;
            }

            // Only the first material is used, and its colour's alpha alone decides the group: 0.5
            // is sorted as see-through, 1 is drawn at once. The texture's alpha plays no part.
            var material = mr.MaterialCount > 0 ? mr.DrawMaterials[0] : render.DefaultMaterial;
            if (material.Color.A < 0.999f)
            {
                // Depth of the bounds' centre along the view direction, not the straight distance
                // to the eye.
                _transparent.Add((mr, Vector3.Dot(mr.WorldBounds.Center - eye, forward)));
                continue;
            }

            DrawMesh(mr, material, view);
        }

        if (_transparent.Count > 0)
        {
            // farthest first; insertion sort keeps it allocation-free and stable
            for (int i = 1; i < _transparent.Count; i++)
            {
                var item = _transparent[i];
                int j = i - 1;
                // Depths 2, 5, 3 become 5, 2, 3 and then 5, 3, 2. The strict comparison leaves
                // equal depths in their list order.
                while (j >= 0 && _transparent[j].Distance < item.Distance)
                {
                    _transparent[j + 1] = _transparent[j];
                    j--;
                }

                _transparent[j + 1] = item;
            }

            for (int i = 0; i < _transparent.Count; i++)
            {
                var mr = _transparent[i].Renderer;
                DrawMesh(mr, mr.MaterialCount > 0 ? mr.DrawMaterials[0] : render.DefaultMaterial, view);
            }

            _transparent.Clear();
        }

        // Trails are drawn whichever way their triangles face.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is TrailRenderer trail && Drawable(trail, mask, frustum))
            {
                TrailDrawing.Draw(trail, eye);
            }
        }

        // Trail vertices still waiting in the batch must be drawn while culling is off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        for (int i = 0; i < passes.Count; i++)
        {
            // A pass that throws is logged, and the remaining passes and EndMode3D still run.
            try
            {
                passes[i].Draw(context, camera);
            }
            catch (Exception ex)
            {
                context.Log.Error($"World pass {passes[i].GetType().Name} failed", ex);
            }
        }

        EndMode3D();
    }

    /// <summary>
    /// The bounds are tested last, so disabled, masked or empty renderers never reach the frustum
    /// test.
    /// </summary>
    private static bool Drawable(Renderer r, int mask, in Frustum frustum) =>
        r.IsActiveAndEnabled && (mask & r.SceneObject.LayerMask) != 0 && r.HasContent && frustum.Intersects(r.WorldBounds);

    private unsafe void DrawMesh(MeshRenderer renderer, Rendering.Material material, in DetailView view)
    {
        var mesh = renderer.Mesh;
        if (mesh is null)
        {
            return;
        }

        var world = renderer.Transform.LocalToWorldMatrix;
        // The cut depends on the camera, so the same renderer can use different meshes for two
        // cameras in one frame.
        if (LevelOfDetail && mesh.Detail is { } detail)
        {
            mesh = detail.Select(view.RadiusPixels(world, detail.Radius));
        }

        // The cache refuses a mesh without vertices or triangles.
        if (!_cache.TryGetMesh(mesh, out var gpu))
        {
            return;
        }

        var main = material.MainTexture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRaylib();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = main is null ? _white : _cache.GetTexture(main);
        bool emission = material.IsKeywordEnabled(Rendering.Shader.EmissionKeyword);
        // With emission on but no map, the white texture lets the emission colour cover the whole
        // mesh evenly.
        var emissionMap = emission ? material.GetTexture(Rendering.Shader.EmissionMapId) : null;
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = emissionMap is null ? _white : _cache.GetTexture(emissionMap);
        _lit.SetEmission(emission, material.GetColor(Rendering.Shader.EmissionColorId).ToVector4());
        Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
        FrameCounters.MeshDraws++;
        // Counts the cut that was drawn, not the full mesh, and adds up over all cameras of the
        // frame.
        FrameCounters.MeshTriangles += gpu.TriangleCount;
    }

    /// <summary>How large a mesh's round cross-section is on screen, for picking its cut.</summary>
    private readonly struct DetailView
    {
        private readonly Vector3 _eye;
        private readonly Vector3 _forward;
        private readonly float _pixelsPerUnit;
        private readonly float _near;
        private readonly bool _orthographic;

        /// <summary>
        /// An orthographic size is half the visible height: with 1080 pixels and size 5, one unit
        /// is 1080 / 10 = 108 pixels at any depth.
        /// </summary>
        public DetailView(Vector3 eye, Vector3 forward, EngineCamera camera, float screenHeight)
        {
            _eye = eye;
            _forward = forward;
            _orthographic = camera.Orthographic;
            _near = camera.NearClipPlane;
            // pixels per world unit at depth 1 (perspective) or anywhere (orthographic)
            _pixelsPerUnit = _orthographic
                ? screenHeight / (2f * camera.OrthographicSize)
                : Rendering.LevelOfDetail.PixelsPerUnit(screenHeight, camera.FieldOfView, 1f);
        }

        /// <summary>The radius in pixels of a cross-section of <paramref name="radius"/> mesh units round the mesh's y axis.</summary>
        public float RadiusPixels(in Matrix4x4 world, float radius)
        {
            // rows 1 and 3 are where the mesh's x and z axes go: their lengths are its scale across
            float across = MathF.Sqrt(MathF.Max(
                (world.M11 * world.M11) + (world.M12 * world.M12) + (world.M13 * world.M13),
                (world.M31 * world.M31) + (world.M32 * world.M32) + (world.M33 * world.M33)));
            if (_orthographic)
            {
                return radius * across * _pixelsPerUnit;
            }

            // Depth is taken at the mesh's origin. With radius 0.5, scale 2, 900 pixels per unit
            // and depth 10, the result is 0.5 * 2 * 900 / 10 = 90 pixels. At or before the near
            // plane the answer is infinity, which avoids dividing by zero or a negative depth when
            // the camera is inside or beside a large mesh.
            float depth = Vector3.Dot(world.Translation - _eye, _forward);
            return depth > _near ? radius * across * _pixelsPerUnit / depth : float.PositiveInfinity;
        }
    }

    /// <summary>
    /// Built from the camera's own aspect and clip planes in place of those BeginMode3D chooses.
    /// </summary>
    private static Matrix4x4 Projection(EngineCamera camera)
    {
        double near = camera.NearClipPlane, far = camera.EffectiveFarClipPlane, aspect = camera.Aspect;
        if (camera.Orthographic)
        {
            // Half extents: size 5 at aspect 1.6 shows -8 to 8 across and -5 to 5 up.
            double h = camera.OrthographicSize, w = h * aspect;
            return Raymath.MatrixOrtho(-w, w, -h, h, near, far);
        }

        // The field of view is stored in degrees, and Raymath wants radians.
        return Raymath.MatrixPerspective(camera.FieldOfView * Rotations.Deg2Rad, aspect, near, far);
    }
}
