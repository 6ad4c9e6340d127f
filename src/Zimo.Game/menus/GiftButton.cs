using System.Collections;
using System.Globalization;
using System.Numerics;
using Zimo.Core;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Menus;

/// <summary>
/// The title's gift button: hidden until the player has finished the tutorial or fought a battle; counts down to the next
/// gift ("h:mm:ss", redrawn every 0.1 s of game time) and pulses once it is due (scale 1.2 over 0.4 s and back, every
/// 2.4 s). A press stops the pulse and hands the due flag to the title.
/// </summary>
public sealed class GiftButton : Behaviour
{
    public const float PulseScale = 1.2f;
    public const float PulseSeconds = 0.4f;
    public const float PulseWait = 2.4f;

    public CanvasGroup? canvGpButton;
    public Text textTime = null!;
    public GameObject objTime = null!;
    public RectTransform rectPulse = null!;

    public bool canOpen;
    public float cntDeltaTime;
    public float intervalForUpdate = 0.1f;
    public Action<bool>? callbackOnClick;

    private long _shownSeconds = -1;
    private Coroutine? _pulse;
    private Tween? _pulseTween;

    protected override void Start() => SetGiftButton();

    public void SetCallbackOnClick(Action<bool> callback) => callbackOnClick = callback;

    /// <summary>Refreshes visibility, countdown and pulse (at start and when the gift window starts hiding).</summary>
    public void SetGiftButton()
    {
        if (DataManager.Instance is not { } data) return;
        if (!data.IsShowGiftButton())
        {
            gameObject.SetActive(false);
            return;
        }
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        Refresh(data);
    }

    protected override void Update()
    {
        if (canOpen || DataManager.Instance is not { } data) return;
        cntDeltaTime += Time.deltaTime;
        if (cntDeltaTime <= intervalForUpdate) return;
        cntDeltaTime = 0f;
        Refresh(data);
    }

    public void OnClick()
    {
        if (callbackOnClick is null) return;
        StopPulse();
        callbackOnClick(canOpen);
    }

    private void Refresh(DataManager data)
    {
        var due = DrawCountdown(data.GetTimeSpanGiftCanOpen());
        if (due && !canOpen) StartPulse();
        canOpen = due;
    }

    /// <summary>Writes the time left; true when nothing is left (the text is hidden then).</summary>
    private bool DrawCountdown(TimeSpan left)
    {
        if (left.TotalSeconds <= 0)
        {
            objTime.SetActive(false);
            return true;
        }
        objTime.SetActive(true);
        // The text changes once a second; it is only written then.
        var whole = (long)left.TotalSeconds;
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            textTime.text = Countdown(left);
        }
        return false;
    }

    /// <summary>"{hours}:{minutes:D2}:{seconds:D2}" with the whole hours of the total, so a wait of a day or more does not wrap.</summary>
    public static string Countdown(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", (long)left.TotalHours, left.Minutes, left.Seconds);

    private void StartPulse()
    {
        StopPulse();
        _pulse = StartCoroutine(Pulse());
    }

    private void StopPulse()
    {
        if (_pulse is not null) StopCoroutine(_pulse);
        _pulse = null;
        _pulseTween?.Kill();
        _pulseTween = null;
        if (Exists(rectPulse)) rectPulse.localScale = Vector3.One;
    }

    private IEnumerator Pulse()
    {
        while (true)
        {
            rectPulse.localScale = Vector3.One;
            _pulseTween = rectPulse.transform.DOScale(PulseScale, PulseSeconds).SetLoops(2, LoopType.Yoyo).SetOwner(this);
            yield return new WaitForSeconds(PulseWait);
        }
    }
}
