using System.Numerics;

namespace CoinToss.Engine;

/// <summary>
/// Input for the headless host: a list of changes, each taking effect at a frame number and lasting until
/// the next change. Frames are numbered as <see cref="Core.IClock.FrameCount"/> counts them (the first is 1).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    // Kept sorted by frame (stable), consumed through a cursor: polling a steady frame allocates nothing.
    private readonly List<(int Frame, Action<State> Change)> _changes = [];
    private readonly State _state = new();
    private int _cursor;

    /// <summary>Presses finger 0 (the left mouse button) at a position.</summary>
    public ScriptedInput Press(int frame, Vector2 position, int fingerId = 0) => At(frame, s =>
    {
        s.SetContact(fingerId, position);
        s.Pointer = position;
    });

    public ScriptedInput Move(int frame, Vector2 position, int fingerId = 0) => At(frame, s =>
    {
        if (s.Contacts.Exists(c => c.FingerId == fingerId))
        {
            s.SetContact(fingerId, position);
        }

        s.Pointer = position;
    });

    public ScriptedInput Release(int frame, int fingerId = 0) => At(frame, s => s.Contacts.RemoveAll(c => c.FingerId == fingerId));

    /// <summary>A press and release of finger 0 that both come between two frames: the frame sees only that it happened.</summary>
    public ScriptedInput Click(int frame, Vector2 position, int fingerId = 0) => At(frame, s =>
    {
        s.PendingTaps.Add(new Contact(fingerId, position));
        s.Pointer = position;
    });

    /// <summary>A key pressed and released between two frames.</summary>
    public ScriptedInput KeyTap(int frame, Key key) => At(frame, s => s.PendingKeyTaps.Add(key));

    public ScriptedInput KeyDown(int frame, Key key) => At(frame, s => s.Keys.Add(key));

    public ScriptedInput KeyUp(int frame, Key key) => At(frame, s => s.Keys.Remove(key));

    public ScriptedInput Type(int frame, string text) => At(frame, s => s.PendingText += text);

    public ScriptedInput ScrollBy(int frame, float amount) => At(frame, s => s.PendingScroll += amount);

    /// <summary>Press at <paramref name="frame"/>, hold for <paramref name="holdFrames"/> frames, release.</summary>
    public ScriptedInput Tap(int frame, Vector2 position, int holdFrames = 1, int fingerId = 0) =>
        Press(frame, position, fingerId).Release(frame + Math.Max(1, holdFrames), fingerId);

    public void Poll(int frameNumber, InputFrame frame)
    {
        while (_cursor < _changes.Count && _changes[_cursor].Frame <= frameNumber)
        {
            _changes[_cursor].Change(_state);
            _cursor++;
        }

        frame.PointerPosition = _state.Pointer;
        foreach (var contact in _state.Contacts)
        {
            frame.Contacts.Add(contact);
        }

        frame.KeysHeld.Clear();
        Input.CopyInto(_state.Keys, frame.KeysHeld);
        if (_state.PendingText.Length > 0)
        {
            frame.TypedText.Append(_state.PendingText);
        }

        frame.Scroll = _state.PendingScroll;
        if (_state.PendingTaps.Count > 0 || _state.PendingKeyTaps.Count > 0)
        {
            frame.Taps.AddRange(_state.PendingTaps);
            frame.KeysTapped.AddRange(_state.PendingKeyTaps);
            _state.PendingTaps.Clear();
            _state.PendingKeyTaps.Clear();
        }

        _state.PendingText = "";
        _state.PendingScroll = 0f;
    }

    private ScriptedInput At(int frame, Action<State> change)
    {
        var index = _changes.Count;
        while (index > _cursor && _changes[index - 1].Frame > frame)
        {
            index--;
        }

        _changes.Insert(index, (frame, change));
        return this;
    }

    private sealed class State
    {
        public List<Contact> Contacts { get; } = [];
        public HashSet<Key> Keys { get; } = [];
        public List<Contact> PendingTaps { get; } = [];
        public List<Key> PendingKeyTaps { get; } = [];
        public Vector2 Pointer { get; set; }
        public string PendingText { get; set; } = "";
        public float PendingScroll { get; set; }

        public void SetContact(int fingerId, Vector2 position)
        {
            var index = Contacts.FindIndex(c => c.FingerId == fingerId);
            if (index >= 0)
            {
                Contacts[index] = new Contact(fingerId, position);
            }
            else
            {
                Contacts.Add(new Contact(fingerId, position));
            }
        }
    }
}
