using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;

namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// The base of every dialog: created once, hidden at once, then shown and hidden in place with its animation.
/// Opened callbacks run (once) when the dialog starts to open, closed callbacks (once) after it has closed. Clicks
/// on the dialog canvas are blocked while it animates. All animations run on unscaled time.
/// </summary>
public class DialogsBase : Component
{
    public const float FadeDuration = 0.1f;
    public const float ScaleDuration = 0.2f;
    public const float SlideSpeed = 7000f;
    /// <summary>How far below its place a sliding dialog waits while hidden.</summary>
    public const float SlideOffset = 1400f;
    public const float ScaleFrom = 0.7f;
    public const string AwakeMessage = "dialog base awake, name:";
    public const string OpenMessage = "dialog {0} opens";
    public const string CloseMessage = "dialog {0} closes";

    public DialogsNames dialogName;
    public TweenType tweenType;
    public bool showOverlay;
    public bool blockBgEvent = true;
    public bool blockClickEvent = true;
    public readonly List<Action<DialogsBase>> OnOpenedCallback = new();
    public readonly List<Action<DialogsBase>> OnClosedCallback = new();
    public CanvasGroup? canvasGroup;
    public Vector3 originPosition;
    public bool closing;
    public bool opening;
    public bool opened;

    /// <summary>Whether it stands fully open: shown, its opening done and not closing.</summary>
    public bool AwaitsAnswer => !IsDestroyed && GameObject.ActiveSelf && opened && !closing;

    private Tween? _tween;

    /// <summary>Where the dialog waits while hidden: its place, or below it for a sliding dialog.</summary>
    public Vector3 ParkedPosition => tweenType == TweenType.SlideFromBottom ? originPosition - new Vector3(0, SlideOffset, 0) : originPosition;

    /// <summary>The key this dialog holds the interstitials under.</summary>
    public object InterstitialKey => DialogsManager.HoldKey(dialogName);

    protected override void Awake()
    {
        GameObject.SetActive(false);
        canvasGroup = GetComponent<CanvasGroup>();
        originPosition = Transform.LocalPosition;
        if (tweenType == TweenType.Fade && canvasGroup == null) tweenType = TweenType.Scale;
        DialogCanvasController.OnDialogAwake(this);
        Log.Debug(AwakeMessage + GameObject.Name);
        if (tweenType == TweenType.SlideFromBottom) Transform.LocalPosition = ParkedPosition;
    }

    protected override void OnDestroy()
    {
        StopTween();
        DialogCanvasController.OnDialogDestroyed(this);
    }

    public void OnOpen(Action? callback)
    {
        if (opening || (opened && !closing)) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, OpenMessage, dialogName));
        closing = false;
        opening = true;
        callback?.Invoke();

        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        StopTween();
        SetBlock(true);
        _tween = GetOnShowAni();
        if (_tween == null) FinishOpen();
        else _tween.OnCompleted(FinishOpen);

        var callbacks = OnOpenedCallback.ToArray();
        OnOpenedCallback.Clear();
        foreach (var cb in callbacks) Run(cb, "opened");
    }

    private void FinishOpen()
    {
        _tween = null;
        SetBlock(false);
        opening = false;
        opened = true;
    }

    public void OnClose(bool withCallback, Action? callback)
    {
        if (closing || !GameObject.ActiveSelf) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, CloseMessage, dialogName));
        closing = true;
        opening = false;
        callback?.Invoke();
        StopTween();
        SetBlock(true);
        _tween = GetOnCloseAni();
        if (_tween == null) FinishClose(withCallback);
        else _tween.OnCompleted(() => FinishClose(withCallback));
    }

    private void FinishClose(bool withCallback)
    {
        _tween = null;
        GameObject.SetActive(false);
        var callbacks = OnClosedCallback.ToArray();
        OnClosedCallback.Clear();
        if (withCallback)
            foreach (var cb in callbacks) Run(cb, "closed");
        else
            // The closed callbacks are dropped, and with them the step that would let the interstitials go again:
            // let them go here, so a dialog closed quietly does not hold them back for good.
            InterstitialHold.Release(InterstitialKey);
        SetBlock(false);
        DialogCanvasController.CheckOverlay();
        closing = false;
        opened = false;
    }

    public void AddOnOpenedCallback(Action<DialogsBase>? cb)
    {
        if (cb != null) OnOpenedCallback.Add(cb);
    }

    public void AddOnClosedCallback(Action<DialogsBase>? cb)
    {
        if (cb != null) OnClosedCallback.Add(cb);
    }

    public void ClearOnOpenedCallback() => OnOpenedCallback.Clear();
    public void ClearOnClosedCallback() => OnClosedCallback.Clear();

    public void ClearAllCallback()
    {
        ClearOnOpenedCallback();
        ClearOnClosedCallback();
    }

    /// <summary>Starts the show animation for <see cref="tweenType"/>; null for none.</summary>
    public Tween? GetOnShowAni()
    {
        switch (tweenType)
        {
            case TweenType.Scale:
                Transform.LocalScale = new Vector3(ScaleFrom);
                return Animate.Scale(Transform, 1f, ScaleDuration).WithEase(Ease.OutBack).Unscaled();
            case TweenType.Fade when canvasGroup != null:
                var group = canvasGroup;
                group.Alpha = 0f;
                return Animate.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeDuration).Linear().Unscaled().WithTarget(group);
            case TweenType.SlideFromBottom:
                return Animate.LocalMoveY(Transform, originPosition.Y, SlideSpeed).BySpeed().WithEase(Ease.OutQuad).Unscaled();
            default:
                return null;
        }
    }

    /// <summary>Starts the hide animation (only a sliding dialog has one); null for none.</summary>
    public Tween? GetOnCloseAni() =>
        tweenType == TweenType.SlideFromBottom
            ? Animate.LocalMoveY(Transform, ParkedPosition.Y, SlideSpeed).BySpeed().WithEase(Ease.InQuad).Unscaled()
            : null;

    /// <summary>Blocks or unblocks the dialog canvas's clicks, when this dialog blocks them while animating.</summary>
    public void SetBlock(bool status)
    {
        if (blockClickEvent) DialogCanvasController.SetBlock(status);
    }

    /// <summary>Closes with the closed callbacks (what a close button does).</summary>
    public void Close() => OnClose(true, null);

    private void StopTween()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void Run(Action<DialogsBase> cb, string kind)
    {
        try { cb(this); }
        catch (Exception e) { Log.Exception(e, $"error in a {kind} callback of {dialogName}"); }
    }
}
