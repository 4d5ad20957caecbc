using Engine;
using Engine.Rendering;
using LuaBinding;

namespace Shell.UI;

/// <summary>Keeps its camera's view inside the aspect band 1366:768 to 1660:768, with black bars outside it.</summary>
/// <remarks>Adapts in the first frame and whenever the screen size changes; a screen inside the band gets the full viewport back.</remarks>
[LuaExport("CameraAdapter")]
public class CameraAdapter : Behaviour
{
    private const float MinRatio = 768f / 1366f;
    private const float MaxRatio = 768f / 1660f;

    [NonCloned] private Camera? _camera;
    [NonCloned] private float _curWidth;
    [NonCloned] private float _curHeight;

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
            _camera.Rect = new Rect(0, (1 - h) * 0.5f, 1, h);
        }
        else if (r < MaxRatio)
        {
            float w = height * (1660f / 768f) / width;
            _camera.Rect = new Rect((1 - w) * 0.5f, 0, w, 1);
        }
        else
        {
            // Inside the band: no bars, also after a screen that had them.
            _camera.Rect = new Rect(0, 0, 1, 1);
        }
    }
}
