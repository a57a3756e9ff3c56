using System.Numerics;
using Raylib_cs;
using Volkari.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = Volkari.Engine.Color;
using EngineRect = Volkari.Engine.Rect;
using EngineText = Volkari.Engine.UI.Text;
using EngineImage = Volkari.Engine.UI.Image;
using RlFont = Raylib_cs.Font;

namespace Volkari.Engine.Raylib.UI;

/// <summary>
/// Draws every root canvas over the 3D scene, bottom to top in the interface's draw order: images (colour,
/// rounded corners, textures), outlined text and interface particles. Element rectangles are drawn as the
/// screen box of their projected corners, so rotated elements draw unrotated. Fonts load from the assets
/// folder at the pixel size each text needs and are kept for reuse.
/// </summary>
public sealed class InterfaceOverlay : IOverlayRenderer, IDisposable
{
    public const int DefaultOrder = 100;
    private const int MaxFonts = 24;
    private const float LineSpacing = 1.15f;

    private readonly string _assetsDirectory;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new(128);
    private readonly Dictionary<(string Path, int Size), FontEntry> _fonts = new();
    private readonly HashSet<string> _brokenFonts = new();
    private readonly GpuCache _gpu = new();
    private long _frame;

    public InterfaceOverlay(string assetsDirectory, int order = DefaultOrder)
    {
        _assetsDirectory = assetsDirectory ?? throw new ArgumentNullException(nameof(assetsDirectory));
        Order = order;
    }

    public int Order { get; }

    public void DrawOverlay(EngineContext context, Screen screen)
    {
        _frame++;
        var ui = context.FindSystem<UISystem>();
        if (ui is null)
        {
            return;
        }

        ui.GetCanvasesInDrawOrder(_canvases);
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            var camera = canvas.EventCamera;
            UISystem.GetGraphicsInDrawOrder(canvas, _graphics);
            for (int i = 0; i < _graphics.Count; i++)
            {
                var g = _graphics[i];
                try
                {
                    switch (g)
                    {
                        case EngineImage image:
                            DrawImage(image, camera, screen);
                            break;
                        case EngineText text:
                            DrawText(context, text, camera, screen);
                            break;
                        case UIParticles particles:
                            DrawParticles(particles, camera, screen);
                            break;
                    }
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    context.Log.Error($"Could not draw {g.GetType().Name} '{g.Name}'", ex);
                }
            }
        }

        _graphics.Clear();
        _canvases.Clear();
        _gpu.Sweep();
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

    private void DrawImage(EngineImage image, Rendering.Camera? camera, Screen screen)
    {
        var color = image.DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        var rect = image.RectTransform;
        var box = ToTopLeft(RectSpace.ScreenRect(rect, camera), screen);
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
            DrawRectangleRounded(box, roundness, 12, tint);
        }
        else
        {
            DrawRectangleRec(box, tint);
        }
    }

    private void DrawText(EngineContext context, EngineText text, Rendering.Camera? camera, Screen screen)
    {
        var content = text.Content;
        var color = text.DrawColor;
        if (content.Length == 0 || color.A <= 0f)
        {
            return;
        }

        var rect = text.RectTransform;
        var box = ToTopLeft(RectSpace.ScreenRect(rect, camera), screen);
        float k = PixelsPerUnit(rect, box);
        int size = Math.Clamp((int)MathF.Round(text.FontSize * k), 4, 400);
        if (!TryGetFont(context, text.Font.AssetPath, size, out var font))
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
                DrawLine(font, lines[i], box, text.Alignment, size, outline, outlineTint, tint, total, i * lineHeight);
            }
        }
        else
        {
            DrawLine(font, content, box, text.Alignment, size, outline, outlineTint, tint, size, 0f);
        }
    }

    private static void DrawLine(RlFont font, string line, Rectangle box, TextAnchor alignment, int size, float outline, Raylib_cs.Color outlineTint, Raylib_cs.Color tint, float blockHeight, float lineOffset)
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
        var pos = new Vector2(MathF.Round(x), MathF.Round(top + lineOffset));
        if (outline >= 0.5f && outlineTint.A > 0)
        {
            for (int d = 0; d < 8; d++)
            {
                float a = d * MathF.PI / 4f;
                DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, spacing, outlineTint);
            }
        }

        DrawTextEx(font, line, pos, size, spacing, tint);
    }

    private void DrawParticles(UIParticles particles, Rendering.Camera? camera, Screen screen)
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
        var origin = RectSpace.WorldToScreen(camera, t.TransformPoint(Vector3.Zero));
        var unitX = RectSpace.WorldToScreen(camera, t.TransformPoint(Vector3.UnitX));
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

            var s = RectSpace.WorldToScreen(camera, t.TransformPoint(new Vector3(p.Position, 0f)));
            var centre = new Vector2(s.X, screen.Height - s.Y);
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
    private static float PixelsPerUnit(RectTransform rect, Rectangle box)
    {
        var size = rect.Size;
        if (size.Y > 1e-3f)
        {
            return box.Height / size.Y;
        }

        return size.X > 1e-3f ? box.Width / size.X : rect.RootCanvas?.ScaleFactor ?? 1f;
    }

    private static Rectangle ToTopLeft(EngineRect r, Screen screen) => new(r.X, screen.Height - r.YMax, r.Width, r.Height);

    private sealed class FontEntry
    {
        public RlFont Font;
        public long LastUsed;
    }
}
