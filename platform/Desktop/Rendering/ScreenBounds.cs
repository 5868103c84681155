using System.Numerics;
using Raylib_cs;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The screen rectangle that a set of bounding spheres covers, so that work done per pixel (edge smoothing) can be
/// kept to where the 3D content is. It errs on the large side: a sphere that reaches the camera covers everything.
/// </summary>
internal struct ScreenBounds
{
    private Matrix4x4 _viewProjection;
    private Vector2 _halfSize;
    private Vector2 _focal;
    private Vector2 _min;
    private Vector2 _max;
    private bool _everything;

    public ScreenBounds(Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        _viewProjection = view * projection;
        _halfSize = new Vector2(width, height) * 0.5f;
        _focal = new Vector2(projection.M11, projection.M22) * _halfSize;
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        _everything = false;
    }

    /// <summary>
    /// Adds a sphere of <paramref name="radius"/> around <paramref name="centre"/> (world space) if any of it may
    /// show on the screen; false when it surely does not (wholly behind the eye or beside the screen), so that it
    /// need not be drawn.
    /// </summary>
    public bool Add(Vector3 centre, float radius)
    {
        var clip = Vector4.Transform(new Vector4(centre, 1f), _viewProjection);

        // The clip w is the distance in front of the eye; a sphere reaching the eye's plane spreads without bound.
        float nearest = clip.W - radius;
        if (nearest <= 1e-3f)
        {
            if (clip.W + radius < 0f)
            {
                return false;
            }

            _everything = true;
            return true;
        }

        var pixel = new Vector2(clip.X, -clip.Y) / clip.W * _halfSize + _halfSize;
        var spread = _focal * (radius / nearest);
        var low = pixel - spread;
        var high = pixel + spread;
        if (high.X < 0f || high.Y < 0f || low.X > 2f * _halfSize.X || low.Y > 2f * _halfSize.Y)
        {
            return false;
        }

        _min = Vector2.Min(_min, low);
        _max = Vector2.Max(_max, high);
        return true;
    }

    /// <summary>In pixels, top left first; empty when nothing was added.</summary>
    public readonly Rectangle Covered()
    {
        if (_everything)
        {
            return new Rectangle(0, 0, _halfSize.X * 2f, _halfSize.Y * 2f);
        }

        return _max.X < _min.X ? default : new Rectangle(_min.X, _min.Y, _max.X - _min.X, _max.Y - _min.Y);
    }
}
