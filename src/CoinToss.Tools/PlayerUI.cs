using System.Collections;
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;
using CoinToss.Engine.UI;
using CoinToss.Engine;

namespace Zelqo;

/// <summary>
/// A player's panel in the simulation: a title bar (its button shows or hides the rows) and one row per action,
/// stacked under the title. The panel grows with its visible rows so the scrolling list around it can stack panels.
/// </summary>
public class PlayerUI : StatusRow
{
    /// <summary>Height of the title bar, in UI units.</summary>
    public const float HeaderHeight = 26f;

    /// <summary>Vertical room per row, including the gap below it, in UI units.</summary>
    public const float RowPitch = 22f;

    public PlayerUI_test? PlayerUI_test_prefab;
    public List<PlayerUI_test> childs = [];
    public bool _visible = true;

    public PlayerUI_test AddChild(string label, string logMessage)
    {
        var template = PlayerUI_test_prefab ?? throw new InvalidOperationException("PlayerUI has no row template.");
        var row = Scene.Instantiate(template.GameObject, Vector3.Zero, Quaternion.Identity, GameObject).GetComponent<PlayerUI_test>()!;
        row.label = label;
        if (logMessage.Length > 0)
        {
            row.logMessage = logMessage;
        }

        childs.Add(row);
        Log.Info("addchild " + childs.Count);
        LayoutRows();
        return row;
    }

    /// <summary>Hides every row, whatever was shown before.</summary>
    public void Hide()
    {
        _visible = true;
        StartRoutine(ShowHide());
    }

    protected override void Start() => button_btn?.OnClick.AddListener(() => StartRoutine(ShowHide()));

    private IEnumerator ShowHide()
    {
        _visible = !_visible;
        foreach (var row in childs.ToArray())
        {
            row.GameObject.SetActive(_visible);
            LayoutRows();
            yield return Wait.EndOfFrame;
        }

        LayoutRows();
    }

    /// <summary>Stacks the shown rows under the title and sizes the panel to hold them.</summary>
    private void LayoutRows()
    {
        var top = HeaderHeight + 2f;
        foreach (var row in childs)
        {
            if (!row.GameObject.ActiveSelf || row.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }

            // Inset 4 units on each side of the panel.
            rect.Apply(UiLayout.Row(RowPitch - 2f, top) with { Size = new Vector2(-8f, RowPitch - 2f) });
            top += RowPitch;
        }

        if (GetComponent<UiRect>() is { } panel)
        {
            panel.Size = panel.Size with { Y = top + 2f };
        }
    }
}
