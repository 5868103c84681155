using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Draws the user interface over the 3D view: every widget under a <see cref="Canvas"/> that is active in the
/// hierarchy, in hierarchy order so that children cover their parents. On one object the panel comes first, then
/// the picture, then the text. A widget scaled to nothing (a pop animation's hidden state) is not drawn.
/// </summary>
internal sealed class UiRenderer(UiFont font)
{
    private const int CircleSegments = 48;

    private static readonly Color Shadow = new(0, 0, 0, 90);
    private static readonly Color Plate = new(8, 10, 18, 255);

    /// <summary>The player's text size: every label grows by it, as far as its own box lets it (1 is as laid out).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Words not already on a panel get a solid plate behind them (the high-contrast HUD).</summary>
    public bool Plates { get; set; }

    public void Draw(Scene scene, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var screen = new Vector2(width, height);
        foreach (var root in scene.Roots)
        {
            Walk(root, screen, canvas: null);
        }
    }

    private void Walk(SceneObject node, Vector2 screen, Canvas? canvas)
    {
        if (node.IsDestroyed || !node.ActiveSelf)
        {
            return;
        }

        canvas ??= node.GetComponent<Canvas>();
        if (canvas is not null && node.GetComponent<UIRect>() is { } rect)
        {
            DrawWidget(node, rect, screen, canvas);
        }

        foreach (var child in node.Transform.Children)
        {
            Walk(child.SceneObject, screen, canvas);
        }
    }

    private void DrawWidget(SceneObject node, UIRect rect, Vector2 screen, Canvas canvas)
    {
        var scale = node.Transform.LossyScale;
        if (scale.X == 0f || scale.Y == 0f)
        {
            return;
        }

        var area = rect.Resolve(screen);
        if (node.GetComponent<UIPanel>() is { } panel)
        {
            DrawPanel(area, panel);
        }

        if (node.GetComponent<UIImage>() is { } image)
        {
            DrawImage(area, image);
        }

        if (node.GetComponent<TextLabel>() is { } label && label.Text.Length > 0)
        {
            float size = label.FontSize * canvas.ScaleFor(screen.X, screen.Y) * MathF.Abs(scale.Y);
            DrawText(area, label, size, node.GetComponent<UIPanel>() is not null);
        }

        if (node.GetComponent<FloatingJoystick>() is { } joystick)
        {
            if (joystick.IsHeld)
            {
                DrawJoystick(joystick, screen);
            }
            else if (joystick.HeldTilt is { } held)
            {
                DrawHeldTilt(held.Origin, held.Knob, joystick.RadiusPixels(screen));
            }
        }
    }

    private static void DrawPanel(ScreenRect area, UIPanel panel)
    {
        var color = ToColor(panel.Color);
        var bounds = new Rectangle(area.X, area.Y, area.Width, area.Height);
        if (panel.Roundness <= 0f)
        {
            Raylib.DrawRectangleRec(bounds, color);
            return;
        }

        Raylib.DrawRectangleRounded(bounds, Math.Clamp(panel.Roundness, 0f, 1f), 12, color);
    }

    private void DrawImage(ScreenRect area, UIImage image)
    {
        var centre = area.Center;
        float radius = MathF.Min(area.Width, area.Height) * 0.5f;
        if (radius <= 0f)
        {
            return;
        }

        var color = ToColor(image.Color);
        switch (image.Shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleV(centre, radius, color);
                break;
            case ImageShape.Ring:
                Raylib.DrawRing(centre, radius * 0.8f, radius, 0f, 360f, CircleSegments, color);
                break;
            case ImageShape.Coin:
                DrawCoin(centre, radius, image.Color);
                break;
            case ImageShape.Warning:
                DrawWarning(centre, radius, image.Color);
                break;
            case ImageShape.Hand:
                DrawHand(centre, radius, color);
                break;
        }
    }

