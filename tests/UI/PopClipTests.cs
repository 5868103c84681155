/*
 * Plays a pop clip on a banner in a real scene and reads the banner's local scale to tell its
 * state: zero means no pop is showing. xUnit builds the class anew for each test, so the scene and
 * the two settling frames are never shared. Time passes only through Run, in steps of a sixtieth
 * of a second.
 */
using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;

namespace TetherMaze.Tests.UI;

/// <summary>The screens' pop animation across its screen being hidden and shown again.</summary>
public sealed class PopClipTests : IDisposable
{
    private readonly Scene _scene = new() { RethrowErrors = true };
    private readonly SceneObject _banner;
    private readonly Animator _animator;

    public PopClipTests()
    {
        _banner = _scene.CreateObject("Banner");
        _animator = _banner.AddComponent(new Animator(["Show"]));
        _banner.AddComponent(new PopClip { HoldSeconds = 1.2f });
        Run(2);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AClipPlayingWhenItsScreenIsHiddenIsOverWhenTheScreenComesBack()
    {
        _animator.SetTrigger("Show");
        // With the frames below this makes 31, about 0.52 s. That is short of the 1.2 s hold, so
        // running out cannot explain the zero scale.
        Run(20);
        Assert.NotEqual(Vector3.Zero, _banner.Transform.LocalScale);

        _banner.SetActive(false);
        Run(10);
        _banner.SetActive(true);
        Run(1);

        Assert.Equal(Vector3.Zero, _banner.Transform.LocalScale);
    }

    [Fact]
    public void ATriggerSetWhileHiddenIsDroppedButOneSetOnComingBackPlays()
    {
        _banner.SetActive(false);
        Run(1);
        _animator.SetTrigger("Show");
        Run(5);
        _banner.SetActive(true);
        Run(1);
        Assert.Equal(Vector3.Zero, _banner.Transform.LocalScale);

        _banner.SetActive(false);
        Run(5);
        _banner.SetActive(true);
        // Set after reactivation but before the next frame, unlike the dropped trigger above.
        _animator.SetTrigger("Show");
        Run(1);
        Assert.NotEqual(Vector3.Zero, _banner.Transform.LocalScale);
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _scene.RunFrame(1f / 60f);
        }
    }
}
