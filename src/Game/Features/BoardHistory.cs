using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Strokes, undo and redo of one level. A stroke is a press on a route tile whose release changed the committed
/// board; all routes one paid hint fills make one stroke. Undo puts back the board as it was when the pointer
/// last went down; an undo never takes a stroke back. Lives on the gameplay screen, so it never outlasts a level.
/// </summary>
public sealed class BoardHistory : Component
{
    /// <summary>Undo steps kept; the oldest go first past this.</summary>
    public const int MaxSteps = 1000;

    readonly List<BoardSnapshot> _undo = new();
    readonly List<BoardSnapshot> _redo = new();
    BoardSnapshot? _committed;
    Level? _level;
    int _lastHintRun = -1;
    bool _lastWasHint;

    /// <summary>The board watched.</summary>
    public Level? Level => _level;

    /// <summary>Strokes used on this level (a resumed board brings its own count).</summary>
    public int Strokes { get; private set; }

    /// <summary>A paid hint has filled routes on this level.</summary>
    public bool HintUsed { get; private set; }

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>Raised after a stroke, an undo or a redo changed the committed board.</summary>
    public event Action? Changed;

    /// <summary>The level solved without a hint in no more strokes than it has routes.</summary>
    public bool Perfect => _level is not null && !HintUsed && Strokes <= _level.routes.Length;

    /// <summary>Starts watching a freshly built board.</summary>
    public void Attach(Level level)
    {
        if (_level is not null) _level.Committed -= OnCommitted;
        _level = level;
        _undo.Clear();
        _redo.Clear();
        Strokes = 0;
        HintUsed = false;
        _committed = BoardSnapshot.Capture(level);
        level.Committed += OnCommitted;
    }

    /// <summary>Takes over the strokes and hint use of a board brought back from an earlier run.</summary>
    public void Resumed(int strokes, bool hintUsed)
    {
        Strokes = Math.Max(0, strokes);
        HintUsed = hintUsed;
        if (_level is not null) _committed = BoardSnapshot.Capture(_level);
    }

    /// <summary>The committed board as it stands.</summary>
    public BoardSnapshot? Committed => _committed;

    void OnCommitted()
    {
        var level = _level!;
        var now = BoardSnapshot.Capture(level);
        if (_committed is null || now.SameBoard(_committed)) return;
        bool hint = level.InHint;
        if (hint) HintUsed = true;
        if (!(hint && _lastWasHint && _lastHintRun == level.hintRuns))
        {
            _undo.Add(_committed);
            if (_undo.Count > MaxSteps) _undo.RemoveAt(0);
            Strokes++;
        }
        _lastWasHint = hint;
        _lastHintRun = level.hintRuns;
        _redo.Clear();
        _committed = now;
        Changed?.Invoke();
    }

    /// <summary>Nothing is being drawn or filled, and the level is still in play.</summary>
    public bool CanEdit =>
        _level is { TouchedTile: null, InHint: false } && Gameplay.Instance is { state: Gameplay.State.Play } g && g.Level == _level;

    /// <summary>Takes back the last stroke; false when there is none or drawing is under way.</summary>
    public bool Undo() => Step(_undo, _redo);

    /// <summary>Does again the last stroke taken back; false when there is none.</summary>
    public bool Redo() => Step(_redo, _undo);

    bool Step(List<BoardSnapshot> from, List<BoardSnapshot> to)
    {
        if (!CanEdit || from.Count == 0 || _committed is null) return false;
        var target = from[^1];
        from.RemoveAt(from.Count - 1);
        _committed.TakeFlow(_level!);
        to.Add(_committed);
        _committed = target;
        _lastWasHint = false;
        target.Restore(_level!);
        Changed?.Invoke();
        return true;
    }

    protected override void Update()
    {
        // The water of the committed board follows it until the next press, so an undo brings it back as it was then.
        if (_level is { TouchedTile: null, InHint: false } && _committed is not null) _committed.TakeFlow(_level);
    }

    protected override void OnDestroy()
    {
        if (_level is not null) _level.Committed -= OnCommitted;
    }
}