    /// <summary>A gold disc with a darker rim, a stamped inner ring and a glint.</summary>
    private static void DrawCoin(Vector2 centre, float radius, ColorF face)
    {
        var rim = Shade(face, 0.72f);
        Raylib.DrawCircleV(centre + new Vector2(0f, radius * 0.1f), radius, Shadow);
        Raylib.DrawCircleV(centre, radius, ToColor(rim));
        Raylib.DrawCircleV(centre, radius * 0.8f, ToColor(face));
        Raylib.DrawRing(centre, radius * 0.52f, radius * 0.62f, 0f, 360f, CircleSegments, ToColor(Shade(face, 0.85f)));
        Raylib.DrawCircleV(centre + new Vector2(-radius * 0.32f, -radius * 0.34f), radius * 0.14f, new Color(255, 255, 255, 170));
    }

    /// <summary>A warning sign: a triangle with a dark edge and an exclamation mark.</summary>
    private void DrawWarning(Vector2 centre, float radius, ColorF fill)
    {
        // Points in counter-clockwise order on screen, as raylib wants them.
        static (Vector2 Top, Vector2 Left, Vector2 Right) Triangle(Vector2 c, float r) =>
            (c + new Vector2(0f, -r), c + new Vector2(-r * 1.05f, r * 0.82f), c + new Vector2(r * 1.05f, r * 0.82f));

        var outer = Triangle(centre, radius);
        var inner = Triangle(centre + new Vector2(0f, radius * 0.06f), radius * 0.78f);
        var edge = new Color(40, 20, 10, 230);
        Raylib.DrawTriangle(outer.Top, outer.Left, outer.Right, edge);
        Raylib.DrawTriangle(inner.Top, inner.Left, inner.Right, ToColor(fill));

        float size = radius * 1.15f;
        var mark = font.Measure("!", size);
        font.Draw("!", centre + new Vector2(-mark.X * 0.5f, -mark.Y * 0.42f), size, edge, shadow: false);
    }

    /// <summary>A hand tapping with its index finger, with a ripple over the fingertip, for "tap here" hints.</summary>
    private static void DrawHand(Vector2 centre, float radius, Color color)
    {
        Vector2 At(float x, float y) => centre + new Vector2(x * radius, y * radius);

        // Thumb, as a thick line with round ends.
        Raylib.DrawLineEx(At(-0.38f, 0.42f), At(-0.74f, 0.05f), radius * 0.3f, color);
        Raylib.DrawCircleV(At(-0.74f, 0.05f), radius * 0.15f, color);
        Raylib.DrawRectangleRounded(new Rectangle(At(-0.43f, -0.72f), new Vector2(radius * 0.34f, radius * 1.0f)), 1f, 8, color);
        Raylib.DrawRectangleRounded(new Rectangle(At(-0.46f, -0.12f), new Vector2(radius * 0.98f, radius * 0.98f)), 0.45f, 8, color);

        // The folded fingers' knuckles along the top of the palm.
        Raylib.DrawCircleV(At(0.03f, -0.1f), radius * 0.16f, color);
        Raylib.DrawCircleV(At(0.24f, -0.06f), radius * 0.16f, color);
        Raylib.DrawCircleV(At(0.42f, 0.0f), radius * 0.14f, color);

        var ripple = new Color(color.R, color.G, color.B, (byte)(color.A * 0.7f));
        Raylib.DrawRing(At(-0.26f, -0.72f), radius * 0.3f, radius * 0.38f, 205f, 335f, 16, ripple);
    }

