/*
 * Switches between the screens held in one array, where a screen's id is its index. Awake gives
 * each screen a reference back to this manager, through which the screens' own button handlers ask
 * for another screen. The Enum overloads convert to an index and call the int versions, which
 * check the range, log an error and return null for a bad id, and otherwise return the screen
 * acted on. Toggle replaces what is shown, while Open and FadeIn leave the other screens as they
 * are.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>
/// The screens of a scene by menu id (the index in <see cref="menus"/>): open, close, fade and toggle. At creation
/// every screen is closed and the auto-show screen, if any, opened. Fade speeds are alpha per second.
/// </summary>
public class MenuManager : Component
{
    private bool _debug = false;
    public MenuController[] menus = [];
    /// <summary>
    /// A negative value opens nothing; any other must be a valid index into menus, as Awake checks
    /// only the sign.
    /// </summary>
    public int autoShowMenuId = -1;
    public float fadeInDefault;
    public float fadeOutDefault;
    private CanvasGroup? _canvasGroup;

    /// <summary>
    /// The manager that woke last; a later one replaces it.
    /// </summary>
    private static MenuManager? _instance;

    public static MenuManager? GetInstance() => _instance;

    protected override void Awake()
    {
        _instance = this;
        _canvasGroup = GetComponent<CanvasGroup>();
        // Closing comes before the auto-show below, which would otherwise be closed again by this
        // loop.
        foreach (var menu in menus)
        {
            menu.manager = this;
            menu.Close();
        }

        if (autoShowMenuId >= 0)
        {
            menus[autoShowMenuId].Open();
        }
    }

    /// <summary>
    /// Unlike the other lookups this has no range check, so a bad index throws instead of giving
    /// null.
    /// </summary>
    public MenuController Getmenu(int value) => menus[value];

    public bool isVisible(int menuId)
    {
        if (!InRange(menuId))
        {
            return false;
        }

        // Reads the screen's own active flag, so a screen still counts as visible after Hide has
        // set the group's alpha to 0.
        return menus[menuId].GameObject.ActiveSelf;
    }

    /// <summary>Hides every screen at once without changing any screen's own state.</summary>
    public void Hide()
    {
        // Without a CanvasGroup on this object, Hide and Show do nothing.
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0f;
        }
    }

    public void Show()
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 1f;
        }
    }

    /// <summary>Shows one screen and hides the active others; the fade-in speed decides fading or switching for all of them.</summary>
    public void ToggleVisability(int menuId, float fadeInSpped, float fadeOutSpped)
    {
        // Zero stands for the default. With fadeInDefault at 0 too, or a negative speed passed in,
        // the screens switch at once; with a default of 2, the chosen screen fades in at 2 alpha
        // per second.
        if (fadeInSpped == 0f)
        {
            fadeInSpped = fadeInDefault;
        }

        // An id outside the array matches no screen and would hide all the active ones, which is
        // why Toggle rejects it first.
        for (var i = 0; i < menus.Length; i++)
        {
            var menu = menus[i];
            if (i == menuId)
            {
                if (fadeInSpped > 0f)
                {
                    menu.FadeIn(fadeInSpped);
                }
                else
                {
                    menu.Open();
                }
            }
            else if (menu.GameObject.ActiveSelf)
            {
                if (fadeInSpped > 0f)
                {
                    menu.FadeOut(fadeOutSpped);
                }
                else
                {
                    menu.Close();
                }
            }
        }
    }

    public void CloseAll()
    {
        foreach (var menu in menus)
        {
            menu.Close();
        }
    }

    public MenuController? Close(int menuId)
    {
        if (!InRange(menuId))
        {
            return null;
        }

        if (_debug)
        {
            Log.Info("MenuManager Close " + menuId);
            Log.Info("Close menu" + menus[menuId].Name);
        }

        menus[menuId].Close();
        return menus[menuId];
    }

    public MenuController? FadeOut(int menuId, float fadeOutSpped)
    {
        if (!InRange(menuId))
        {
            return null;
        }

        if (_debug)
        {
            Log.Info("MenuManager FadeOut " + menuId);
            Log.Info("Close menu" + menus[menuId].Name);
        }

        menus[menuId].FadeOut(fadeOutSpped);
        return menus[menuId];
    }

    public MenuController? Toggle(int menuId, float fadeInSpped, float fadeOutSpped)
    {
        if (_debug)
        {
            Log.Info("MenuManager Toggle " + menuId + " fadeInSpped:" + fadeInSpped.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Returns before any screen is touched, so the current one stays up after a bad id.
        if (menuId < 0 || menuId >= menus.Length)
        {
            Log.Error("Can't Toggle menu " + menuId);
            return null;
        }

        ToggleVisability(menuId, fadeInSpped, fadeOutSpped);
        return menus[menuId];
    }

    public MenuController? Open(int menuId)
    {
        if (!InRange(menuId))
        {
            return null;
        }

        menus[menuId].Open();
        return menus[menuId];
    }

    public MenuController? FadeIn(int menuId, float fadeInSpped)
    {
        if (!InRange(menuId))
        {
            return null;
        }

        if (_debug)
        {
            Log.Info("MenuManager FadeIn " + menuId);
        }

        menus[menuId].FadeIn(fadeInSpped);
        return menus[menuId];
    }

    /// <summary>
    /// The enum's numeric values must follow the order of menus: a member with value 2 selects
    /// menus[2].
    /// </summary>
    public static int GetMenuId(Enum menu) => Convert.ToInt32(menu, System.Globalization.CultureInfo.InvariantCulture);

    public bool isVisible(Enum menuName) => isVisible(GetMenuId(menuName));

    public MenuController? Close(Enum menuName) => Close(GetMenuId(menuName));

    public MenuController? FadeOut(Enum menuName, float fadeOutSpped) => FadeOut(GetMenuId(menuName), fadeOutSpped);

    public MenuController? Toggle(Enum menuName, float fadeInSpped, float fadeOutSpped) => Toggle(GetMenuId(menuName), fadeInSpped, fadeOutSpped);

    public MenuController? Open(Enum menuName) => Open(GetMenuId(menuName));

    public MenuController? FadeIn(Enum menuName, float fadeInSpped) => FadeIn(GetMenuId(menuName), fadeInSpped);

    /// <summary>
    /// Logs on failure, so callers only need to return their own empty result.
    /// </summary>
    private bool InRange(int menuId)
    {
        if (menuId >= 0 && menuId < menus.Length)
        {
            return true;
        }

        Log.Error("Can't Open menu " + menuId);
        return false;
    }
}
