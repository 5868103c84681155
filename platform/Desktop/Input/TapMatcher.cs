namespace TetherMaze.Desktop.Input;

/// <summary>
/// Pairs the presses the X server reported (<see cref="RawPointerPresses"/>) with the holds the window's frame
/// state showed, so that each press counts once: a reported press that no frame ever saw held is a tap. The two
/// reach us over different connections and may be a frame apart, so a reported press waits one frame for its
/// hold before it is taken for a tap, and a hold waits two frames for its report.
/// </summary>
internal sealed class TapMatcher
{
    private const int HoldWaitFrames = 2;

    private int _unreportedHolds;
    private int _holdAge;
    private int _unheldPresses;
    private int _pressAge;

    /// <summary>
    /// One frame: <paramref name="holdBegan"/> when the frame state shows a new hold, <paramref name="held"/> when
    /// the button is down now, <paramref name="reported"/> presses read from the server. True when a tap happened.
    /// </summary>
    public bool Update(bool holdBegan, bool held, int reported)
    {
        if (holdBegan)
        {
            if (_unheldPresses > 0)
            {
                _unheldPresses--;
            }
            else
            {
                _unreportedHolds++;
                _holdAge = 0;
            }
        }

        for (var i = 0; i < reported; i++)
        {
            if (_unreportedHolds > 0)
            {
                _unreportedHolds--;
            }
            else
            {
                _pressAge = _unheldPresses == 0 ? 0 : _pressAge;
                _unheldPresses++;
            }
        }

        if (_unreportedHolds > 0 && ++_holdAge > HoldWaitFrames)
        {
            _unreportedHolds = 0;
        }

        if (_unheldPresses == 0)
        {
            return false;
        }

        if (held)
        {
            // The button is down: the hold in progress is the press, counted as such.
            _unheldPresses = 0;
            return false;
        }

        if (_pressAge++ < 1)
        {
            return false;
        }

        _unheldPresses = 0;
        return true;
    }
}