    private void DrawText(ScreenRect area, TextLabel label, float size, bool hasPanel)
    {
        if (size < 1f)
        {
            return;
        }

        var measured = font.Measure(label.Text, size);

        // A label too long for its box is shrunk to fit rather than run over its neighbours; on a panel it keeps
        // clear of the panel's rounded ends (as laid out: larger text does not narrow the room).
        float room = hasPanel ? area.Width - MathF.Min(area.Height, size * 1.2f) : area.Width;
        if (TextScale > 1f)
        {
            // Larger text, but never taller than its box: what sits above and below stays clear of it.
            float grown = size * TextScale;
            size = MathF.Max(size, MathF.Min(grown, grown * area.Height / MathF.Max(1f, measured.Y * TextScale)));
            measured = font.Measure(label.Text, size);
        }

        string text = label.Text;
        if (room > 0f && measured.X > room)
        {
            float laidOut = size;
            size *= room / measured.X;
            measured = font.Measure(text, size);

            // Shrunk past reading (a long help line in a narrow window), a line of parts goes on two, each larger:
            // together no taller than half a line more than its box.
            if (size < laidOut * 0.7f && TwoLines.Split(text) is { } split)
            {
                var two = font.Measure(split, laidOut);
                float twoSize = laidOut * MathF.Min(room / two.X, area.Height * 1.5f / two.Y);
                if (twoSize > size * 1.25f)
                {
                    (text, size) = (split, MathF.Min(twoSize, laidOut));
                    measured = font.Measure(text, size);
                }
            }
        }

        float x = label.Alignment switch
        {
            TextAlignment.Left => area.X,
            TextAlignment.Right => area.X + area.Width - measured.X,
            _ => area.X + (area.Width - measured.X) * 0.5f,
        };
        float y = area.Y + (area.Height - measured.Y) * 0.5f;
        if (Plates && !hasPanel)
        {
            float pad = size * 0.3f;
            Raylib.DrawRectangleRounded(new Rectangle(x - pad, y - (pad * 0.2f), measured.X + (pad * 2f), measured.Y + (pad * 0.4f)), 0.3f, 6, Plate);
        }

        if (!text.Contains('\n'))
        {
            font.Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), size, ToColor(label.Color), label.Shadow);
            return;
        }

        // Each line of a broken line aligned on its own, as the whole would have been.
        foreach (var line in text.Split('\n'))
        {
            var width = font.Measure(line, size).X;
            float lineX = label.Alignment switch
            {
                TextAlignment.Left => area.X,
                TextAlignment.Right => area.X + area.Width - width,
                _ => area.X + (area.Width - width) * 0.5f,
            };
            font.Draw(line, new Vector2(MathF.Round(lineX), MathF.Round(y)), size, ToColor(label.Color), label.Shadow);
            y += measured.Y * 0.5f;
        }
    }

    /// <summary>The stick while held: a translucent base where the press began and the knob at the drag.</summary>
    private static void DrawJoystick(FloatingJoystick joystick, Vector2 screen)
    {
        var origin = joystick.BasePosition;
        float radius = joystick.RadiusPixels(screen);
        var knob = joystick.KnobPosition(screen);
        float knobRadius = radius * 0.45f;

        Raylib.DrawCircleV(origin, radius, new Color(255, 255, 255, 36));
        Raylib.DrawRing(origin, radius - MathF.Max(2f, radius * 0.05f), radius, 0f, 360f, CircleSegments, new Color(255, 255, 255, 140));
        Raylib.DrawCircleV(knob + new Vector2(0f, knobRadius * 0.12f), knobRadius, Shadow);
        Raylib.DrawCircleV(knob, knobRadius, new Color(255, 255, 255, 210));
        Raylib.DrawRing(knob, knobRadius * 0.78f, knobRadius, 0f, 360f, CircleSegments, new Color(200, 210, 230, 230));
    }

    /// <summary>A faint stick where a drag was let go, its knob where the drag left it: the maze holds that tilt.</summary>
    private static void DrawHeldTilt(Vector2 origin, Vector2 knob, float radius)
    {
        Raylib.DrawRing(origin, radius - MathF.Max(1.5f, radius * 0.04f), radius, 0f, 360f, CircleSegments, new Color(255, 255, 255, 60));
        Raylib.DrawCircleV(knob, radius * 0.3f, new Color(255, 255, 255, 70));
    }

    private static ColorF Shade(ColorF color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A);

    private static Color ToColor(ColorF color)
    {
        var c = color.ToColor32();
        return new Color(c.R, c.G, c.B, c.A);
    }
}
