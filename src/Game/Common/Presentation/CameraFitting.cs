using PlinthCommon.Extensions;
using Volkari.Engine;
using Volkari.Engine.Rendering;

namespace PlinthCommon.Presentation;

/// <summary>
/// Fits a perspective camera, once at start, so that every locator shows below a top band kept free for the
/// interface: either it widens the field of view or it backs the camera away along its local z, in small steps,
/// then gives the result to its sub cameras. The camera draws nothing from wake until the fit is done.
/// <para>Both loops are bounded. Widening stops at the camera's largest field of view
/// (<see cref="Camera.MaxFieldOfView"/>, at most 1790 steps); backing away stops after
/// <see cref="MaxPositionSteps"/> steps (200 world units). When the bound is reached without every locator
/// inside, the camera keeps the value it started with (a fit that cannot succeed would only make the scene
/// unreadable), the sub cameras copy that, a warning is logged, and the culling mask is restored as usual.</para>
/// </summary>
public class PerspectiveCameraFitter : Component
{
    public const float FieldOfViewStep = 0.1f;
    public const float PositionStep = 0.1f;
    public const int MaxPositionSteps = 2000;
    public const string HiddenLayerName = "Empty";

    private static readonly float CanvasHeight = 1920f;

    private Camera _drawCamera = null!;
    private FitMethod _fitMethod;
    private int _layerMaskCache;
    private Transform[] _locators = [];
    private Rect _screenRect;
    private Camera[] _subCameras = [];
    private float _uiTopOffset;

    public enum FitMethod
    {
        FieldOfView = 0,
        CameraPositionZ = 1,
    }

    /// <summary>The screen part the locators were fitted into (x and y stay 0).</summary>
    internal Rect ScreenRect => _screenRect;

    /// <summary>True when the last fit had to give up at its bound.</summary>
    internal bool GaveUp { get; private set; }

    internal void Configure(Camera drawCamera, FitMethod fitMethod, Transform[] locators, Camera[] subCameras, float uiTopOffset)
    {
        _drawCamera = drawCamera;
        _fitMethod = fitMethod;
        _locators = locators ?? [];
        _subCameras = subCameras ?? [];
        _uiTopOffset = uiTopOffset;
    }

    protected override void OnWake()
    {
        _layerMaskCache = _drawCamera.CullingMask;
        int layer = Context.GetSystem<LayerNames>().NameToLayer(HiddenLayerName);
        // a missing layer (-1) wraps round to bit 31
        _drawCamera.CullingMask = 1 << (layer & 31);
    }

    protected override void OnStart()
    {
        try
        {
            Fit();
        }
        finally
        {
            _drawCamera.CullingMask = _layerMaskCache;
        }
    }

    private void Fit()
    {
        var screen = Context.GetSystem<Screen>();
        float top = _uiTopOffset / CanvasHeight * screen.Height;
        _screenRect = new Rect(0, 0, screen.Width, screen.Height - top);
        GaveUp = false;

        switch (_fitMethod)
        {
            case FitMethod.FieldOfView:
            {
                float start = _drawCamera.FieldOfView;
                while (!ContainAllLocator())
                {
                    if (_drawCamera.FieldOfView >= Camera.MaxFieldOfView || _screenRect.Width <= 0 || _screenRect.Height <= 0)
                    {
                        GiveUp();
                        _drawCamera.FieldOfView = start;
                        break;
                    }

                    _drawCamera.FieldOfView += FieldOfViewStep;
                }

                foreach (var sub in _subCameras)
                {
                    sub.FieldOfView = _drawCamera.FieldOfView;
                }

                break;
            }

            case FitMethod.CameraPositionZ:
            {
                var t = _drawCamera.Transform;
                float start = t.LocalZ();
                int steps = 0;
                while (!ContainAllLocator())
                {
                    if (steps++ >= MaxPositionSteps || _screenRect.Width <= 0 || _screenRect.Height <= 0)
                    {
                        GiveUp();
                        t.SetLocalZ(start);
                        break;
                    }

                    t.SetLocalZ(t.LocalZ() - PositionStep);
                }

                foreach (var sub in _subCameras)
                {
                    sub.Transform.SetLocalZ(t.LocalZ());
                }

                break;
            }
        }
    }

    private void GiveUp()
    {
        GaveUp = true;
        Context.Log.Warning($"{nameof(PerspectiveCameraFitter)} on '{Name}': the locators do not fit below the top band; the camera keeps its setting.");
    }

    private bool ContainAllLocator()
    {
        for (int i = 0; i < _locators.Length; i++)
        {
            var p = _drawCamera.WorldToScreen(_locators[i].Position);
            if (!_screenRect.Contains(p))
            {
                return false;
            }
        }

        return true;
    }
}
