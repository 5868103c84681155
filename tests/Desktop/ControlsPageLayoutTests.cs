/*
 * Opens the controls page in a scene of its own and steps the selection down one row at a time,
 * resolving the visible elements' rectangles at the given window size after each update. Every
 * step checks containment, overlap and that the chosen row is showing, while the names seen are
 * gathered for a final check on the section headings.
 */
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Overlays;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.UI;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The controls page laid out in a small and a large window: what shows lies inside the card and the window and
/// overlaps nothing else, and walking down the whole list brings every row into view.
/// </summary>
public sealed class ControlsPageLayoutTests
{
    /// <summary>
    /// The last two sizes swap width and height, so a small window is tried both upright and on its
    /// side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    public void EveryRowScrollsIntoViewAndNothingShownOverlapsOrRunsOff(int width, int height)
    {
        var screen = new Vector2(width, height);
        using var overlays = new Scene();
        var page = new ControlsPage(overlays, new BindingTable(), () => { }, () => { });
        page.Open();
        var seen = new HashSet<string>();
        for (var row = 0; row < GameActions.All.Length; row++)
        {
            // Row 0 is already chosen when the page opens, so the first update sends no key. Each
            // later pass sends one Down, which keeps the loop's row equal to the chosen one.
            page.Update(row == 0 ? [] : [KeyboardKey.Down], [], pointerPressed: false, Vector2.Zero, screen);
            var card = page.Root.Transform.Children.Single().SceneObject;
            var cardArea = card.GetComponent<UIRect>()!.Resolve(screen);
            Assert.True(Inside(cardArea, new ScreenRect(0f, 0f, width, height)), $"the card runs off a {width}x{height} window");
            var shown = card.Transform.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf).Select(o => (o.Name, Area: o.GetComponent<UIRect>()!.Resolve(screen))).ToList();
            foreach (var (name, area) in shown)
            {
                Assert.True(Inside(area, cardArea), $"{name} runs off the card");
                var overlapping = shown.Where(other => other.Name != name && Overlap(area, other.Area)).Select(other => other.Name);
                Assert.Empty(overlapping);
            }

            // The chosen row's name is on show.
            Assert.Contains(shown, s => s.Name == $"Name{row}");
            seen.UnionWith(shown.Select(s => s.Name));
        }

        Assert.Contains("Section0", seen);
        // The set keeps a heading once however many steps show it, so two means two different
        // sections came into view.
        Assert.Equal(2, seen.Count(name => name.StartsWith("Section", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the resolved layout.
    /// </summary>
    private static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// Neighbours that merely touch do not count: after an area ending at 100, one starting at 99.6
    /// passes and one at 99 overlaps.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
