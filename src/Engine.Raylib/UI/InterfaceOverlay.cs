using System.Numerics;
using Raylib_cs;
using Volkari.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = Volkari.Engine.Color;
using EngineText = Volkari.Engine.UI.Text;
using EngineImage = Volkari.Engine.UI.Image;
using RlFont = Raylib_cs.Font;

namespace Volkari.Engine.Raylib.UI;

/// <summary>
/// Draws every screen canvas over the 3D scene, bottom to top in the interface's draw order, and, as a world
/// pass inside each camera's 3D pass, the world-space canvases that camera sees: images (colour, rounded corners,
/// textures), outlined text and interface particles. Element rectangles are drawn as the box of their corners
/// (on screen, or in the canvas's plane), so rotated elements draw unrotated. Fonts load from the assets folder at
/// the pixel size each text needs and are kept for reuse.
/// <para>World canvases face the camera (its right and up axes), are tested against the scene's depth without
/// writing it, and are drawn farthest first so nearer labels lie on top.</para>
/// <para>When the top-most thing drawn is an opaque image over the whole screen (a fade at full colour), it covers
/// the screen (<see cref="IScreenCover"/>): only it and what lies above it are drawn.</para>
/// </summary>
public sealed class InterfaceOverlay : IOverlayRenderer, IWorldRenderPass, IScreenCover, IDisposable
{
    public const int DefaultOrder = 100;

    /// <summary>Where world canvases draw among the world passes: after particles (100), before debug shapes (900).</summary>
    public const int WorldPassOrder = 150;
    private const int MaxFonts = 24;
    private const float LineSpacing = 1.15f;
    private const int MinCornerSegments = 4;

    private readonly string _assetsDirectory;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new(128);
    private readonly List<Canvas> _worldCanvases = new();
    private readonly List<(Canvas Canvas, float Distance)> _worldOrder = new();
    private readonly Dictionary<(string Path, int Size), FontEntry> _fonts = new();
    private readonly HashSet<string> _brokenFonts = new();
    private readonly GpuCache _gpu = new();
    private long _frame;

    // the graphic that covers the screen in this frame (found by CoversScreen), and its canvas
    private Canvas? _coverCanvas;
    private Graphic? _cover;

    public InterfaceOverlay(string assetsDirectory, int order = DefaultOrder)
    {
        _assetsDirectory = assetsDirectory ?? throw new ArgumentNullException(nameof(assetsDirectory));
        Order = order;
    }

    public int Order { get; }

    int IWorldRenderPass.Order => WorldPassOrder;

    public void DrawOverlay(EngineContext context, Screen screen)
    {
        _frame++;
        var ui = context.FindSystem<UISystem>();
        if (ui is null)
        {
            return;
        }

        ui.GetCanvasesInDrawOrder(_canvases);
        int first = _coverCanvas is null ? 0 : Math.Max(0, _canvases.IndexOf(_coverCanvas));
        for (int c = first; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            DrawGraphics(context, canvas, Projector.ForScreen(canvas.EventCamera, screen), canvas == _coverCanvas ? _cover : null);
        }

        _coverCanvas = null;
        _cover = null;
        _graphics.Clear();
        _canvases.Clear();
        _gpu.Sweep();
    }

    public bool CoversScreen(EngineContext context, Screen screen)
    {
        _coverCanvas = null;
        _cover = null;
        if (context.FindSystem<UISystem>() is { } ui && TopGraphic(ui) is (var canvas, EngineImage image)
            && Covers(image, Projector.ForScreen(canvas.EventCamera, screen), screen))
        {
            _coverCanvas = canvas;
            _cover = image;
        }

        _graphics.Clear();
        _canvases.Clear();
        return _cover is not null;
    }

    // the last graphic drawn that leaves a mark: a cover only counts when nothing lies on it
    private (Canvas Canvas, Graphic Graphic)? TopGraphic(UISystem ui)
    {
        ui.GetCanvasesInDrawOrder(_canvases);
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            UISystem.GetGraphicsInDrawOrder(_canvases[c], _graphics);
            for (int i = _graphics.Count - 1; i >= 0; i--)
            {
                if (RaylibConvert.ToByte(_graphics[i].DrawColor.A) != 0)
                {
                    return (_canvases[c], _graphics[i]);
                }
            }
        }

