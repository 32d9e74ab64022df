using System.Collections;
using CoinToss.Engine;
using CoinToss.Engine.UI;

namespace CoinToss.Game;

/// <summary>
/// Base of every screen: a canvas group whose alpha shows it, the UI focus moved to its first control on opening,
/// and four hooks around opening and closing. Fades change alpha by speed × frame time once per frame. A screen
/// runs one fade at a time: a new fade, an open or a close replaces the running one, so two switches a few
/// frames apart cannot leave a fade-in and a fade-out fighting over the alpha for good.
/// </summary>
public class MenuController : Component
{
    public MenuManager? manager;
    public GameObject? firstSelected;
    private CanvasGroup? _canvasGroupReference;
    private Engine.Routines.Routine? _fade;

    public CanvasGroup canvasGroup
    {
        get
        {
            if (_canvasGroupReference is null || _canvasGroupReference.IsDestroyed)
            {
                _canvasGroupReference = GameObject.GetComponent<CanvasGroup>()!;
            }

            return _canvasGroupReference;
        }
    }

    public EventSystem? eventSystem => GameObject.Scene?.Find("EventSystem")?.GetComponent<EventSystem>();

    public virtual void OnOpen()
    {
    }

    public virtual void OnClose()
    {
    }

    public virtual void OnPreOpen()
    {
    }

    public virtual void OnPreClose()
    {
    }

    public void OnFocus() => eventSystem?.SetSelectedGameObject(firstSelected);

    public void Open()
    {
        StopFade();
        OnPreOpen();
        GameObject.SetActive(true);
        canvasGroup.Alpha = 1f;
        OnFocus();
        OnOpen();
    }

    public void Close()
    {
        StopFade();
        OnPreClose();
        canvasGroup.Alpha = 0f;
        OnClose();
        GameObject.SetActive(false);
    }

    /// <summary>Fades from the present alpha (normally 0 after a close); <see cref="OnOpen"/> runs once fully shown.</summary>
    public void FadeIn(float fadeSpeed)
    {
        OnPreOpen();
        GameObject.SetActive(true);
        OnFocus();
        var speed = fadeSpeed > 0f ? fadeSpeed : manager!.fadeInDefault;
        StopFade();
        _fade = StartRoutine(FadeInSteps(speed));
    }

    /// <summary>Fades to alpha 0, then runs <see cref="OnClose"/> and deactivates the screen, which ends its other fades.</summary>
    public void FadeOut(float fadeSpeed)
    {
        var speed = fadeSpeed > 0f ? fadeSpeed : manager!.fadeOutDefault;
        OnPreClose();
        StopFade();
        _fade = StartRoutine(FadeOutSteps(speed));
    }

    private void StopFade()
    {
        if (_fade is { IsRunning: true })
        {
            StopRoutine(_fade);
        }

        _fade = null;
    }

    private IEnumerator FadeInSteps(float speed)
    {
        var group = canvasGroup;
        while (group.Alpha < 1f)
        {
            group.Alpha = MathF.Min(group.Alpha + speed * Clock.DeltaTime, 1f);
            yield return Engine.Routines.Wait.EndOfFrame;
        }

        OnOpen();
    }

    private IEnumerator FadeOutSteps(float speed)
    {
        var group = canvasGroup;
        while (group.Alpha > 0f)
        {
            group.Alpha = MathF.Max(group.Alpha - speed * Clock.DeltaTime, 0f);
            yield return Engine.Routines.Wait.EndOfFrame;
        }

        OnClose();
        GameObject.SetActive(false);
    }
}
