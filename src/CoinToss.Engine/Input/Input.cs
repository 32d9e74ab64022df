using System.Numerics;

namespace CoinToss.Engine;

/// <summary>
/// Touches, pointer and keys as the game sees them in the current frame. Touches that began on a UI widget
/// belong to the UI: they are hidden here for their whole life, so a button press never tosses the coin.
/// </summary>
public sealed class Input
{
    private readonly InputFrame _frame = new();
    private readonly List<Touch> _all = [];
    private readonly List<Touch> _visible = [];
    private readonly Dictionary<int, Vector2> _lastPositions = [];
    private readonly HashSet<int> _capturedByUi = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _heldBefore = [];
    private readonly List<int> _ended = [];

    public int TouchCount => _visible.Count;

    public Touch GetTouch(int index) => _visible[index];

    /// <summary>All touches including those the UI owns.</summary>
    public IReadOnlyList<Touch> AllTouches => _all;

    public Vector2 PointerPosition { get; private set; }

    public string TypedText { get; private set; } = "";

    public float Scroll { get; private set; }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _held.Contains(key) && !_heldBefore.Contains(key);

    public bool GetKeyUp(Key key) => !_held.Contains(key) && _heldBefore.Contains(key);

    /// <summary>Gives the touch to the UI; the game stops seeing it from now until it ends.</summary>
    public void CaptureForUi(int fingerId)
    {
        if (_capturedByUi.Add(fingerId))
        {
            _visible.RemoveAll(t => t.FingerId == fingerId);
        }
    }

    public bool IsCapturedByUi(int fingerId) => _capturedByUi.Contains(fingerId);

    internal void BeginFrame(IInputSource? source, int frameNumber)
    {
        _frame.ClearTransient();
        _frame.Contacts.Clear();
        source?.Poll(frameNumber, _frame);

        PointerPosition = _frame.PointerPosition;
        TypedText = _frame.TypedText.Length == 0 ? "" : _frame.TypedText.ToString();
        Scroll = _frame.Scroll;
        _heldBefore.Clear();
        CopyInto(_held, _heldBefore);
        _held.Clear();
        CopyInto(_frame.KeysHeld, _held);
        foreach (var key in _frame.KeysTapped)
        {
            _held.Add(key);
        }

        // Captures last for the life of a touch; the frame after its end the finger is free again.
        foreach (var id in _ended)
        {
            _capturedByUi.Remove(id);
            _lastPositions.Remove(id);
        }

        _ended.Clear();
        MergeTaps(_frame);
        _all.Clear();
        foreach (var contact in _frame.Contacts)
        {
            if (_lastPositions.TryGetValue(contact.FingerId, out var last))
            {
                var delta = contact.Position - last;
                _all.Add(new Touch(contact.FingerId, contact.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _all.Add(new Touch(contact.FingerId, contact.Position, Vector2.Zero, TouchPhase.Began));
            }
        }

        foreach (var (id, last) in _lastPositions)
        {
            if (!ContainsFinger(_frame.Contacts, id))
            {
                _all.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
                _ended.Add(id);
            }
        }

        foreach (var contact in _frame.Contacts)
        {
            _lastPositions[contact.FingerId] = contact.Position;
        }

        _visible.Clear();
        foreach (var touch in _all)
        {
            if (!_capturedByUi.Contains(touch.FingerId))
            {
                _visible.Add(touch);
            }
        }
    }

    /// <summary>
    /// A tap counts as held for this one frame, so it begins now and ends the next frame like any short press.
    /// A finger that is down, or whose touch is ending this frame, keeps that touch. Keys are merged the same way
    /// where the held keys are read.
    /// </summary>
    private void MergeTaps(InputFrame frame)
    {
        foreach (var tap in frame.Taps)
        {
            if (!ContainsFinger(frame.Contacts, tap.FingerId) && !_lastPositions.ContainsKey(tap.FingerId))
            {
                frame.Contacts.Add(tap);
            }
        }
    }

    // HashSet.UnionWith enumerates through the interface and allocates; a struct enumerator does not.
    internal static void CopyInto(HashSet<Key> from, HashSet<Key> to)
    {
        foreach (var key in from)
        {
            to.Add(key);
        }
    }

    private static bool ContainsFinger(List<Contact> contacts, int id)
    {
        foreach (var contact in contacts)
        {
            if (contact.FingerId == id)
            {
                return true;
            }
        }

        return false;
    }
}