        return null;
    }

    // drawn as DrawImage draws it: fully opaque, square (or a texture, which is never rounded), over every pixel
    private bool Covers(EngineImage image, in Projector projector, Screen screen)
    {
        if (RaylibConvert.ToByte(image.DrawColor.A) != 255)
        {
            return false;
        }

        var box = projector.Box(image.RectTransform);
        if (box.X > 0f || box.Y > 0f || box.X + box.Width < screen.Width || box.Y + box.Height < screen.Height)
        {
            return false;
        }

        if (image.Texture is { } texture && !texture.IsDestroyed)
        {
            _gpu.GetTexture(texture, out bool opaque);
            return opaque;
        }

        return image.CornerRadius * PixelsPerUnit(image.RectTransform, box) < 0.5f;
    }

    /// <summary>The world-space canvases <paramref name="camera"/> sees, in its 3D pass.</summary>
    public void Draw(EngineContext context, Rendering.Camera camera)
    {
        var ui = context.FindSystem<UISystem>();
        if (ui is null)
        {
            return;
        }

        ui.GetWorldCanvases(_worldCanvases);
        if (_worldCanvases.Count == 0)
        {
            return;
        }

        var ct = camera.Transform;
        var eye = ct.Position;
        var forward = ct.Forward;
        var frustum = camera.Frustum;
        int mask = camera.CullingMask;
        for (int i = 0; i < _worldCanvases.Count; i++)
        {
            var canvas = _worldCanvases[i];
            if ((mask & canvas.SceneObject.LayerMask) == 0)
            {
                continue;
            }

            var t = canvas.Transform;
            var size = canvas.RectTransform.Size * new Vector2(t.LossyScale.X, t.LossyScale.Y);
            // a sphere round the pivot twice the diagonal holds the canvas for any pivot, and labels that stand
            // a little outside it (a level number over its bar)
            var origin = t.Position;
            float reach = 2f * size.Length();
            if (!frustum.Intersects(new Bounds(origin, new Vector3(reach))))
            {
                continue;
            }

            float distance = Vector3.Dot(origin - eye, forward);
            // farthest first; insertion sort keeps it allocation-free and stable
            int j = _worldOrder.Count;
            _worldOrder.Add(default);
            while (j > 0 && _worldOrder[j - 1].Distance < distance)
            {
                _worldOrder[j] = _worldOrder[j - 1];
                j--;
            }

            _worldOrder[j] = (canvas, distance);
        }

        _worldCanvases.Clear();
        if (_worldOrder.Count == 0)
        {
            return;
        }

        var screen = context.GetSystem<Screen>();
        // screen pixels per world unit at distance 1 (perspective) or anywhere (orthographic)
        float pixelsPerUnit = camera.Orthographic
            ? screen.Height / (2f * camera.OrthographicSize)
            : screen.Height / (2f * MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad));
        var right = ct.Right;
        var up = ct.Up;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _worldOrder.Count; i++)
        {
            var (canvas, distance) = _worldOrder[i];
            var t = canvas.Transform;
            var scale = t.LossyScale;
            var origin = t.Position;
            // canvas units (y down, as raylib's 2D calls lay them out) onto the camera-facing plane through the
            // canvas's pivot; the 2D calls' own depth value (z) is dropped
            var r = right * scale.X;
            var d = -up * scale.Y;
            var plane = new Matrix4x4(
                r.X, r.Y, r.Z, 0f,
                d.X, d.Y, d.Z, 0f,
                0f, 0f, 0f, 0f,
                origin.X, origin.Y, origin.Z, 1f);
            float pixels = (camera.Orthographic ? pixelsPerUnit : pixelsPerUnit / MathF.Max(distance, camera.NearClipPlane)) * scale.Y;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(plane));
            DrawGraphics(context, canvas, Projector.ForWorld(t.WorldToLocalMatrix, pixels));
            Rlgl.PopMatrix();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _worldOrder.Clear();
        _graphics.Clear();
    }

    public void Dispose()
    {
        // after the window has closed the GL objects are gone with it
        if (IsWindowReady())
        {
            foreach (var f in _fonts.Values)
            {
                UnloadFont(f.Font);
            }

            _gpu.Dispose();
        }

        _fonts.Clear();
    }

    private void DrawGraphics(EngineContext context, Canvas canvas, in Projector projector, Graphic? from = null)
    {
        UISystem.GetGraphicsInDrawOrder(canvas, _graphics);
        int first = from is null ? 0 : Math.Max(0, _graphics.IndexOf(from));
        for (int i = first; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            try
            {
                switch (g)
                {
                    case EngineImage image:
                        DrawImage(image, projector);
                        break;
                    case EngineText text:
                        DrawText(context, text, projector);
                        break;
                    case UIParticles particles:
                        DrawParticles(particles, projector);
                        break;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                context.Log.Error($"Could not draw {g.GetType().Name} '{g.Name}'", ex);
            }
        }
    }

    private void DrawImage(EngineImage image, in Projector projector)
    {
        var color = image.DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        var rect = image.RectTransform;
        var box = projector.Box(rect);
        if (box.Width <= 0 || box.Height <= 0)
        {
            return;
        }

        var tint = color.ToRaylib();
        if (image.Texture is { } texture && !texture.IsDestroyed)
        {
            var gpu = _gpu.GetTexture(texture);
            // engine textures go up bottom row first: a negative source height shows them upright
            DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, -texture.Height), box, Vector2.Zero, 0f, tint);
            return;
        }

        float radius = image.CornerRadius * PixelsPerUnit(rect, box);
        float shortest = MathF.Min(box.Width, box.Height);
        if (radius >= 0.5f && shortest > 0)
        {
            float roundness = MathF.Min(1f, 2f * radius / shortest);
            int segments = CornerSegments(MathF.Min(radius, shortest * 0.5f) * projector.PixelsPerBoxUnit);
            DrawRectangleRounded(box, roundness, segments, tint);
            // a fan per corner and five rectangles between them
            FrameCounters.RectangleTriangles += (4 * segments) + 10;
        }
        else
        {
            DrawRectangleRec(box, tint);
            FrameCounters.RectangleTriangles += 2;
        }
    }

    private void DrawText(EngineContext context, EngineText text, in Projector projector)
    {
        var content = text.Content;
        var color = text.DrawColor;
        if (content.Length == 0 || color.A <= 0f)
        {
            return;
        }

        var rect = text.RectTransform;
        var box = projector.Box(rect);
        float k = PixelsPerUnit(rect, box);
        float size;
        int fontPixels;
        if (projector.InWorld)
        {
            // glyphs are drawn in canvas units from a font loaded near the size they cover on screen, in steps,
            // so that a label walking towards the camera does not load a font every frame
            size = text.FontSize * k;
            fontPixels = FontStep(size * projector.PixelsPerBoxUnit);
        }
        else
        {
            fontPixels = Math.Clamp((int)MathF.Round(text.FontSize * k), 4, 400);
            size = fontPixels;
        }

        if (!TryGetFont(context, text.Font.AssetPath, fontPixels, out var font))
        {
            return;
        }

        float outline = text.OutlineWidth * k;
        var outlineColor = text.OutlineColor;
        var outlineTint = (outlineColor with { A = outlineColor.A * CanvasGroup.EffectiveAlpha(text.Transform) }).ToRaylib();
        var tint = color.ToRaylib();

        if (content.Contains('\n'))
        {
            var lines = content.Split('\n');
            float lineHeight = size * LineSpacing;
            float total = lineHeight * lines.Length;
            for (int i = 0; i < lines.Length; i++)
            {
                DrawLine(font, lines[i], box, text.Alignment, size, outline, outlineTint, tint, total, i * lineHeight, !projector.InWorld);
            }
        }
        else
        {
            DrawLine(font, content, box, text.Alignment, size, outline, outlineTint, tint, size, 0f, !projector.InWorld);
        }
    }

    /// <summary>A font size at or above <paramref name="pixels"/>, from a short ladder of sizes.</summary>
    private static int FontStep(float pixels)
    {
        int p = (int)MathF.Ceiling(Math.Clamp(pixels, 8f, 160f));
        int step = p <= 16 ? 2 : p <= 32 ? 4 : p <= 64 ? 8 : 16;
        return (p + step - 1) / step * step;
    }

    private static void DrawLine(RlFont font, string line, Rectangle box, TextAnchor alignment, float size, float outline, Raylib_cs.Color outlineTint, Raylib_cs.Color tint, float blockHeight, float lineOffset, bool snapToPixels)
    {
        float spacing = size / 24f;
        var measure = MeasureTextEx(font, line, size, spacing);
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float x = column switch
        {
            0 => box.X,
            1 => box.X + ((box.Width - measure.X) * 0.5f),
            _ => box.X + box.Width - measure.X,
        };
        float top = row switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - blockHeight) * 0.5f),
            _ => box.Y + box.Height - blockHeight,
        };
        var pos = snapToPixels ? new Vector2(MathF.Round(x), MathF.Round(top + lineOffset)) : new Vector2(x, top + lineOffset);
        if (outline >= (snapToPixels ? 0.5f : 0.01f * size) && outlineTint.A > 0)
        {
            for (int d = 0; d < 8; d++)
            {
                float a = d * MathF.PI / 4f;
                DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, spacing, outlineTint);
            }
        }

        DrawTextEx(font, line, pos, size, spacing, tint);
    }

    private void DrawParticles(UIParticles particles, in Projector projector)
    {
        int n = particles.ParticleCount;
        if (n == 0)
        {
            return;
        }

        var baseColor = particles.DrawColor;
        var t = particles.Transform;
        var rect = particles.RectTransform;
        _ = rect.Rect; // brings the layout up to date
        var origin = projector.Point(t.TransformPoint(Vector3.Zero));
        var unitX = projector.Point(t.TransformPoint(Vector3.UnitX));
        float k = Vector2.Distance(origin, unitX);
        Raylib_cs.Texture2D? gpu = particles.Texture is { IsDestroyed: false } tex ? _gpu.GetTexture(tex) : null;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles.GetParticle(i);
            var color = baseColor with { A = baseColor.A * particles.AlphaOf(p) };
            if (color.A <= 0f)
            {
                continue;
            }

            var centre = projector.Point(t.TransformPoint(new Vector3(p.Position, 0f)));
            float size = particles.SizeOf(p) * k;
            var tint = color.ToRaylib();
            if (gpu is { } g)
            {
                DrawTexturePro(g, new Rectangle(0, 0, g.Width, -g.Height), new Rectangle(centre.X, centre.Y, size, size), new Vector2(size * 0.5f), p.Rotation, tint);
            }
            else if (particles.Shape == UIParticleShape.Circle)
            {
                DrawCircleV(centre, size * 0.5f, tint);
            }
            else
            {
                DrawRectanglePro(new Rectangle(centre.X, centre.Y, size, size), new Vector2(size * 0.5f), p.Rotation, tint);
            }
        }
    }

    private bool TryGetFont(EngineContext context, string assetPath, int size, out RlFont font)
    {
        var key = (assetPath, size);
        if (_fonts.TryGetValue(key, out var entry))
        {
            entry.LastUsed = _frame;
            font = entry.Font;
            return true;
        }

        font = default;
        if (_brokenFonts.Contains(assetPath))
        {
            return false;
        }

        try
        {
            var loaded = GameFont.Load(Path.Combine(_assetsDirectory, assetPath), size);
            if (_fonts.Count >= MaxFonts)
            {
                EvictOldestFont();
            }

            _fonts[key] = new FontEntry { Font = loaded.Font, LastUsed = _frame };
            font = loaded.Font;
            return true;
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException)
        {
            _brokenFonts.Add(assetPath);
            context.Log.Error($"The interface font '{assetPath}' could not be loaded; its texts are not drawn", ex);
            return false;
        }
    }

    private void EvictOldestFont()
    {
        (string, int) oldest = default;
        long oldestUse = long.MaxValue;
        foreach (var kv in _fonts)
        {
            if (kv.Value.LastUsed < oldestUse)
            {
                oldestUse = kv.Value.LastUsed;
                oldest = kv.Key;
            }
        }

        if (_fonts.Remove(oldest, out var entry))
        {
            UnloadFont(entry.Font);
        }
    }

    /// <summary>Screen pixels per unit of the rectangle, from its drawn box (or 1 for an empty rectangle).</summary>
    /// <summary>Edges of one quarter-circle corner of <paramref name="radiusPixels"/> on screen.</summary>
    internal static int CornerSegments(float radiusPixels) =>
        // raylib picks a count of its own below 4
        Math.Max(MinCornerSegments, (Rendering.LevelOfDetail.CircleSegments(radiusPixels) + 3) / 4);

    private static float PixelsPerUnit(RectTransform rect, Rectangle box)
    {
        var size = rect.Size;
        if (size.Y > 1e-3f)
        {
            return box.Height / size.Y;
        }

        return size.X > 1e-3f ? box.Width / size.X : rect.RootCanvas?.ScaleFactor ?? 1f;
    }

    /// <summary>
    /// Where a canvas's elements land in the coordinates raylib's 2D calls get: top-left screen pixels for screen
    /// canvases, canvas units with y down (in the camera-facing plane the world pass has set up) for world ones.
    /// </summary>
    private readonly struct Projector
    {
        private readonly Rendering.Camera? _camera;
        private readonly Screen? _screen;
        private readonly Matrix4x4 _worldToCanvas;

        private Projector(Rendering.Camera? camera, Screen? screen, Matrix4x4 worldToCanvas, float pixelsPerBoxUnit, bool inWorld)
        {
            _camera = camera;
            _screen = screen;
            _worldToCanvas = worldToCanvas;
            PixelsPerBoxUnit = pixelsPerBoxUnit;
            InWorld = inWorld;
        }

        public bool InWorld { get; }

        /// <summary>Screen pixels one unit of these coordinates covers (about, for world canvases).</summary>
        public float PixelsPerBoxUnit { get; }

        public static Projector ForScreen(Rendering.Camera? camera, Screen screen) => new(camera, screen, default, 1f, inWorld: false);

        public static Projector ForWorld(Matrix4x4 worldToCanvas, float pixelsPerCanvasUnit) => new(null, null, worldToCanvas, pixelsPerCanvasUnit, inWorld: true);

        public Rectangle Box(RectTransform rect)
        {
            if (!InWorld)
            {
                var r = RectSpace.ScreenRect(rect, _camera);
                return new Rectangle(r.X, _screen!.Height - r.YMax, r.Width, r.Height);
            }

            var local = rect.Rect;
            var m = rect.Transform.LocalToWorldMatrix * _worldToCanvas;
            var a = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0f), m);
            var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), m);
            float xMin = MathF.Min(a.X, b.X), xMax = MathF.Max(a.X, b.X);
            float yMin = MathF.Min(a.Y, b.Y), yMax = MathF.Max(a.Y, b.Y);
            return new Rectangle(xMin, -yMax, xMax - xMin, yMax - yMin);
        }

        public Vector2 Point(Vector3 world)
        {
            if (!InWorld)
            {
                var s = RectSpace.WorldToScreen(_camera, world);
                return new Vector2(s.X, _screen!.Height - s.Y);
            }

            var c = Vector3.Transform(world, _worldToCanvas);
            return new Vector2(c.X, -c.Y);
        }
    }

    private sealed class FontEntry
    {
        public RlFont Font;
        public long LastUsed;
    }
}
