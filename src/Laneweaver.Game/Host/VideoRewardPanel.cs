using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Host;

/// <summary>
/// What the menu's rewarded-video panels share: the close button that shows 2 s after each
/// showing, the video request whose grant closes the panel, and the host state sent on closing.
/// </summary>
public abstract class VideoRewardPanel : Behaviour
{
    public const float CloseDelay = 2f;

    /// <summary>The panel's close button.</summary>
    public GameObject? closeBtn;

    Action? grant;

    /// <summary>The host state number sent when the panel closes or grants.</summary>
    protected abstract int ClosedState { get; }

    /// <summary>What one watched video gives.</summary>
    protected abstract void Reward();

    protected override void OnEnable()
    {
        closeBtn?.SetActive(false);
        // Every showing restarts the delay.
        CancelInvoke(nameof(ShowCloseBtn));
        Invoke(nameof(ShowCloseBtn), CloseDelay);
    }

    public void ShowCloseBtn() => closeBtn?.SetActive(true);

    public void OnCloseBtnClick() => Close();

    /// <summary>Asks the host for a video; each success report grants once more.</summary>
    protected void RequestVideo() => Constant.instance!.openVideo(grant ??= Grant);

    void Grant()
    {
        Reward();
        Close();
    }

    void Close()
    {
        // A video reported after the menu has gone still grants; only the panel is no longer there.
        if (IsAlive) gameObject.SetActive(false);
        Constant.instance?.changeState(ClosedState);
    }
}
