namespace Kolvane.Game.Platform.Automation;

/// <summary>
/// A game controller whose board a script can set up: "row R CODES" and "next NUM ROT".
/// Implementations throw ArgumentException for values out of range; the runner reports it
/// as the step's failure.
/// </summary>
public interface IScriptableBoard
{
    /// <summary>Writes board row <paramref name="row"/> (0 = bottom) from cell codes, as a level file does.</summary>
    void ScriptRow(int row, int[] codes);

    /// <summary>Makes the next-piece preview that piece (1..7) in that rotation (0..3).</summary>
    void ScriptNext(int num, int rot);
}
