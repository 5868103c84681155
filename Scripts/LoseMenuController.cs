using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Tasks;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Scripts;

/// <summary>The lose screen: plays the failure animation and, from half a second on, retries the level on a press.</summary>
public sealed class LoseMenuController : MenuScreen
{
    private const double RETRY_DELAY_SECONDS = 0.5;
    private const string SHOW_TRIGGER = "Show";

    /// <summary>The animator of the child "Failed".</summary>
    public Animator? failedAnimator;

    /// <summary>The child "TapToRetry": shown once a press will be accepted.</summary>
    public SceneObject? tapToRetry;

    private bool _isRetryEnabled;

    public override void Show(bool animate)
    {
        base.Show(animate);
        failedAnimator?.SetTrigger(SHOW_TRIGGER);
        StartTask(EnableRetryLater());
    }

    public override void Hide(bool animate)
    {
        tapToRetry?.SetActive(false);
        _isRetryEnabled = false;
        base.Hide(animate);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        tapToRetry = Transform.Find("TapToRetry")?.SceneObject;
        failedAnimator = Transform.Find("Failed")?.SceneObject.GetComponent<Animator>();
    }

    protected override void OnFirstFrame()
    {
        tapToRetry?.SetActive(false);
        base.OnFirstFrame();
    }

    protected override void OnFrame()
    {
        if (Scene!.Input.PressBegan && _isRetryEnabled)
        {
            EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_RETRY);
            EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_START);
        }
    }

    private IEnumerator<Wait?> EnableRetryLater()
    {
        yield return Wait.Seconds(RETRY_DELAY_SECONDS);
        _isRetryEnabled = true;
        tapToRetry?.SetActive(true);
    }
}
