using Engine;
using Engine.Rendering;
using LuaBinding;

namespace Shell.UI;

/// <summary>Keeps its camera's view inside the aspect band 1366:768 to 1660:768, with black bars outside it.</summary>
/// <remarks>Adapts in the first frame and whenever the screen size changes; inside the band the viewport is left alone,
/// except that bars this adapter set for an earlier screen give way to the viewport they replaced.</remarks>
[LuaExport("CameraAdapter")]
public class CameraAdapter : Behaviour
{
    private const float MinRatio = 768f / 1366f;
    private const float MaxRatio = 768f / 1660f;

    [NonCloned] private Camera? _camera;
    [NonCloned] private float _curWidth;
    [NonCloned] private float _curHeight;
    [NonCloned] private Rect? _beforeBars;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null)
        {
            _camera.ClearFlags = CameraClearFlags.SolidColor;
            _camera.BackgroundColor = Color.Black;
        }
    }

    protected override void Update()
    {
        if (_camera is null || !IsAlive(_camera))
        {
            return;
        }
        float width = Screen.Width, height = Screen.Height;
        if (MathUtil.Approximately(width, _curWidth) && MathUtil.Approximately(height, _curHeight))
        {
            return;
        }
        _curWidth = width;
        _curHeight = height;
        if (width <= 0 || height <= 0)
        {
            return;
        }
        float r = height / width;
        if (r > MinRatio)
        {
            float h = width * MinRatio / height;
            SetBars(new Rect(0, (1 - h) * 0.5f, 1, h));
        }
        else if (r < MaxRatio)
        {
            float w = height * (1660f / 768f) / width;
            SetBars(new Rect((1 - w) * 0.5f, 0, w, 1));
        }
        else if (_beforeBars is { } before)
        {
            // Inside the band the viewport is left as it is, but bars set for an earlier screen shape would stay on a
            // screen that needs none: the viewport they replaced comes back.
            _camera.Rect = before;
            _beforeBars = null;
        }
    }

    private void SetBars(Rect viewport)
    {
        _beforeBars ??= _camera!.Rect;
        _camera!.Rect = viewport;
    }
}
